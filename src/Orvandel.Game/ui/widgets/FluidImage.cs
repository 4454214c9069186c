using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The image widget of every screen, on an object with a <see cref="UiImage"/>: a sprite taken by name from an
/// atlas (set when the widget starts, and again whenever the name changes while an atlas is set), and a fill that
/// runs to a value over time on scaled time, calling its completion action in the frame it ends. An atlas without
/// the named sprite shows no sprite.
/// </summary>
public sealed class FluidImage : Component
{
    UiImage? image;
    SpriteAtlas? atlas;
    string? atlasName;
    string atlasedSpriteName = string.Empty;
    FillRun fill;
    Action? onCompleteFill;

    // One fill run per image, kept by value: a timed fill allocates nothing.
    struct FillRun
    {
        public float From, To, Duration, Elapsed;
        public UiEasing Easing;
        public bool Running;
    }

    public UiImage Image => image ??= GameObject.GetComponent<UiImage>() ?? GameObject.AddComponent<UiImage>()!;

    /// <summary>The atlas sprites are fetched from; setting it does not refresh the sprite.</summary>
    public SpriteAtlas? Atlas
    {
        get => atlas ??= FindAtlas(atlasName);
        set
        {
            atlas = value;
            atlasName = value?.Name;
        }
    }

    /// <summary>The atlas by name (templates name it so); found in the engine's atlases when first needed.</summary>
    public string? AtlasName
    {
        get => atlas?.Name ?? atlasName;
        set
        {
            atlas = null;
            atlasName = string.IsNullOrEmpty(value) ? null : value;
        }
    }

    /// <summary>The sprite's name in <see cref="Atlas"/>; a new name shows that sprite at once when an atlas is set.</summary>
    public string AtlasedSpriteName
    {
        get => atlasedSpriteName;
        set
        {
            value ??= string.Empty;
            if (value == atlasedSpriteName)
                return;
            atlasedSpriteName = value;
            if (Atlas != null)
                ApplyAtlasSprite();
        }
    }

    public bool IsFilling => fill.Running;

    /// <summary>An atlas of the running engine by name, or none.</summary>
    public static SpriteAtlas? FindAtlas(string? name) => name == null ? null : GameEngine.Current?.Ui.Atlases.Find(name);

    /// <summary>
    /// Runs the image's fill from where it stands to <paramref name="value"/> (clamped to 0..1) over
    /// <paramref name="duration"/> seconds with <paramref name="easing"/>; <paramref name="callback"/> runs in the
    /// frame the fill ends. A new fill replaces a running one (whose callback then does not run).
    /// </summary>
    public void SetFillAmountTimed(float value, float duration, UiEasing easing, Action? callback)
    {
        onCompleteFill = callback;
        fill = new FillRun
        {
            From = Image.FillAmount,
            To = FloatMath.Clamp01(value),
            Duration = MathF.Max(0f, duration),
            Easing = easing,
            Running = true,
        };
    }

    /// <summary>Advances a running fill by <paramref name="seconds"/> (the engine's scaled frame time each frame).</summary>
    public void StepFill(float seconds)
    {
        if (!fill.Running)
            return;
        fill.Elapsed = MathF.Min(fill.Duration, fill.Elapsed + seconds);
        var t = fill.Duration <= 0f ? 1f : fill.Elapsed / fill.Duration;
        Image.FillAmount = fill.From + (fill.To - fill.From) * UiTween.Ease(fill.Easing, t);
        if (fill.Elapsed < fill.Duration)
            return;
        fill.Running = false;
        Image.FillAmount = fill.To;
        onCompleteFill?.Invoke();
    }

    void ApplyAtlasSprite()
    {
        var found = Atlas?.Find(atlasedSpriteName);
        if (found == null && atlasedSpriteName.Length > 0)
            Log.Warning($"FluidImage \"{Name}\": atlas \"{AtlasName}\" has no sprite \"{atlasedSpriteName}\"");
        Image.Sprite = found;
    }

    protected override void OnStarted()
    {
        if (Atlas != null && atlasedSpriteName.Length > 0)
            ApplyAtlasSprite();
    }

    protected override void OnUpdate() => StepFill(Time.DeltaTime);

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        image = null;
        fill = default;
        onCompleteFill = null;
    }
}

/// <summary>A texture image of the interface (a distinct kind that the game's own texture widgets are made of).</summary>
public class FluidRawImage : Component
{
    UiRawImage? raw;

    public UiRawImage RawImage => raw ??= GameObject.GetComponent<UiRawImage>() ?? GameObject.AddComponent<UiRawImage>()!;

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        raw = null;
    }
}

/// <summary>Gives the 2D sprite renderer on its object a sprite from an atlas by name when it starts.</summary>
public sealed class FluidSpriteRendererAtlasSelector : Component
{
    public string? AtlasName { get; set; }

    public SpriteAtlas? Atlas { get; set; }

    public string AtlasedSpriteName { get; set; } = string.Empty;

    protected override void OnStarted()
    {
        var atlas = Atlas ?? FluidImage.FindAtlas(AtlasName);
        if (atlas == null || AtlasedSpriteName.Length == 0 || GameObject.GetComponent<SpriteRenderer>() is not { } renderer)
            return;
        var sprite = atlas.Find(AtlasedSpriteName);
        if (sprite == null)
        {
            Log.Warning($"FluidSpriteRendererAtlasSelector \"{Name}\": atlas \"{atlas.Name}\" has no sprite \"{AtlasedSpriteName}\"");
            renderer.TextureName = null;
            return;
        }

        renderer.TextureName = sprite.TextureName;
        renderer.UvRect = sprite.UvRect;
    }
}

/// <summary>
/// Gives the images of the view its <see cref="ViewLoader"/> loaded their default sprites each time it is enabled:
/// the view's second <see cref="FluidImage"/> (in hierarchy order) the default icon, its first the default
/// background (fully transparent when there is none); <see cref="SetIcon"/> picks an icon of the list by index.
/// </summary>
public sealed class FluidImageManager : Component
{
    readonly List<FluidImage> images = new();

    public List<UiSprite?> IconList { get; } = new();

    public bool AutoSetDefaultIcon { get; set; }

    public bool AutoSetDefaultBackground { get; set; }

    public UiSprite? DefaultIcon { get; set; }

    public UiSprite? DefaultBackground { get; set; }

    public FluidImage? TargetImage { get; set; }

    public void SetTarget(FluidImage? image) => TargetImage = image;

    public static void SetSprite(FluidImage image, UiSprite? sprite) => image.Image.Sprite = sprite;

    /// <summary>The target image shows icon <paramref name="index"/> of the list; an index outside it is logged and ignored.</summary>
    public void SetIcon(int index)
    {
        if (TargetImage == null)
            return;
        if ((uint)index >= (uint)IconList.Count)
        {
            Log.Warning($"FluidImageManager \"{Name}\": no icon {index} among {IconList.Count}");
            return;
        }

        SetSprite(TargetImage, IconList[index]);
    }

    public void SetDefaultSprites()
    {
        if (GameObject.GetComponent<ViewLoader>() is not { } loader || loader.GetChildView(loadIfNull: true) is not { } view)
            return;
        images.Clear();
        view.GameObject.GetComponentsInChildren(images, includeInactive: true);
        if (AutoSetDefaultIcon)
        {
            if (images.Count > 1)
                SetSprite(images[1], DefaultIcon);
            else
                Log.Warning($"FluidImageManager \"{Name}\": the view has no icon image");
        }

        if (AutoSetDefaultBackground && images.Count > 0)
        {
            SetSprite(images[0], DefaultBackground);
            if (DefaultBackground == null)
                images[0].Image.Color = new Color(0f, 0f, 0f, 0f);
        }
    }

    protected override void OnEnabled() => SetDefaultSprites();
}
