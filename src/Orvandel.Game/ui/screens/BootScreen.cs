using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// The first screen of the game menu, from the menu's creation until the start-up content's "manifests" category is
/// in; then the menu pops and unloads it and the loading screen takes over. Its texts are its template's; behind
/// them lies the title art, blurred, as the boot screen's own backdrop (nothing is drawn behind the first screen,
/// so there is no capture to blur).
/// </summary>
public sealed class BootScreen : GameScreen
{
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
}
