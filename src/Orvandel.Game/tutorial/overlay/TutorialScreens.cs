using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// The tutorial's own layouts on the game menu's Misc group: the overlay, the speech bubble and the skip button.
/// Each is none without a menu or without its template, and the commands then go on without it.
/// </summary>
public static class TutorialScreens
{
    public static TutorialOverlayWidget? OpenOverlay() => Open<TutorialOverlayWidget>();

    public static void CloseOverlay() => Close<TutorialOverlayWidget>();

    public static TutorialOverlayWidget? Overlay => Shown<TutorialOverlayWidget>();

    public static TutorialSpeechBubble? OpenSpeechBubble() => Open<TutorialSpeechBubble>();

    public static void CloseSpeechBubble() => Close<TutorialSpeechBubble>();

    public static TutorialSpeechBubble? SpeechBubble => Shown<TutorialSpeechBubble>();

    public static void OpenSkipWidget() => Open<TutorialSkipWidget>();

    public static void CloseSkipWidget() => Close<TutorialSkipWidget>();

    public static TutorialSkipWidget? SkipWidget => Shown<TutorialSkipWidget>();

    public static bool IsOverSkipButton(float x, float y) => SkipWidget?.IsOverButton(x, y) == true;

    /// <summary>Every text under <paramref name="node"/> that names a string-table key shows its text.</summary>
    public static void LocalizeTexts(GameObject node)
    {
        if (node.GetComponent<UiText>() is { } text && StringTableComponent.IsLocalizableString(text.Text))
        {
            var localized = StringTableComponent.Instance?.Localize(text.Text);
            if (!string.IsNullOrEmpty(localized))
                text.Text = localized;
        }

        for (var i = 0; i < node.ChildCount; i++)
            LocalizeTexts(node.GetChild(i));
    }

    static T? Open<T>() where T : FluidLayout
    {
        if (GameMenu.Instance is not { } menu)
            return null;
        if (Shown<T>() is { } shown)
            return shown;
        try
        {
            return menu.OpenMiscWidget<T>();
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            Log.Error($"tutorial: no {typeof(T).Name} ({e.Message}); the tutorial goes on without it");
            return null;
        }
    }

    static void Close<T>() where T : FluidLayout
    {
        if (GameMenu.Instance is not { } menu || Shown<T>() == null)
            return;
        menu.CloseMiscWidget<T>();
    }

    static T? Shown<T>() where T : FluidLayout
    {
        if (GameMenu.Instance is not { } menu)
            return null;
        var group = menu.GetGroup(GameMenuLayoutCollectionID.Misc);
        return group.GetLayoutInGroup(typeof(T)) as T;
    }
}
