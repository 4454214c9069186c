using BrenkCommon.Client.UI;
using ZorvClient.UI.Social;

namespace ZorvClient.UI;

/// <summary>
/// The guild screens' questions and notices in the menu's two-button dialog. Each button, and the dialog's cancel,
/// first takes the dialog off the dialog stack and then does its action, so no answer leaves the dialog standing.
/// </summary>
public static class GuildDialogs
{
    /// <summary>A notice with one button that only closes it.</summary>
    public static void Tell(string title, string message) =>
        Show(title, message, SocialViews.Localize("$BTN_OK"), static () => { }, null, null);

    /// <summary>A question: the first button does <paramref name="yes"/>, the second (and cancel) nothing.</summary>
    public static void Ask(string title, string message, string yesLabel, Action yes) =>
        Show(title, message, yesLabel, yes, SocialViews.Localize("$BTN_CANCEL"), static () => { });

    static void Show(string title, string message, string label0, Action action0, string? label1, Action? action1)
    {
        if (GameMenu.Instance is not { } menu)
            return;
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(d => !d.IsActive);
        Action Closing(Action action) => () =>
        {
            if (stack.TopLayout == dialog)
                stack.PopLayout(true, true);
            action();
        };

        if (label1 == null || action1 == null)
            dialog.SetData(title, message, label0, Closing(action0), Closing(static () => { }));
        else
            dialog.SetData(title, message, label0, Closing(action0), label1, Closing(action1), Closing(static () => { }));
        stack.PushLayout(dialog, true, true);
    }
}
