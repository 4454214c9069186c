using Orvandel.Engine;
using ZorvClient.GameModes;

namespace BrenkCommon.Client;

/// <summary>
/// A line of text under the game-mode label saying what start-up is doing or waiting for, or why it cannot go on,
/// until the game's own loading and error screens exist. Empty once start-up has completed.
/// </summary>
public sealed class StartupProgressLine : InfoLine
{
    const float line_height = 24f;

    /// <summary>True while a screen of the interface shows start-up's status itself; the line then keeps its text but draws nothing.</summary>
    public static Func<bool>? ShownElsewhere { get; set; }

    static StartupProgressLine() => BrenkCommon.Core.ProcessState.Register(() => ShownElsewhere = null);

    protected override float FontSize => 20f;

    protected override void OnLateUpdate()
    {
        if (Text == null)
            return;

        Text.ScreenRect = new Rect(Margin, Device.ScreenHeight - Margin - GameModeStateLabel.LineHeight - line_height, Device.ScreenWidth - 2 * Margin, line_height);
        var color = StartupStatus.IsProblem ? new Color(1f, 0.55f, 0.45f, 1f) : Color.White;
        Text.Color = ShownElsewhere?.Invoke() == true ? color.WithAlpha(0f) : color;
        Show(StartupStatus.Message);
    }
}
