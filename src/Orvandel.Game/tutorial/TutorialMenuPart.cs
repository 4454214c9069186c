using ZorvClient.UI;
using ZorvClient.UI.Dialogue;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// The tutorial's part of the game menu (<see cref="GameMenuParts"/>): the intro holds the loading screen up in the
/// fortress view until it starts, and the speech bubbles follow the tutorial's pointer and leave its skip button's
/// taps alone, installed as a menu is created.
/// </summary>
static class TutorialMenuPart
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
        },
        HoldsLoadingScreen = static () => FTUEComponent.Instance?.IntroTutorialPending == true,
    });
}
