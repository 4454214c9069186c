using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace BrenkCommon.Client.UI;

/// <summary>
/// A short message shown above the screens. The menu queues toast texts and shows them one at a time through this
/// widget: it is showing from the start of its show to the end of its hide, stays readable for
/// <see cref="DisplaySeconds"/> once shown (then raises <see cref="OnShowComplete"/>, on which the menu hides it), and
/// raises <see cref="OnHideComplete"/> when hidden, on which the menu shows the next text.
/// </summary>
public sealed class ToastWidget : FluidLayout
{
    /// <summary>How long a toast stays readable once its show has ended.</summary>
    public const float DefaultDisplaySeconds = 2.5f;

    FluidText? message;
    float holdLeft = -1f;

    public BaseEvent OnShowComplete { get; private set; } = new();

    public BaseEvent OnHideComplete { get; private set; } = new();

    public bool IsShowing { get; private set; }

    public float DisplaySeconds { get; set; } = DefaultDisplaySeconds;

    /// <summary>The message as it was set, before localization.</summary>
    public string InputText => message?.InputText ?? string.Empty;

    public string MessageText => message?.Text ?? string.Empty;

    public void SetData(string text)
    {
        Gather();
        if (message != null)
            message.Text = text;
    }

    void Gather()
    {
        if (message != null)
            return;
        var node = new ToastWidgetLayout(GameObject).Message?.GameObject;
        if (node != null)
            message = node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>();
    }

    protected override void GatherViews() => Gather();

    protected override void OnShowBegin() => IsShowing = true;

    protected override void OnShowEnd() => holdLeft = DisplaySeconds;

    protected override void OnHideEnd()
    {
        holdLeft = -1f;
        IsShowing = false;
        OnHideComplete.SendMessage();
    }

    protected override void OnUpdate()
    {
        if (holdLeft < 0f)
            return;
        holdLeft -= Time.DeltaTime;
        if (holdLeft > 0f)
            return;
        holdLeft = -1f;
        OnShowComplete.SendMessage();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        message = null;
        holdLeft = -1f;
        IsShowing = false;
        OnShowComplete = new BaseEvent();
        OnHideComplete = new BaseEvent();
    }
}
