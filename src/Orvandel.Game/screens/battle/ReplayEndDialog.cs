using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using ZorvClient.GameModes;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// How a watched battle came out, as the replay's end shows it: the attacker's headline and both sides' stars.
/// </summary>
public readonly record struct ReplayResult(int AttackerStars, int DefenderStars)
{
    /// <summary>The stars line: "{0}" the attacker's stars, "{1}" the defender's, each out of three.</summary>
    public const string StarsKey = "$TEXT_REPLAY_RESULT_STARS";

    /// <summary>
    /// The result of a finished battle; none while it runs or without one. A replay stops at its recorded last tick
    /// before the outcome is stored, so the stars are counted as the battle stands then.
    /// </summary>
    public static ReplayResult? Of(bool finished, CombatVictoryConditions? victory)
    {
        if (!finished || victory == null)
            return null;
        var (attacker, defender) = victory.StarsNow();
        return new ReplayResult(attacker, defender);
    }

    public ResultsOutcome Outcome => ResultsRules.Outcome(AttackerStars, DefenderStars);

    /// <summary>The headline's key, as the attacker lived it (a replay is watched as the attack).</summary>
    public string TitleKey => StarResults.OutcomeKey(Outcome, false);

    /// <summary>The stars line in the player's language.</summary>
    public string StarsText() =>
        StringTableComponent.Instance?.LocalizeFormat(StarsKey, AttackerStars, DefenderStars)
        ?? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} / {1}", AttackerStars, DefenderStars);
}

/// <summary>
/// The end of a replay watched in the game: once the battle's outcome has played, a dialog over the battle says how
/// it came out (the attacker's victory or defeat and both sides' stars) and its one button, or the dialog's cancel,
/// leads back the way the replay was entered (home for the replays list, the log for the battle log).
/// </summary>
public static class ReplayEndDialog
{
    public const string BackKey = "$BTN_BACK";

    static MultiOptionDialog? shown;

    static ReplayEndDialog() => ProcessState.Register(() => shown = null);

    /// <summary>The dialog while it shows; null otherwise.</summary>
    public static MultiOptionDialog? Shown => shown is { IsActive: true } d && !d.GameObject.IsDestroyed ? d : null;

    /// <summary>Puts the dialog into the replay's end.</summary>
    public static void Install() => GameModeCombatReplayState.ShowEnd.Value = Show;

    /// <summary>Shows the result with <paramref name="back"/> behind its button; false without a menu or a finished battle.</summary>
    public static bool Show(Action back)
    {
        if (GameMenu.Instance is not { } menu || CombatSimDriver.Current is not { } sim || ReplayResult.Of(sim.GameFinished, sim.VictoryConditions) is not { } result)
            return false;
        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(d => !d.IsActive);
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        void Leave()
        {
            if (!ReferenceEquals(shown, dialog))
                return;
            shown = null;
            BlurBackdrop.Detach(dialog.GameObject);
            dialogs.PopLayout(true, true);
            back();
        }

        // The battle screen blocked input at the battle's end; the result is what the player answers now.
        foreach (var layout in menu.ActiveLayouts)
        {
            if (layout is AttackModeScreen screen)
                screen.LiftEndBlock();
        }

        dialog.SetData(result.TitleKey, result.StarsText(), BackKey, Leave, Leave);
        BlurBackdrop.Attach(dialog.GameObject);
        dialogs.PushLayout(dialog, true, true);
        shown = dialog;
        return true;
    }
}
