using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// Build mode's screen: save, cancel, undo and delete over the fortress, and a line saying why a save did not go
/// through. Save and cancel end the edit session; undo and delete act on the held item. The back key does nothing
/// while an item is dragged, undoes a move or deletes a new item that was never placed, and otherwise leaves build
/// mode when nothing was edited (with edits it asks the player to save or cancel). "DeckRoot" and "OverlayRoot"
/// are where the deck and the room overlays go.
/// </summary>
public sealed class EditFortressScreen : GameScreen
{
    public const string TemplateName = "EditFortressScreen";
    public const string PendingEditsKey = "$BUILD_MODE_PENDING_EDITS";

    Button? save;
    Button? cancel;
    Button? undo;
    Button? delete;
    UiText? message;
    readonly Action onSave;
    readonly Action onCancel;
    readonly Action onUndo;
    readonly Action onDelete;
    readonly Action<string> onRefused;
    readonly Action<bool> onResolving;
    readonly EventHandler onDragEditing;

    public EditFortressScreen()
    {
        onSave = Save;
        onCancel = Cancel;
        onUndo = Undo;
        onDelete = Delete;
        onRefused = ShowMessage;
        onResolving = _ => RefreshButtons();
        onDragEditing = (_, _) => RefreshButtons();
    }

    public Button? SaveButton => save;

    public Button? CancelButton => cancel;

    public Button? UndoButton => undo;

    public Button? DeleteButton => delete;

    /// <summary>The line that says why a save did not go through (empty otherwise).</summary>
    public string Message => message?.Text ?? "";

    /// <summary>Save or cancel may end the session now: the placer exists and no item must be placed again first.</summary>
    public static bool CanExit => BuildItemPlacerComponent.Instance is { ResolvingInvalidPlacement: false };

    protected override void GatherViews()
    {
        save = Find("Save");
        cancel = Find("Cancel");
        undo = Find("Undo");
        delete = Find("Delete");
        message = GameObject.FindDescendant("Message")?.GetComponent<UiText>();
    }

    Button? Find(string name) => GameObject.FindDescendant(name)?.GetComponent<Button>();

    protected override void InitViews()
    {
        foreach (var text in GameObject.GetComponentsInChildren<UiText>(includeInactive: true))
        {
            if (text.Text.StartsWith('$') && StringTableComponent.Instance is { } strings)
                text.Text = strings.Localize(text.Text);
        }

        save?.OnClick.AddListener(onSave);
        cancel?.OnClick.AddListener(onCancel);
        undo?.OnClick.AddListener(onUndo);
        delete?.OnClick.AddListener(onDelete);
    }

    protected override void DeinitViews()
    {
        save?.OnClick.RemoveListener(onSave);
        cancel?.OnClick.RemoveListener(onCancel);
        undo?.OnClick.RemoveListener(onUndo);
        delete?.OnClick.RemoveListener(onDelete);
    }

    protected override void OnShowBegin()
    {
        ShowMessage("");
        BuildModeSaveRefused.AddListener(onRefused);
        BuildModeResolvingInvalidPlacement.AddListener(onResolving);
        EventManager.Instance.AddListener<BuildModeDragEditingEvent>(onDragEditing);
        RefreshButtons();
    }

    protected override void OnHideBegin()
    {
        BuildModeSaveRefused.RemoveListener(onRefused);
        BuildModeResolvingInvalidPlacement.RemoveListener(onResolving);
        EventManager.Instance.RemoveListener<BuildModeDragEditingEvent>(onDragEditing);
    }

    public void Save()
    {
        if (!IsInShownState || !CanExit)
            return;
        ShowMessage("");
        BuildModeSerialization.Instance?.SaveAndQuit();
    }

    public void Cancel()
    {
        if (!IsInShownState || !CanExit)
            return;
        if (BuildModeSerialization.Instance is { } session)
            session.RevertAndQuit();
        else
            BuildModeSerialization.QuitToYourFortress();
    }

    public void Undo()
    {
        if (BuildItemPlacerComponent.Instance is not { IsDragging: false } placer)
            return;
        if (placer.CanUndoPlacement || (placer.DraggedFromDeck && BuildItemPlacerComponent.Held is { IsPlacing: true }))
            placer.UnDoPlacement();
        RefreshButtons();
    }

    public void Delete()
    {
        if (BuildItemPlacerComponent.Instance is not { IsDragging: false } placer || BuildItemPlacerComponent.Held == null)
            return;
        placer.DeleteSelectedBuildItem();
        RefreshButtons();
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        var placer = BuildItemPlacerComponent.Instance;
        if (placer == null)
        {
            BuildModeSerialization.QuitToYourFortress();
            return true;
        }

        if (placer.IsDragging)
            return true;
        if (BuildItemPlacerComponent.Held is { IsPlacing: true, InvalidPlacement: true } && placer.DraggedFromDeck)
        {
            placer.DeleteSelectedBuildItem();
            return true;
        }

        if (placer.CanUndoPlacement)
        {
            placer.UnDoPlacement();
            return true;
        }

        if (!CanExit)
            return true;
        if (BuildModeSerialization.Instance is { HasPendingFortressEdits: true })
        {
            ShowMessage(PendingEditsKey);
            return true;
        }

        BuildModeSerialization.QuitToYourFortress();
        return true;
    }

    void ShowMessage(string keyOrText)
    {
        if (message == null)
            return;
        message.Text = keyOrText.StartsWith('$') && StringTableComponent.Instance is { } strings ? strings.Localize(keyOrText) : keyOrText;
    }

    void RefreshButtons()
    {
        var placer = BuildItemPlacerComponent.Instance;
        var exit = CanExit;
        if (save != null)
            save.Interactable = exit;
        if (cancel != null)
            cancel.Interactable = exit;
        if (undo != null)
            undo.Interactable = placer is { CanUndoPlacement: true } || (placer is { DraggedFromDeck: true } && BuildItemPlacerComponent.Held is { IsPlacing: true });
        if (delete != null)
            delete.Interactable = BuildItemPlacerComponent.Held != null;
    }
}
