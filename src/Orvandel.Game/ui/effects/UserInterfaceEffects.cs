using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>How a layout's background treats the world behind it.</summary>
public enum FluidLayoutOverlayType
{
    Transparent = 0,
    HideWorld = 1,
    HideWorldWithWorldBlur = 2,
    HideWorldWithWorldAndUiBlur = 3,
}

/// <summary>
/// The interface's shared assets once the device has signed in: the card-effect materials, a background per layout
/// background type (its template, overlay kind, saturation and brightness) and the damage-type icons. It is also the
/// layouts' background provider. Until <see cref="Init"/> layouts get no background and every overlay reads
/// <see cref="FluidLayoutOverlayType.Transparent"/>.
/// </summary>
public sealed class UserInterfaceAssetReferences : IFluidLayoutBackgroundProvider
{
    public const string BundleID = "UserInterfaceAssetReferences";

    /// <summary>One background type's look.</summary>
    public sealed record BackgroundInfo(GameObject? Template, FluidLayoutOverlayType Overlay, float Saturation, float Brightness);

    static UserInterfaceAssetReferences? instance;

    static UserInterfaceAssetReferences() => ProcessState.Register(static () => instance = null);

    readonly Dictionary<FluidLayoutBackgroundType, BackgroundInfo> backgrounds = [];
    readonly Dictionary<DamageType, string> damageTypeIcons = [];

    public static UserInterfaceAssetReferences? Instance => instance;

    public static Material? Greyscale => instance?.greyscale;

    public static Material? PulseJumpTexture => instance?.pulseJumpTexture;

    public static Material? ShineOverlay => instance?.shineOverlay;

    public static Material? ShineTexture => instance?.shineTexture;

    public static Material? PulseTexture => instance?.pulseTexture;

    public static Material? DisplayCardFillable => instance?.displayCardFillable;

    readonly Material greyscale = new("UI/Greyscale"), pulseJumpTexture = new("UI/PulseJumpTexture"), shineOverlay = UiShine.Create("UI/ShineOverlay"),
        shineTexture = new("UI/ShineTexture"), pulseTexture = new("UI/PulseTexture"), displayCardFillable = new("UI/DisplayCardFillable");

    /// <summary>Sets a background type's look.</summary>
    public void SetBackground(FluidLayoutBackgroundType type, BackgroundInfo info) => backgrounds[type] = info;

    public void SetDamageTypeIcon(DamageType type, string sprite) => damageTypeIcons[type] = sprite;

    /// <summary>The game's own set: plain full-screen panels in the dusk colours, the two blurs over their captures, and the damage icons of the atlas.</summary>
    public static UserInterfaceAssetReferences Default()
    {
        var refs = new UserInterfaceAssetReferences();
        refs.SetBackground(FluidLayoutBackgroundType.None, new BackgroundInfo(null, FluidLayoutOverlayType.Transparent, 1f, 1f));
        refs.SetBackground(FluidLayoutBackgroundType.Vignette, new BackgroundInfo(Panel("Vignette", "@scrim/40"), FluidLayoutOverlayType.Transparent, 1f, 1f));
        refs.SetBackground(FluidLayoutBackgroundType.SolidBlue, new BackgroundInfo(Panel("SolidBlue", "@panel"), FluidLayoutOverlayType.HideWorld, 1f, 1f));
        refs.SetBackground(FluidLayoutBackgroundType.DarkBlue, new BackgroundInfo(Panel("DarkBlue", "@ink"), FluidLayoutOverlayType.HideWorld, 1f, 1f));
        refs.SetBackground(FluidLayoutBackgroundType.SolidBrown, new BackgroundInfo(Panel("SolidBrown", "@panel-brown"), FluidLayoutOverlayType.HideWorld, 1f, 1f));
        refs.SetBackground(FluidLayoutBackgroundType.Vault, new BackgroundInfo(Panel("Vault", "@panel-vault"), FluidLayoutOverlayType.HideWorld, 1f, 1f));
        refs.SetBackground(FluidLayoutBackgroundType.WorldBlur, new BackgroundInfo(Blur("WorldBlur"), FluidLayoutOverlayType.HideWorldWithWorldBlur, 0.5f, 0.6f));
        refs.SetBackground(FluidLayoutBackgroundType.WorldAndUiBlur, new BackgroundInfo(Blur("WorldAndUiBlur"), FluidLayoutOverlayType.HideWorldWithWorldAndUiBlur, 0.5f, 0.6f));
        refs.SetDamageTypeIcon(DamageType.Physical, "ui/damage_physical");
        refs.SetDamageTypeIcon(DamageType.Magical, "ui/damage_magical");
        return refs;
    }

    // A plain panel in a theme colour (black, logged, when the theme lacks it).
    static GameObject? Panel(string name, string color)
    {
        if (GameEngine.Current is not { } engine)
            return null;
        var go = new GameObject("Background" + name);
        go.AddComponent<RectTransform>()!.Stretch();
        var image = go.AddComponent<UiImage>()!;
        if (engine.Ui.Theme.TryResolve(color, out var c, out var error))
        {
            image.Color = c;
        }
        else
        {
            Log.Warning($"interface backgrounds: {name}: {error}");
            image.Color = Color.Black;
        }
        go.SetActive(false);
        return go;
    }

    static GameObject? Blur(string name)
    {
        if (GameEngine.Current == null)
            return null;
        var go = new GameObject("Background" + name);
        go.AddComponent<RectTransform>()!.Stretch();
        go.AddComponent<UiRawImage>();
        go.AddComponent<BlurImage>();
        go.SetActive(false);
        return go;
    }

    /// <summary>Takes <paramref name="references"/> (the game's own set by default) and makes it the layouts' background provider.</summary>
    public static void Init(UserInterfaceAssetReferences? references = null)
    {
        instance = references ?? Default();
        FluidLayout.BackgroundProvider = instance;
    }

    public static void Deinit()
    {
        if (ReferenceEquals(FluidLayout.BackgroundProvider, instance))
            FluidLayout.BackgroundProvider = null;
        instance = null;
    }

    public GameObject? GetPrefab(FluidLayoutBackgroundType type) => backgrounds.TryGetValue(type, out var info) ? info.Template : null;

    public static FluidLayoutOverlayType GetOverlayType(FluidLayoutBackgroundType type) =>
        instance != null && instance.backgrounds.TryGetValue(type, out var info) ? info.Overlay : FluidLayoutOverlayType.Transparent;

    public static float GetSaturation(FluidLayoutBackgroundType type) => Info(type).Saturation;

    public static float GetBrightness(FluidLayoutBackgroundType type) => Info(type).Brightness;

    static BackgroundInfo Info(FluidLayoutBackgroundType type) =>
        (instance ?? throw new InvalidOperationException("the interface's asset references are not set up yet")).backgrounds.TryGetValue(type, out var info)
            ? info
            : new BackgroundInfo(null, FluidLayoutOverlayType.Transparent, 1f, 1f);

    /// <summary>The sprite name of a damage type's icon; none without references or for a type without one.</summary>
    public static string? GetDamageTypeSprite(DamageType type) =>
        instance != null && instance.damageTypeIcons.TryGetValue(type, out var sprite) ? sprite : null;
}

/// <summary>
/// Keeps a 3-D object shown inside the interface at the size of its rectangle: each time the rectangle changes size,
/// the target's local scale becomes (w × x, h × y, (w + h) / 2 × z) of <see cref="ScaleFactor"/>.
/// </summary>
public sealed class UserInterface3DRescaler : Component
{
    RectTransform? rect;
    Action<RectTransform>? changed;

    public Transform? Target { get; set; }

    public Vector3 ScaleFactor { get; set; } = Vector3.One;

    public bool IsInitialized => Target != null;

    protected override void OnEnabled()
    {
        rect ??= GameObject.GetComponent<RectTransform>();
        if (rect == null || changed != null)
            return;
        changed = OnRectTransformDimensionsChange;
        rect.DimensionsChanged += changed;
    }

    protected override void OnDisabled()
    {
        if (rect != null && changed != null)
            rect.DimensionsChanged -= changed;
        changed = null;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        rect = null;
        changed = null;
    }

    /// <summary>Scales the target to a rectangle of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public void Rescale(float width, float height)
    {
        if (Target == null)
            return;
        var f = ScaleFactor;
        Target.LocalScale = new Vector3(width * f.X, height * f.Y, (width + height) / 2f * f.Z);
    }

    void OnRectTransformDimensionsChange(RectTransform changedRect)
    {
        var r = changedRect.Rect;
        Rescale(r.Width, r.Height);
    }
}

/// <summary>Plays a pooled visual effect under its object while it is enabled.</summary>
public sealed class UserInterfaceVFX : Component
{
    VFX? vfxHandle;

    public GameObject? VfxObject { get; set; }

    public VFX? Handle => vfxHandle;

    protected override void OnEnabled() => vfxHandle = VFXManager.Instance?.CreateEffect(VfxObject, GameObject);

    protected override void OnDisabled()
    {
        if (vfxHandle == null)
            return;
        vfxHandle.ReferenceCount--;
        VFXManager.Instance?.DestroyEffect(vfxHandle);
        vfxHandle = null;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        vfxHandle = null;
    }
}
