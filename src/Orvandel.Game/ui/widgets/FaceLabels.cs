using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The words on a button's face in the colour that reads on it: near-white on the dark blue faces, dark on the light
/// accent faces (the orange a chosen tab or party takes), so both stay above the interface check's contrast floor.
/// </summary>
public static class FaceLabels
{
    public static readonly Color OnDark = Color.TryParseHtml("#F5F5F5", out var d) ? d : Color.White;

    public static readonly Color OnAccent = Color.TryParseHtml("#1A1F33", out var a) ? a : Color.Black;

    /// <summary>Colours every text on <paramref name="face"/> for an accent face or a dark one.</summary>
    public static void Set(GameObject face, bool accent)
    {
        foreach (var text in face.GetComponentsInChildren<UiText>(includeInactive: true))
            text.Color = accent ? OnAccent : OnDark;
    }
}
