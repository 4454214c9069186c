using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvCore;

/// <summary>
/// What the on-demand loads and the bundle lists ask of subsystems wired in separately (combat dependencies, the
/// fortress model and its save, path finding, the game-mode machine). Each hook starts with a stand-alone default;
/// the owning subsystem replaces it when it is initialized. Main thread only.
/// </summary>
public static class OnDemandLoadHooks
{
    static OnDemandLoadHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>The combat dependency builder; null until it exists (nothing to load then).</summary>
    public static ICombatDependencies? CombatDependencies
    {
        get => combatDependenciesSlot.Value;
        set => combatDependenciesSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<ICombatDependencies> combatDependenciesSlot = new();

    /// <summary>True while the fortress being read is the local player's own.</summary>
    public static readonly Hook<Func<bool>> IsLocalPlayerFortress = new(() => false);

    /// <summary>The type ids of the rooms placed on the fortress grid, in placement order; the room register installs
    /// it while it lives.</summary>
    public static readonly Hook<Func<IEnumerable<int>>> PlacedRoomTypeIds = new(() => []);

    /// <summary>The card ids of the local player's profile, in profile order.</summary>
    public static readonly Hook<Func<IReadOnlyList<int>>> LocalPlayerCardIds = new(() => []);

    /// <summary>Asks path finding to scan the fortress now on show (after its bundles have loaded): the path-finding
    /// manager's scan event.</summary>
    public static readonly Hook<Action> StartPathfindingScan = new(() => { });

    /// <summary>Asks the game-mode machine for the state with this full class name.</summary>
    public static readonly Hook<Action<string>> RequestGameModeState =
        new(name => Log.Warning($"OnDemandLoadHooks: no game-mode machine wired; state {name} not requested"));

    /// <summary>
    /// Rebuilds the local fortress from the copy kept in memory, then calls the given callback with a completion
    /// that the caller invokes once its own follow-up work is done.
    /// </summary>
    public static readonly Hook<Action<Action<Action>>> DeserializeFortressFromMemory = new(onDeserialized => onDeserialized(() => { }));

    /// <summary>Puts every default of this class back, and forgets the combat dependency builder.</summary>
    public static void Reset()
    {
        CombatDependencies = null;
        Hook.ResetAll(typeof(OnDemandLoadHooks));
    }
}
