using System.Reflection;
using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Reads the rules sets of a source ahead, on worker threads, while the game's first frames run: each set's
/// document is mapped into the remembered documents (<see cref="RememberedDocuments"/>), twice, so that it is kept.
/// The loading pass later maps the texts of its own source as always; a text equal to one read ahead is then handed
/// out as a copy of the kept document instead of being read again (and a text that differs is read as before), so
/// what the facades receive does not change. The first reading of a document type also builds the serializer's
/// knowledge of it, which the pass would otherwise build while the player waits.
/// </summary>
public static class RulesDataReadAhead
{
    /// <summary>
    /// How many sets are read at once: a few, so that the reading finishes well before the loading pass needs it
    /// without taking the cores the main thread's first frames run on.
    /// </summary>
    public static int Workers => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    static readonly MethodInfo map = typeof(RememberedDocuments).GetMethod(nameof(RememberedDocuments.Map))!;

    /// <summary>Starts reading the sets of <paramref name="keys"/> that map a document from <paramref name="source"/>; the task ends when all are read.</summary>
    public static Task Start(IEnumerable<KeyBase> keys, IRulesDataSource source)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(source);
        // NOTE: the sets are found on the worker too: finding them looks at every facade type by reflection.
        return Task.Run(() =>
        {
            var sets = new List<(string Id, MethodInfo Map)>();
            foreach (var key in keys)
            {
                if (DocumentRoot(key.FacadeType) is { } root)
                    sets.Add((key.Id, map.MakeGenericMethod(root)));
            }

            using var measured = StartupPhases.Measure($"rules data read ahead ({sets.Count} sets)");
            Parallel.ForEach(sets, new ParallelOptions { MaxDegreeOfParallelism = Workers }, set => Read(set.Id, set.Map, source));
        });
    }

    /// <summary>The document type a facade of <paramref name="facadeType"/> maps its text into; none for a facade that reads its text its own way.</summary>
    internal static Type? DocumentRoot(Type facadeType)
    {
        for (var type = facadeType.BaseType; type != null; type = type.BaseType)
        {
            if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(RulesDataFacade<,,>))
                continue;
            // NOTE: a facade with an OnLoadSet of its own does not map through the remembered documents.
            var reads = facadeType.GetMethod(nameof(IRulesData.OnLoadSet), [typeof(string)])?.DeclaringType == type;
            return reads ? type.GetGenericArguments()[2] : null;
        }

        return null;
    }

    static void Read(string id, MethodInfo mapInto, IRulesDataSource source)
    {
        try
        {
            if (!source.TryGetText(id, out var text, out _) || text == null)
                return;
            // The first reading remembers the text; the second keeps the document.
            mapInto.Invoke(null, [text]);
            mapInto.Invoke(null, [text]);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // NOTE: nothing to report here: the loading pass reads the same set from its own source and reports
            // a fault there, where the player's start-up is.
        }
    }
}
