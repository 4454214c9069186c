using System.Text.Json.Nodes;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Service.Battles;

/// <summary>
/// Plays uploaded battles again for the service. Each check runs on its caller's thread in a world of its own
/// (<see cref="BattleInstance.Isolated{T}"/>): its battle, fortress components and replay recording are its own, so
/// checks of several connections run side by side, and beside a game sharing the process, without meeting. The
/// rules data are the process's, loaded once (the built-in rules, unless the process has loaded them already). The
/// service runs the requests that check on <see cref="CheckWorkers"/> (<see cref="Size"/> threads in the process),
/// so no request thread runs or waits for a check; a direct caller (a tool, a benchmark) checks on its own thread.
/// </summary>
public sealed class BattleChecker
{
    static readonly Lazy<BattleChecker> shared = new(() => new BattleChecker(Math.Clamp(Environment.ProcessorCount / 2, 1, 4)),
        LazyThreadSafetyMode.ExecutionAndPublication);

    static readonly object rulesLoading = new();
    static bool rulesLoaded;

    BattleChecker(int size) => Size = size;

    /// <summary>The checker of the process.</summary>
    public static BattleChecker Shared => shared.Value;

    /// <summary>How many threads the process's <see cref="CheckWorkers.Shared"/> check on.</summary>
    public int Size { get; }

    /// <summary>The upload played under the terms: see the game's battle check for the answer's members.</summary>
    public JsonObject Check(string termsJson, string upload) => Call(() => BattleCheck.Run(termsJson, upload));

    /// <summary>Whether a fortress document loads as the game loads one and can be attacked ("ok", else "problem").</summary>
    public JsonObject CheckFortress(string fortressJson, int playerLevel) => Call(() => BattleCheck.CheckFortress(fortressJson, playerLevel));

    /// <summary>Whether every item of a fortress document stands where the placement rules allow ("ok", else "problem").</summary>
    public JsonObject CheckFortressLayout(string fortressJson, int playerLevel) => Call(() => FortressLayoutRules.Check(fortressJson, playerLevel));

    /// <summary>
    /// The random-spawn pool of an attack under <paramref name="terms"/> (character ids; <see cref="RandomSpawnPool"/>),
    /// for the terms handed out; none when it cannot be worked out (the attack then spawns nothing at random).
    /// </summary>
    public IReadOnlyList<int> RandomCharacters(AttackTerms terms)
    {
        ArgumentNullException.ThrowIfNull(terms);
        if (terms.IsDefence)
            return [];
        EnsureRules();
        try
        {
            return BattleInstance.Isolated(() =>
            {
                if (!fortressItems.TryGetValue(terms.FortressJson, out var items))
                    items = Remember(terms.FortressJson, RandomSpawnPool.ItemsOf(terms.FortressJson, terms.Seed));
                return items == null ? [] : RandomSpawnPool.Of(items, terms.Cards, terms.Seed);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Orvandel.Engine.Log.Error($"service: an attack's random-spawn pool failed with {e.GetType().Name}: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// Keeps what the pool collects from a fortress document: many attacks are handed out against one fortress (every
    /// new player's is the starting one) and loading it is most of a pool's work. The service's rules are loaded once,
    /// so a document's items stay the same.
    /// </summary>
    /// <remarks>Bounded by dropping everything at the cap, so distinct fortresses cost a load each, as without it.</remarks>
    CombatDependencyBuilder.FortressItems? Remember(string fortressJson, CombatDependencyBuilder.FortressItems? items)
    {
        if (fortressItems.Count >= MaxRememberedFortresses)
            fortressItems.Clear();
        fortressItems.TryAdd(fortressJson, items);
        return items;
    }

    const int MaxRememberedFortresses = 512;

    readonly System.Collections.Concurrent.ConcurrentDictionary<string, CombatDependencyBuilder.FortressItems?> fortressItems = new(StringComparer.Ordinal);

    JsonObject Call(Func<string> check)
    {
        EnsureRules();
        string answer;
        try
        {
            answer = BattleInstance.Isolated(check);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Orvandel.Engine.Log.Error($"service: a battle check failed with {e.GetType().Name}: {e.Message}");
            return new JsonObject { ["ok"] = false, ["problem"] = "the battle could not be checked" };
        }

        return JsonNode.Parse(answer) as JsonObject ?? new JsonObject { ["ok"] = false, ["problem"] = "the battle check gave no answer" };
    }

    /// <summary>The built-in rules into the process's facades, once, unless rules are loaded already (a game sharing the process).</summary>
    static void EnsureRules()
    {
        if (Volatile.Read(ref rulesLoaded))
            return;
        lock (rulesLoading)
        {
            if (rulesLoaded)
                return;
            if (BrenkCommon.Client.RulesDataSets.CharacterSimDataFacade.Instance.Count == 0)
                BattleCheck.LoadBuiltInRules();
            Volatile.Write(ref rulesLoaded, true);
        }
    }
}
