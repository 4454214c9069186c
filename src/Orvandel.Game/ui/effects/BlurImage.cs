using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// The backdrop of dialogs and overlays, on an object with a <see cref="UiRawImage"/>: the capture-and-blur
/// post-process's texture when that post-process exists as the image is made, else <see cref="FallbackTexture"/>.
/// The choice is made once: an image made before the post-process keeps its fallback after one appears.
/// </summary>
public sealed class BlurImage : Component
{
    Texture? fallbackTexture;
    bool chosen;
    bool usesCapture;

    /// <summary>What the image shows without the post-process.</summary>
    public Texture? FallbackTexture
    {
        get => fallbackTexture;
        set
        {
            fallbackTexture = value;
            if (chosen && !usesCapture && Image is { } image)
                image.Texture = value;
        }
    }

    /// <summary>Whether the image shows the captured texture (else its fallback).</summary>
    public bool ShowsCapture => usesCapture;

    UiRawImage? Image => GameObject.GetComponent<UiRawImage>() ?? GameObject.AddComponent<UiRawImage>();

    protected override void OnCreated() => Setup();

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        chosen = false;
        usesCapture = false;
    }

    protected override void OnStarted()
    {
        if (!chosen)
            Setup();
    }

    /// <summary>Chooses the texture, once.</summary>
    public void Setup()
    {
        if (chosen)
            return;
        chosen = true;
        var capture = PostProcessCopyAndBlur.Instance?.Texture;
        usesCapture = capture != null;
        if (Image is { } image)
            image.Texture = capture ?? fallbackTexture;
    }
}

/// <summary>A blurred capture of the screen behind a dialog: the first child of the dialog, filling it.</summary>
public static class BlurBackdrop
{
    public const string ObjectName = "BlurBackdrop";

    /// <summary>
    /// Asks for a capture of the world and the interface as they are now (desaturated and darkened) and puts a blur
    /// image behind everything under <paramref name="root"/>, once; the image it made or found.
    /// </summary>
    public static BlurImage Attach(GameObject root, float saturation = 0.5f, float brightness = 0.6f)
    {
        PostProcessCopyAndBlur.Ensure()?.Capture(PostProcessCopyAndBlur.Target.WorldAndUI, saturation, brightness);
        if (Existing(root) is { } existing)
            return existing;
        var go = new GameObject(ObjectName, root.Scene);
        var rect = go.AddComponent<RectTransform>()!;
        go.Transform.SetParent(root.Transform, false);
        rect.Stretch();
        go.Transform.SetAsFirstSibling();
        go.AddComponent<UiRawImage>();
        return go.AddComponent<BlurImage>()!;
    }

    /// <summary>Takes the backdrop away again, so a dialog reused for something else does not keep an old capture.</summary>
    public static void Detach(GameObject root) => Existing(root)?.GameObject.Destroy();

    /// <summary>The backdrop this class put under <paramref name="root"/> (one of its children), if any.</summary>
    public static BlurImage? Existing(GameObject root)
    {
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            if (root.Transform.GetChild(i).GameObject.GetComponent<BlurImage>() is { } image)
                return image;
        }

        return null;
    }
}
