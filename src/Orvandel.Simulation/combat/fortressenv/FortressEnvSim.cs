namespace ZorvCore;

/// <summary>
/// The player's own fortress, alive on the home screen: the characters of its rooms, and visitors walking out through
/// the portals. A turn-based simulation like a battle but without player actions, digests or victory conditions.
/// It builds its combatants anew after every completed path-finding scan, and empties and pauses itself while the
/// fortress layout changes:
/// running → (layout change begins) emptied, paused, characters hidden → (change ends) scan asked for →
/// (scan complete) repopulated, resumed, characters shown → running.
/// </summary>
/// <remarks>Main thread only. Reads no clock and draws no random numbers.</remarks>
public sealed class FortressEnvSim : SimBase
{
    readonly Action onAStarScanComplete;
    readonly Action<bool> onFortressStateChanging;

    public FortressEnvSim()
    {
        onAStarScanComplete = OnAStarScanComplete;
        onFortressStateChanging = OnFortressStateChanging;
    }

    public FortressEnvState? EnvState => State as FortressEnvState;

    public override void Init(CombatConfig config)
    {
        var state = new FortressEnvState();
        State = state;
        state.Init();
        AStarScanCompleteEvent.AddListener(onAStarScanComplete);
        FortressStateChanging.AddListener(onFortressStateChanging);
        base.Init(config);
    }

    public override void Deinit()
    {
        base.Deinit();
        FortressStateChanging.RemoveListener(onFortressStateChanging);
        AStarScanCompleteEvent.RemoveListener(onAStarScanComplete);
        DeinitState();
    }

    /// <summary>
    /// A simulation made after the fortress's scan has finished (the fortress view entered once the fortress is loaded
    /// and scanned) would otherwise stay empty until the next layout change: it populates itself at once.
    /// </summary>
    public override void FinalizeInit()
    {
        if (AStarManager.Instance?.ScanComplete == true)
            OnAStarScanComplete();
    }

    /// <summary>Pauses (or resumes) the fortress-view driver and hides (or shows) the characters.</summary>
    public static void PauseSimAndHideCharacters(bool paused)
    {
        PauseFortressSim.SendMessage(paused);
        ShowAllCharacters.SendMessage(!paused);
    }

    /// <summary>Every combatant of the running simulation leaves; the removals are applied at once.</summary>
    public static void RemoveAllCombatants()
    {
        var sim = Current;
        var state = sim?.State;
        if (sim == null || state == null)
            return;

        var list = state.Combatants;
        for (int i = 0; i < list.Count; i++)
            list[i].IsActive = false;
        sim.PendingCombatantActions?.FinishCombatantTurns();
    }

    /// <summary>
    /// After every completed scan: the combatants of every room and then every hatch, in register order, built anew.
    /// Whatever the previous population left is removed first, so that no combatant survives from it (a scan that no
    /// layout change announced would otherwise double every room's combatants).
    /// </summary>
    public void OnAStarScanComplete()
    {
        ProcessPendingSimEventsImmediately.SendMessage();
        if (State is { Combatants.Count: > 0 })
            RemoveAllCombatants();

        var rooms = RoomPlacementRegister.Instance?.Enumerator;
        if (rooms != null)
        {
            for (int i = 0; i < rooms.Count; i++)
                CombatLevelSetup.CreateCombatantsForBuildItem(rooms[i]);
        }

        var hatches = HatchPlacementRegister.Instance?.Enumerator;
        if (hatches != null)
        {
            for (int i = 0; i < hatches.Count; i++)
                CombatLevelSetup.CreateCombatantsForBuildItem(hatches[i]);
        }

        ProcessPendingSimEventsImmediately.SendMessage();
        PauseSimAndHideCharacters(false);
        FortressEnvSimRestored.SendMessage();
    }

    /// <summary>
    /// A layout change beginning empties the simulation and pauses it with the characters hidden; its end asks for a
    /// scan, whose completion repopulates the simulation. A change that never ends leaves it paused and empty.
    /// </summary>
    public void OnFortressStateChanging(bool start)
    {
        if (start)
        {
            PendingCombatantActions?.FinishCombatantTurns();
            ProcessPendingSimEventsImmediately.SendMessage();
            RemoveAllCombatants();
            // The nearest objectives and the portals' preview routes were found on the old layout.
            TargetingManager?.ResetClosestObjectives();
            PauseSimAndHideCharacters(true);
        }
        else
        {
            StartAStarScanEvent.SendMessage();
        }
    }
}
