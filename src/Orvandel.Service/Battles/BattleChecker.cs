using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json.Nodes;

namespace Orvandel.Service.Battles;

/// <summary>
/// Plays uploaded battles again for the service. The game's simulation keeps its state in statics (the running
/// battle, the fortress components, the replay recording, the rules data), and an embedded service shares its
/// process with a running game; so each check runs in a load context of its own, with its own copy of the game
/// and engine assemblies and its own rules data. A few contexts are kept, so that checks of several connections
/// run side by side, one at a time in each context.
/// </summary>
public sealed class BattleChecker
{
    static readonly Lazy<BattleChecker> shared = new(() => new BattleChecker(Math.Clamp(Environment.ProcessorCount / 2, 1, 4)),
        LazyThreadSafetyMode.ExecutionAndPublication);

    readonly BlockingCollection<CheckContext> idle = new(new ConcurrentBag<CheckContext>());
    readonly object growing = new();
    readonly int size;
    int made;

    BattleChecker(int size) => this.size = size;

    /// <summary>The checker of the process (its contexts and their rules are made as checks need them).</summary>
    public static BattleChecker Shared => shared.Value;

    /// <summary>The upload played under the terms: see the game's battle check for the answer's members.</summary>
    public JsonObject Check(string termsJson, string upload) => Call(c => c.Run, termsJson, upload);

    /// <summary>Whether a fortress document loads as the game loads one and can be attacked ("ok", else "problem").</summary>
    public JsonObject CheckFortress(string fortressJson, int playerLevel) => Call(c => c.CheckFortress, fortressJson, playerLevel);

    JsonObject Call(Func<CheckContext, MethodInfo> method, params object[] arguments)
    {
        var context = Take();
        string answer;
        try
        {
            answer = (string)method(context).Invoke(null, arguments)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner and not OutOfMemoryException)
        {
            Orvandel.Engine.Log.Error($"service: a battle check failed with {inner.GetType().Name}: {inner.Message}");
            return new JsonObject { ["ok"] = false, ["problem"] = "the battle could not be checked" };
        }
        finally
        {
            idle.Add(context);
        }

        return JsonNode.Parse(answer) as JsonObject ?? new JsonObject { ["ok"] = false, ["problem"] = "the battle check gave no answer" };
    }

    /// <summary>An idle context, a new one while fewer than the size exist, else the next one to come free.</summary>
    CheckContext Take()
    {
        if (idle.TryTake(out var context))
            return context;
        lock (growing)
        {
            if (made < size)
            {
                made++;
                return new CheckContext();
            }
        }

        return idle.Take();
    }

    /// <summary>One load context with the game's own assemblies (and whatever else lies beside them) afresh; the framework is shared.</summary>
    sealed class CheckContext : AssemblyLoadContext
    {
        readonly string folder;

        public CheckContext()
            : base("battle checks", isCollectible: false)
        {
            var gameAssembly = typeof(ZorvCore.AttackTerms).Assembly;
            folder = Path.GetDirectoryName(gameAssembly.Location) ?? AppContext.BaseDirectory;
            var game = LoadFromAssemblyPath(gameAssembly.Location);
            var check = game.GetType("ZorvCore.Backend.BattleCheck", throwOnError: true)!;
            Run = check.GetMethod("Run", BindingFlags.Public | BindingFlags.Static)!;
            CheckFortress = check.GetMethod("CheckFortress", BindingFlags.Public | BindingFlags.Static)!;

            // NOTE: a check repeats the set-up warnings of every battle (rows skipped, behaviours not built); only
            // the context's errors reach the service's log.
            var log = LoadFromAssemblyName(typeof(Orvandel.Engine.Log).Assembly.GetName()).GetType(typeof(Orvandel.Engine.Log).FullName!, throwOnError: true)!;
            var level = log.Assembly.GetType(typeof(Orvandel.Engine.LogType).FullName!, throwOnError: true)!;
            log.GetProperty(nameof(Orvandel.Engine.Log.SinkLevel))!.SetValue(null, Enum.Parse(level, nameof(Orvandel.Engine.LogType.Error)));
            check.GetMethod("LoadBuiltInRules", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null);
        }

        public MethodInfo Run { get; }

        public MethodInfo CheckFortress { get; }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            var name = assemblyName.Name;
            if (name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
                || name == "netstandard" || name == "mscorlib")
                return null;
            var path = Path.Combine(folder, name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
