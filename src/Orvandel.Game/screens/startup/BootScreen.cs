using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// The first screen of the game menu, from the menu's creation until the start-up content's "manifests" category is
/// in; then the menu pops and unloads it and the loading screen takes over. Its texts are its template's; behind
/// them lies the title art, blurred, as the boot screen's own backdrop (nothing is drawn behind the first screen,
/// so there is no capture to blur).
/// </summary>
public sealed class BootScreen : GameScreen
{
    /// <summary>Where on the screen (0..1 from the top left) the backdrop is probed: open sky at the top and low down, and the hill, clear of the title and the corner labels.</summary>
    public static readonly IReadOnlyList<(string Name, float X, float Y)> BackdropSpots = [("high sky", 0.9f, 0.15f), ("low sky", 0.92f, 0.72f), ("hill", 0.9f, 0.97f)];

    BlurImage? backdrop;

    /// <summary>The backdrop behind the template's texts.</summary>
    public BlurImage? Backdrop => backdrop;

    protected override void GatherViews()
    {
        if (GameObject.FindDescendant(BlurBackdrop.ObjectName)?.GetComponent<BlurImage>() is { } existing)
        {
            backdrop = existing;
            return;
        }

        var go = new GameObject(BlurBackdrop.ObjectName, GameObject.Scene);
        var rect = go.AddComponent<RectTransform>()!;
        go.Transform.SetParent(GameObject.Transform, false);
        rect.Stretch();
        go.Transform.SetAsFirstSibling();
        go.AddComponent<UiRawImage>();
        // The art is made before the image so the image's one choice of texture finds it.
        var art = TitleArt.MakeBlurred();
        backdrop = go.AddComponent<BlurImage>()!;
        backdrop.FallbackTexture = art;
    }

    protected override void OnLateUpdate()
    {
        if (IsInShownState)
            BrenkCommon.Client.UI.ScreenEvents.RaiseUpdated(this);
    }

    /// <summary>
    /// Where a screenshot of the boot screen as laid out now must show its title (its colour on a part of its box)
    /// and, at each of <see cref="BackdropSpots"/>, the backdrop's own art (the texture's pixel there, so a flat
    /// colour or a missing backdrop fails). Screen rectangles with the origin top left.
    /// </summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes()
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        int height = Device.ScreenHeight;
        if (new BootScreenLayout(GameObject).Title is { IsVisible: true } title && title.Text.Length > 0)
        {
            var r = title.ScreenRect;
            list.Add(("boot title", (int)r.XMin, height - (int)r.YMax, (int)r.Width, (int)r.Height, title.DrawColor, 60, 40, false));
        }

        if (backdrop?.GameObject.GetComponent<UiRawImage>() is { IsVisible: true, Texture: { } art } image)
        {
            var r = image.ScreenRect;
            const int size = 6;
            foreach (var (name, u, v) in BackdropSpots)
            {
                int x = (int)(r.XMin + u * r.Width) - size / 2, y = height - (int)(r.YMax - v * r.Height) - size / 2;
                var pixel = art.GetPixel(Math.Clamp((int)(u * art.Width), 0, art.Width - 1), Math.Clamp((int)(v * art.Height), 0, art.Height - 1));
                list.Add(("boot backdrop " + name, x, y, size, size, pixel, 24, size * size * 3 / 4, false));
            }
        }

        return list;
    }
}
