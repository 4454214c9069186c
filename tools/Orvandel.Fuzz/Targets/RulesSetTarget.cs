using BrenkCommon.Client.RulesDataSets;

namespace Orvandel.Fuzz.Targets;

/// <summary>
/// Rules-data sets: each input goes to a facade of the shipped set it was mutated from (the one sharing the
/// longest start with it), with the failures the game's loader declares for a set.
/// </summary>
public sealed class RulesSetTarget : FuzzTarget
{
    readonly List<(KeyBase Key, byte[] Sample)> sets = [];

    public override string Name => "rules-sets";

    public override IReadOnlyList<byte[]> Samples()
    {
        if (sets.Count == 0)
        {
            foreach (var key in ZorvRulesDataKeysRegistry.BuildKeys())
            {
                var path = Path.Combine(FuzzSamples.DataFolder, "rules", key.Id + ".json");
                if (File.Exists(path))
                    sets.Add((key, File.ReadAllBytes(path)));
            }
        }

        return sets.Select(s => s.Sample).ToList();
    }

    public override void Run(byte[] input)
    {
        if (sets.Count == 0)
            Samples();
        if (sets.Count == 0)
            return;

        // NOTE: a fresh facade of the set's type, never the game's own: a fuzz case must not change the rules in use.
        var key = sets.MaxBy(s => CommonStart(s.Sample, input)).Key;
        var facade = (IRulesData)Activator.CreateInstance(key.FacadeType)!;
        try
        {
            facade.OnLoadSet(FuzzInput.Text(input));
        }
        // The failures the loader catches and reports for a set (Loader.MapToFacade).
        catch (Exception e) when (e is RulesDataMappingException or ArgumentException or InvalidOperationException
                                      or FormatException or OverflowException or IndexOutOfRangeException)
        {
        }
    }

    static int CommonStart(byte[] a, byte[] b)
    {
        var length = Math.Min(Math.Min(a.Length, b.Length), 256);
        var i = 0;
        while (i < length && a[i] == b[i])
            i++;
        return i;
    }
}
