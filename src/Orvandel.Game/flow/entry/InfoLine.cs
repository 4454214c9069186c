using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// A line of interface text at the bottom left that the game shows until its own screens exist; the derived line
/// decides where it stands and what it says, and the text object changes only when the words do.
/// </summary>
public abstract class InfoLine : Component
{
    protected const float Margin = 12f;

    string shown = string.Empty;

    /// <summary>The text shown now.</summary>
    public string Shown => shown;

    /// <summary>Raised when the shown text changes (the headless run prints it).</summary>
    public event Action<string>? Changed;

    protected UiText? Text { get; private set; }

    protected abstract float FontSize { get; }

    protected override void OnCreated()
    {
        Text = GetComponent<UiText>() ?? GameObject.AddComponent<UiText>();
        Text.FontSize = FontSize;
        Text.Alignment = TextAnchor.UpperLeft;
        Text.WordWrap = false;
        Text.Color = Color.White;
    }

    /// <summary>Shows <paramref name="words"/>; nothing happens when they are already shown.</summary>
    protected void Show(string words)
    {
        if (Text == null || words == shown)
            return;

        shown = words;
        Text.Text = words;
        Changed?.Invoke(words);
    }
}
