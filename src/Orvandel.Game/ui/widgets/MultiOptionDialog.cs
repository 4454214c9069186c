using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The general dialog: a title, a message, the action buttons its template has ("Button0", "Button1", …, each a
/// <see cref="FluidButton"/> with a label) and an optional "CancelButton". Each shown button carries the caller's
/// action; a click empties the dialog first and then runs the action, so the dialog shows nothing while the action
/// closes it. The back key takes the cancel action the same way; a dialog without one leaves the key to others.
/// The dialog never closes itself: whoever opens it closes it from its actions.
/// </summary>
public class MultiOptionDialog : FluidLayout
{
    public const int MaxButtons = 4;

    /// <summary>
    /// The general dialog is drawn over every screen (depth 0), whichever was loaded first, and under the loading
    /// screen, the tutorial's overlay and the connectivity and error layouts (100 and up).
    /// </summary>
    public const int DialogDepth = 50;

    FluidText? titleText, messageText;
    FluidButton[] buttons = [];
    Action[] clickHandlers = [];
    Action?[] actions = [];
    FluidButton? cancelButton;
    Action? cancelAction;
    Action cancelClicked;
    bool gathered;

    public MultiOptionDialog()
    {
        cancelClicked = OnCancelButtonClicked;
        Depth = DialogDepth;
    }

    /// <summary>A click empties the dialog before its action runs.</summary>
    public bool ClearDataOnClicked { get; set; }

    /// <summary>True from the start of showing to the end of hiding.</summary>
    public bool IsActive { get; private set; }

    public string TitleText => titleText?.Text ?? string.Empty;

    public string MessageText => messageText?.Text ?? string.Empty;

    public int ButtonCount => buttons.Length;

    public bool HasCancelAction => cancelAction != null;

    public FluidButton? GetButton(int index) => index >= 0 && index < buttons.Length ? buttons[index] : null;

    public FluidButton? CancelButton => cancelButton;

    /// <summary>Whether button <paramref name="index"/> is on show.</summary>
    public bool IsButtonShown(int index) => GetButton(index) is { } b && b.GameObject.ActiveSelf;

    public void SetData(string title, string message)
    {
        Reset();
        SetTexts(title, message);
    }

    public void SetData(string title, string message, Action cancel)
    {
        SetData(title, message);
        EnableCancelButton(cancel);
    }

    public void SetData(string title, string message, string button0, Action action0)
    {
        SetData(title, message);
        EnableButton(0, button0, action0);
    }

    public void SetData(string title, string message, string button0, Action action0, Action cancel)
    {
        SetData(title, message, button0, action0);
        EnableCancelButton(cancel);
    }

    public void SetData(string title, string message, string button0, Action action0, string button1, Action action1)
    {
        SetData(title, message, button0, action0);
        EnableButton(1, button1, action1);
    }

    public void SetData(string title, string message, string button0, Action action0, string button1, Action action1, Action cancel)
    {
        SetData(title, message, button0, action0, button1, action1);
        EnableCancelButton(cancel);
    }

    /// <summary>Empties the texts and hides every button; no action is left.</summary>
    public void Reset()
    {
        EnsureGathered();
        SetTexts(string.Empty, string.Empty);
        for (var i = 0; i < buttons.Length; i++)
            ResetButton(i);
        ResetCancelButton();
    }

    public void EnableButton(int index, string text, Action action)
    {
        EnsureGathered();
        if (index < 0 || index >= buttons.Length)
            return;
        buttons[index].GameObject.SetActive(true);
        buttons[index].SetText(text);
        actions[index] = action;
    }

    public void EnableCancelButton(Action action)
    {
        EnsureGathered();
        cancelAction = action;
        cancelButton?.GameObject.SetActive(true);
    }

    public void ResetButton(int index)
    {
        if (index < 0 || index >= buttons.Length)
            return;
        buttons[index].SetText(string.Empty);
        buttons[index].GameObject.SetActive(false);
        actions[index] = null;
    }

    public void ResetCancelButton()
    {
        cancelButton?.GameObject.SetActive(false);
        cancelAction = null;
    }

    public void CallButtonAction(Action? action)
    {
        if (ClearDataOnClicked)
            Reset();
        action?.Invoke();
    }

    public void OnButtonClicked(int index)
    {
        if (index >= 0 && index < actions.Length)
            CallButtonAction(actions[index]);
    }

    public void OnCancelButtonClicked() => CallButtonAction(cancelAction);

    void SetTexts(string title, string message)
    {
        if (titleText != null)
            titleText.Text = title;
        if (messageText != null)
            messageText.Text = message;
    }

    void EnsureGathered()
    {
        if (!gathered)
            GatherViews();
    }

    static FluidText? TextAt(UiText? text)
    {
        var node = text?.GameObject;
        if (node == null)
            return null;
        return node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>();
    }

    static FluidButton? ButtonAt(Button? button)
    {
        var node = button?.GameObject;
        if (node == null)
            return null;
        return node.GetComponent<FluidButton>() ?? node.AddComponent<FluidButton>();
    }

    protected override void GatherViews()
    {
        if (gathered)
            return;
        gathered = true;
        ClearDataOnClicked = true;
        var layout = new MultiOptionDialogLayout(GameObject);
        titleText = TextAt(layout.Title);
        messageText = TextAt(layout.Message);
        var found = new List<FluidButton>();
        // The ways on in order, up to the first the layout lacks.
        (Button? Button, UiText? Label)[] ways = [(layout.Button0, layout.Button0Label), (layout.Button1, layout.Button1Label)];
        for (var i = 0; i < MaxButtons && i < ways.Length && ButtonAt(ways[i].Button) is { } b; i++)
        {
            if (ways[i].Label?.GameObject is { } label && label.GetComponent<FluidText>() == null)
                label.AddComponent<FluidText>();
            found.Add(b);
        }

        buttons = [.. found];
        actions = new Action?[buttons.Length];
        clickHandlers = new Action[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            var index = i;
            clickHandlers[i] = () => OnButtonClicked(index);
        }

        cancelButton = ButtonAt(layout.CancelButton);
    }

    protected override void InitViews()
    {
        for (var i = 0; i < buttons.Length; i++)
            buttons[i].Button.OnClick.AddListener(clickHandlers[i]);
        cancelButton?.Button.OnClick.AddListener(cancelClicked);
    }

    protected override void DeinitViews()
    {
        for (var i = 0; i < buttons.Length; i++)
            buttons[i].Button.OnClick.RemoveListener(clickHandlers[i]);
        cancelButton?.Button.OnClick.RemoveListener(cancelClicked);
    }

    protected override void OnShowBegin() => IsActive = true;

    protected override void OnHideEnd() => IsActive = false;

    /// <summary>With a cancel action, the back key empties the dialog and runs it; without one it is not taken.</summary>
    protected override bool OnBackButtonPressed()
    {
        if (cancelAction == null)
            return false;
        OnCancelButtonClicked();
        return true;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        gathered = false;
        titleText = messageText = null;
        buttons = [];
        actions = [];
        clickHandlers = [];
        cancelButton = null;
        cancelAction = null;
        cancelClicked = OnCancelButtonClicked;
        IsActive = false;
    }
}
