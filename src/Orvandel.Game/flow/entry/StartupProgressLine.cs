using Orvandel.Engine;
using ZorvClient.GameModes;

namespace BrenkCommon.Client;

/// <summary>
/// A line of text under the game-mode label saying what start-up is doing or waiting for, or why it cannot go on,
/// until the game's own loading and error screens exist. Empty once start-up has completed.
/// </summary>
public sealed class StartupProgressLine : Component
{
    const float margin = 12f;
    const float line_height = 24f;
    const float label_height = 28f;

    UiText? text;
    string shown = string.Empty;

    public string Shown => shown;

    /// <summary>Raised when the shown text changes (the headless run prints it).</summary>
    public event Action<string>? Changed;

    protected override void OnCreated()
    {
        text = GetComponent<UiText>() ?? GameObject.AddComponent<UiText>();
        text.FontSize = 20f;
        text.Alignment = TextAnchor.UpperLeft;
        text.WordWrap = false;
        text.Color = Color.White;
    }

    protected override void OnLateUpdate()
    {
        if (text == null)
            return;

        text.ScreenRect = new Rect(margin, Device.ScreenHeight - margin - label_height - line_height, Device.ScreenWidth - 2 * margin, line_height);
        text.Color = StartupStatus.IsProblem ? new Color(1f, 0.55f, 0.45f, 1f) : Color.White;

        var message = StartupStatus.Message;
        if (message == shown)
            return;

        shown = message;
        text.Text = message;
        Changed?.Invoke(message);
    }
}
