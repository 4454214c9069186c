using ZorvClient.UI;
using ZorvClient.UI.Dialogue;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// The tutorial's part of the game menu (<see cref="GameMenuParts"/>): the intro holds the loading screen up in the
/// fortress view until it starts, the speech bubbles follow the tutorial's pointer and leave its skip button's taps
/// alone, and the offline summary waits for the tutorial, installed as a menu is created.
/// </summary>
public static class TutorialMenuPart
{
    // NOTE: added when the game's code loads, as the screens' part is (GameScreens).
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void AddToMenu() => GameMenuParts.Add(new GameMenuPart
    {
        Created = static _ =>
        {
            DialogueWidget.TutorialPointer.Value = static () => TutorialScreens.Overlay?.PointerPosition;
            DialogueWidget.IsOverSkipButton.Value = static (x, y) => FTUEComponent.Instance?.IsOverSkipButton(x, y) == true;
            OfflineActivityWidget.DisabledByTutorial = HoldsOfflineSummary;
            OfflineActivityWidget.TutorialLetsItStay = static () =>
                FTUEComponent.Instance?.ActiveTutorialHasFlags((int)FTUEMetadataFlags.DoNotDisableOfflineActivityWidget) == true;
        },
        HoldsLoadingScreen = static () => FTUEComponent.Instance?.IntroTutorialPending == true,
    });

    /// <summary>
    /// The tutorial holds the offline summary back: it is active and plays this session, and the intro is not done, or
    /// a tutorial waits to start, or one runs that does not let the summary stay, or an unfinished one asks that the
    /// summary wait for it.
    /// </summary>
    public static bool HoldsOfflineSummary()
    {
        // NOTE: in a session whose tutorials do not play (skipped at launch) no tutorial can hold the screen, and the
        // intro, never completed there, must not hide the summary for good.
        if (FTUEComponent.Instance is not { IsActive: true } ftue || !FTUEHooks.Play.Value())
            return false;
        return !ftue.CompletedIntroTutorial || ftue.HasPendingTutorial
            || (ftue.HasActiveTutorial && !ftue.ActiveTutorialHasFlags((int)FTUEMetadataFlags.DoNotDisableOfflineActivityWidget))
            || ftue.AnyIncompleteTutorialHasFlags((int)FTUEMetadataFlags.DisableOfflineActivityWidgetIfThisTutorialIsUnfinished);
    }
}
