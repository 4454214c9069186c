using BrenkCommon.Client;
using Orvandel.Engine;

namespace Orvandel.Game.Tests.Layout;

/// <summary>
/// Text measured as wide as the shipped interface font draws it (about four fifths of the size a character, a
/// whole square for CJK), where the headless estimate takes half: a label that fits only under the estimate
/// spills over its neighbours in the window.
/// </summary>
public sealed class WideTextMeasure : IUiTextMeasure
{
    public int Generation => 1;

    public float Width(string fontName, string text, float size)
    {
        var w = 0f;
        foreach (var c in text)
            w += (ApproximateTextMeasure.IsWide(c) ? 1f : char.IsLowSurrogate(c) ? 0f : 0.8f) * size;
        return w;
    }
}

/// <summary>Laid-out texts that reach outside a box: their own rect, or one they must stay inside.</summary>
public static class TextFit
{
    /// <summary>The shown, non-empty texts under <paramref name="root"/> whose pieces leave their own rect sideways, each as "name: text".</summary>
    public static List<string> Spills(GameObject root)
    {
        var spills = new List<string>();
        foreach (var text in root.GetComponentsInChildren<UiText>())
        {
            if (!text.GameObject.ActiveInHierarchy || !text.Enabled || text.Text.Length == 0)
                continue;
            if (!Inside(text, text.ScreenRect))
                spills.Add($"{text.GameObject.Name}: \"{text.Text}\" in {text.ScreenRect}");
        }

        return spills;
    }

    /// <summary>Makes <paramref name="language"/>'s shipped string table the one texts are read from.</summary>
    public static void UseStrings(string language)
    {
        var table = new StringTableComponent();
        table.Create();
        Assert.True(table.PopulateTable(File.ReadAllText(Path.Combine(BuiltInResources.DefaultRoot, "Localization", language, "Text", "StringTable.json")), language));
    }

    /// <summary>Whether every piece of <paramref name="text"/> lies across within <paramref name="box"/> (half a pixel of slack).</summary>
    public static bool Inside(UiText text, Rect box)
    {
        foreach (var piece in text.Pieces)
            if (piece.X < box.X - 0.5f || piece.X + piece.Width > box.X + box.Width + 0.5f)
                return false;
        return true;
    }
}
