using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// The error dialog: a title, a message and up to three ways on, each closing the dialog and then running its
/// action. Back (Escape) takes the negative way, else the last one.
/// </summary>
public sealed class ErrorDialog : FluidLayout
{
    const int max_buttons = 3;

    UiText? title, message;
    readonly Button?[] buttons = new Button?[max_buttons];
    readonly UiText?[] labels = new UiText?[max_buttons];
    readonly Action[] clicks = new Action[max_buttons];
    NativeAlertRequest? request;
    readonly List<NativeAlertButton> ways = [];

    public ErrorDialog()
    {
        for (var i = 0; i < max_buttons; i++)
        {
            var index = i;
            clicks[i] = () => Choose(index);
        }
    }

    public NativeAlertRequest? Request => request;

    public string TitleText => title?.Text ?? string.Empty;

    public string MessageText => message?.Text ?? string.Empty;

    /// <summary>The texts of the buttons on show, in order.</summary>
    public IEnumerable<string> ButtonTexts => ways.Select(w => w.Text);

    protected override void GatherViews()
    {
        Depth = 200;
        var layout = new ErrorDialogLayout(GameObject);
        title = layout.Title;
        message = layout.Message;
        buttons[0] = layout.Button0;
        buttons[1] = layout.Button1;
        buttons[2] = layout.Button2;
        labels[0] = layout.Button0Label;
        labels[1] = layout.Button1Label;
        labels[2] = layout.Button2Label;
    }

    protected override void InitViews()
    {
        for (var i = 0; i < max_buttons; i++)
            buttons[i]?.OnClick.AddListener(clicks[i]);
    }

    protected override void DeinitViews()
    {
        for (var i = 0; i < max_buttons; i++)
            buttons[i]?.OnClick.RemoveListener(clicks[i]);
    }

    /// <summary>Fills the dialog: the first ways (up to three) get a button each, in order.</summary>
    public void SetData(NativeAlertRequest alert)
    {
        request = alert;
        ways.Clear();
        ways.AddRange(alert.Buttons.Take(max_buttons));
        if (title != null)
            title.Text = alert.Title;
        if (message != null)
            message.Text = alert.Message;
        for (var i = 0; i < max_buttons; i++)
        {
            buttons[i]?.GameObject.SetActive(i < ways.Count);
            if (i < ways.Count && labels[i] != null)
                labels[i]!.Text = ways[i].Text;
        }
    }

    /// <summary>Presses the way of that text; false when there is none.</summary>
    public bool Choose(string text)
    {
        var index = ways.FindIndex(w => w.Text == text);
        if (index < 0)
            return false;
        Choose(index);
        return true;
    }

    void Choose(int index)
    {
        if (index >= ways.Count)
            return;
        var way = ways[index];
        request = null;
        ways.Clear();
        PopThisLayout();
        way.OnPressed?.Invoke();
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        // Back is the negative way, else the last one: a dialog always closes on back, never swallows it.
        var cancel = ways.FindIndex(w => w.Role == NativeAlertButtonRole.Negative);
        if (cancel < 0)
            cancel = ways.Count - 1;
        if (cancel >= 0)
            Choose(cancel);
        else
            PopThisLayout();
        return true;
    }
}
