using BrenkCommon.Client.UI;
using ZorvClient.UI.Dialogue;

namespace ZorvClient.UI;

/// <summary>
/// The menu's dialogue widget: opened in the Misc group with a conversation whose first set shows at once, closed
/// by the caller or by the menu itself when the conversation completes.
/// </summary>
public sealed partial class GameMenu
{
    Action? dialogueCompleted;

    /// <summary>Shows the dialogue widget; with a conversation, its first set at once.</summary>
    public DialogueWidget OpenDialogueWidget(Conversation? conversation)
    {
        var widget = GetLayout<DialogueWidget>();
        GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(widget);
        if (dialogueCompleted == null)
        {
            dialogueCompleted = CloseDialogueWidgetOnCompletion;
            GameMenuEventDialogueCompleted.AddListener(dialogueCompleted);
        }

        if (conversation != null)
        {
            widget.SetData(conversation);
            widget.DisplayNext();
        }

        return widget;
    }

    /// <summary>Hides the dialogue widget (it ends once its bubbles have hidden).</summary>
    public void CloseDialogueWidget()
    {
        if (dialogueCompleted != null)
        {
            GameMenuEventDialogueCompleted.RemoveListener(dialogueCompleted);
            dialogueCompleted = null;
        }

        if (TryGetLayout<DialogueWidget>(out var widget))
            GetGroup(GameMenuLayoutCollectionID.Misc).RemoveLayoutFromGroup(widget!);
    }

    void CloseDialogueWidgetOnCompletion()
    {
        if (live)
            CloseDialogueWidget();
    }
}
