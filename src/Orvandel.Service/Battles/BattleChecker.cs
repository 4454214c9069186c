using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json.Nodes;

namespace Orvandel.Service.Battles;

/// <summary>
/// Plays uploaded battles again for the service. The game's simulation keeps its state in statics (the running
/// battle, the fortress components, the replay recording, the rules data), and an embedded service shares its
/// process with a running game; so the checks run in a load context of their own, with their own copy of the game
/// and engine assemblies and their own rules data, one check at a time.
/// </summary>
public sealed class BattleChecker
{
    static readonly Lazy<BattleChecker> shared = new(() => new BattleChecker(), LazyThreadSafetyMode.ExecutionAndPublication);

    readonly object gate = new();
    readonly MethodInfo run;
    readonly MethodInfo checkFortress;

    BattleChecker()
    {
        var gameAssembly = typeof(ZorvCore.AttackTerms).Assembly;
        var folder = Path.GetDirectoryName(gameAssembly.Location) ?? AppContext.BaseDirectory;
        var context = new CheckContext(folder);
        var game = context.LoadFromAssemblyPath(gameAssembly.Location);
        var check = game.GetType("ZorvCore.Backend.BattleCheck", throwOnError: true)!;
        run = check.GetMethod("Run", BindingFlags.Public | BindingFlags.Static)!;
        checkFortress = check.GetMethod("CheckFortress", BindingFlags.Public | BindingFlags.Static)!;
        lock (gate)
            check.GetMethod("LoadBuiltInRules", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null);
    }

    /// <summary>The one checker of the process (its context and rules are made on first use).</summary>
    public static BattleChecker Shared => shared.Value;

    /// <summary>The upload played under the terms: see the game's battle check for the answer's members.</summary>
    public JsonObject Check(string termsJson, string upload) => Call(run, termsJson, upload);

    /// <summary>Whether a fortress document loads as the game loads one and can be attacked ("ok", else "problem").</summary>
    public JsonObject CheckFortress(string fortressJson, int playerLevel) => Call(checkFortress, fortressJson, playerLevel);

    JsonObject Call(MethodInfo method, params object[] arguments)
    {
        string answer;
        lock (gate)
        {
            try
            {
                answer = (string)method.Invoke(null, arguments)!;
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner and not OutOfMemoryException)
            {
                Orvandel.Engine.Log.Error($"service: a battle check failed with {inner.GetType().Name}: {inner.Message}");
                return new JsonObject { ["ok"] = false, ["problem"] = "the battle could not be checked" };
            }
        }

        return JsonNode.Parse(answer) as JsonObject ?? new JsonObject { ["ok"] = false, ["problem"] = "the battle check gave no answer" };
    }

    /// <summary>Loads the game's own assemblies (and whatever else lies beside them) afresh; the framework is shared.</summary>
    sealed class CheckContext(string folder) : AssemblyLoadContext("battle checks", isCollectible: false)
    {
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
