using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// What entering and leaving a battle needs of the layers above the battle: the game-mode machine (states asked
/// for by class name), whether the player is in the kingdoms part, the campaign and challenge rules, the asset
/// switch back to the fortress and the screens and badges touched on the way out. The game installs its answers at
/// start-up; the defaults log state requests and do nothing else (a campaign level reads as an attack level).
/// </summary>
/// <remarks>Main thread only. <see cref="Reset"/> puts the defaults back (tests call it).</remarks>
public static class CombatEntryExitHooks
{
    static CombatEntryExitHooks()
    {
        Reset();
        ProcessState.Register(Reset);
    }

    /// <summary>Asks the game-mode machine for the state of this class name ("GameModeFindOpponentState").</summary>
    public static Action<string> RequestState { get; set; } = null!;

    /// <summary>True while the player is in the kingdoms part of the game.</summary>
    public static Func<bool> IsInKingdoms { get; set; } = null!;

    /// <summary>A campaign level's type (0 attack), its target challenge row and its contextual data.</summary>
    public static Func<int, int, (int Type, int ChallengeIndex, int ContextualData)> CampaignLevel { get; set; } = null!;

    /// <summary>The asset switch back to the fortress; calls its argument when done.</summary>
    public static Action<Action> CombatToFortressTransition { get; set; } = null!;

    /// <summary>Clears the "raid party at destination" badge of the kingdom button.</summary>
    public static Action ClearRaidPartyAtDestination { get; set; } = null!;

    /// <summary>Switches the kingdoms mode on (true) or off.</summary>
    public static Action<bool> ToggleKingdomsMode { get; set; } = null!;

    /// <summary>After a replay from the battle log: opens the player profile on its log tab when nothing else shows it.</summary>
    public static Action ShowBattleLog { get; set; } = null!;

    /// <summary>After a campaign battle: the battle hub opens straight on the campaign map at this chapter.</summary>
    public static Action<int> LoadBattleHubDirectlyToMap { get; set; } = null!;

    public static void Reset()
    {
        RequestState = state => Orvandel.Engine.Log.Warning($"No game-mode machine takes battle state requests; {state} is not entered.");
        IsInKingdoms = () => false;
        CampaignLevel = (_, _) => (0, -1, 0);
        CombatToFortressTransition = done => done();
        ClearRaidPartyAtDestination = () => { };
        ToggleKingdomsMode = _ => { };
        ShowBattleLog = () => { };
        LoadBattleHubDirectlyToMap = _ => { };
    }
}
