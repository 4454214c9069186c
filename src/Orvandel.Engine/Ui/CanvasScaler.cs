namespace Orvandel.Engine;

/// <summary>How a <see cref="CanvasScaler"/> chooses the scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>The scale factor as set (<see cref="CanvasScaler.ConstantScaleFactor"/>).</summary>
    ConstantPixelSize,

    /// <summary>From the screen's size against <see cref="CanvasScaler.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,

    /// <summary>From the screen's density against <see cref="CanvasScaler.ReferenceDpi"/>.</summary>
    ConstantPhysicalSize,
}

/// <summary>How a screen of another shape than the reference resolution is matched.</summary>
public enum ScreenMatchMode
{
    /// <summary>Between matching the width and matching the height by <see cref="CanvasScaler.MatchWidthOrHeight"/> (0 width, 1 height), in powers of two.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The smaller of the two ratios: the whole reference area fits on the screen.</summary>
    Expand = 1,

    /// <summary>The larger of the two ratios: the reference area covers the screen.</summary>
    Shrink = 2,
}

/// <summary>
/// Sets the <see cref="Canvas.ScaleFactor"/> of the root screen canvas on its object whenever the screen size or
/// a setting changes. World canvases are not scaled. Derive and override <see cref="Handle"/> to choose another way.
/// </summary>
public class CanvasScaler : Component
{
    public const float LOG_BASE = 2f;

    /// <summary>
    /// The screen size at which the layouts' text sizes are the pixel sizes drawn: the window's default size, where
    /// the layouts were set. On other screens text is scaled as the boxes are (<see cref="Canvas.TextScale"/>).
    /// </summary>
    public static readonly Vector2 TextReferenceResolution = new(1280f, 720f);

    CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    Vector2 referenceResolution = new(1920f, 1080f);
    ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    float matchWidthOrHeight = 0.5f;
    float constantScaleFactor = 1f;
    float referenceDpi = 96f;
    float fallbackScreenDpi = 96f;
    bool isCapped;
    float minPhysicalSize = 4f;
    float maxPhysicalSize = 12.9f;
    AnimationCurve? scaleCurve;

    public CanvasScaleMode ScaleMode { get => scaleMode; set => Changed(ref scaleMode, value); }

    public Vector2 ReferenceResolution { get => referenceResolution; set => Changed(ref referenceResolution, value); }

    public ScreenMatchMode ScreenMatchMode { get => screenMatchMode; set => Changed(ref screenMatchMode, value); }

    /// <summary>0 matches the width, 1 the height, between in powers of two.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => Changed(ref matchWidthOrHeight, FloatMath.Clamp01(value)); }

    public float ConstantScaleFactor { get => constantScaleFactor; set => Changed(ref constantScaleFactor, value); }

    public float ReferenceDpi { get => referenceDpi; set => Changed(ref referenceDpi, value); }

    /// <summary>The density taken when the device reports none.</summary>
    public float FallbackScreenDpi { get => fallbackScreenDpi; set => Changed(ref fallbackScreenDpi, value); }

    /// <summary>Multiplies the screen-size scale by <see cref="ScreenPhysicalSizeScaleFactor"/> (a root screen canvas scaling with the screen size).</summary>
    public bool IsCapped { get => isCapped; set => Changed(ref isCapped, value); }

    /// <summary>The screen diagonal, in inches, where <see cref="ScaleInterpolationCurve"/> is read at 0.</summary>
    public float MinPhysicalSize { get => minPhysicalSize; set => Changed(ref minPhysicalSize, value); }

    /// <summary>The screen diagonal, in inches, where <see cref="ScaleInterpolationCurve"/> is read at 1.</summary>
    public float MaxPhysicalSize { get => maxPhysicalSize; set => Changed(ref maxPhysicalSize, value); }

    /// <summary>The multiplier over where the diagonal lies between the two sizes (none: 1).</summary>
    public AnimationCurve? ScaleInterpolationCurve { get => scaleCurve; set => Changed(ref scaleCurve, value); }

    /// <summary>
    /// The physical-size multiplier of a screen of this many pixels: its diagonal in inches (the device's density,
    /// or <see cref="FallbackScreenDpi"/> when it reports none), placed between <see cref="MinPhysicalSize"/> and
    /// <see cref="MaxPhysicalSize"/> (clamped to 0..1), read off <see cref="ScaleInterpolationCurve"/>.
    /// </summary>
    public float ScreenPhysicalSizeScaleFactor(float width, float height)
    {
        var dpi = ScreenDpi;
        var diagonal = MathF.Sqrt(width / dpi * (width / dpi) + height / dpi * (height / dpi));
        var t = maxPhysicalSize > minPhysicalSize ? FloatMath.Clamp01((diagonal - minPhysicalSize) / (maxPhysicalSize - minPhysicalSize)) : 0f;
        return scaleCurve?.Evaluate(t) ?? 1f;
    }

    /// <summary>The physical-size multiplier of the current screen.</summary>
    public float PhysicalScaleFactor
    {
        get
        {
            var device = GameObject.Scene.Engine.Device;
            return ScreenPhysicalSizeScaleFactor(device.ScreenWidth, device.ScreenHeight);
        }
    }

    /// <summary>The scale factor a screen of this size gets from <see cref="ReferenceResolution"/> and <see cref="ScreenMatchMode"/>; 0 for an unknown mode.</summary>
    public float ScaleWithScreenSizeFactor(float width, float height) =>
        ScaleFor(width, height, referenceResolution, screenMatchMode, matchWidthOrHeight);

    /// <summary>The scale-with-screen-size factor (a pure function, for tests and tools).</summary>
    public static float ScaleFor(float width, float height, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || width <= 0f || height <= 0f)
            return 1f;
        switch (mode)
        {
            case ScreenMatchMode.MatchWidthOrHeight:
                var logWidth = MathF.Log(width / reference.X, LOG_BASE);
                var logHeight = MathF.Log(height / reference.Y, LOG_BASE);
                return MathF.Pow(LOG_BASE, FloatMath.LerpUnclamped(logWidth, logHeight, FloatMath.Clamp01(match)));
            case ScreenMatchMode.Expand:
                return MathF.Min(width / reference.X, height / reference.Y);
            case ScreenMatchMode.Shrink:
                return MathF.Max(width / reference.X, height / reference.Y);
            default:
                return 0f;
        }
    }

    /// <summary>The device's density, or <see cref="FallbackScreenDpi"/> when it reports none.</summary>
    public float ScreenDpi
    {
        get
        {
            var dpi = GameObject.Scene.Engine.Device.Dpi;
            return dpi > 0f ? dpi : fallbackScreenDpi;
        }
    }

    /// <summary>Works out and sets the canvas's scale factor; called by the layout when the screen or a setting changed.</summary>
    public virtual void Handle()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas || canvas.RenderMode == CanvasRenderMode.WorldSpace)
            return;
        var device = GameObject.Scene.Engine.Device;
        canvas.ScaleFactor = scaleMode switch
        {
            CanvasScaleMode.ConstantPixelSize => constantScaleFactor,
            CanvasScaleMode.ScaleWithScreenSize when isCapped => ScaleWithScreenSizeFactor(device.ScreenWidth, device.ScreenHeight) * PhysicalScaleFactor,
            CanvasScaleMode.ScaleWithScreenSize => ScaleWithScreenSizeFactor(device.ScreenWidth, device.ScreenHeight),
            _ => referenceDpi > 0f ? ScreenDpi / referenceDpi : 1f,
        };
        canvas.TextScale = scaleMode == CanvasScaleMode.ScaleWithScreenSize
            ? TextScaleFor(device.ScreenWidth, device.ScreenHeight)
            : 1f;
    }

    /// <summary>
    /// The text scale of a screen this size: its screen-size scale against that of
    /// <see cref="TextReferenceResolution"/>, so text keeps its size against the boxes on every screen.
    /// </summary>
    public float TextScaleFor(float width, float height)
    {
        var atReference = ScaleWithScreenSizeFactor(TextReferenceResolution.X, TextReferenceResolution.Y);
        var here = ScaleWithScreenSizeFactor(width, height);
        return atReference > 0f && here > 0f ? here / atReference : 1f;
    }

    /// <summary>
    /// Sizes and places an orthographic interface camera: half the reference height times the screen-size scale,
    /// the camera standing at the centre of that area, <paramref name="planeDistance"/> in front of the canvas.
    /// </summary>
    public void ConfigureOrthographicSize(Camera camera, float planeDistance)
    {
        var device = GameObject.Scene.Engine.Device;
        var s = ScaleWithScreenSizeFactor(device.ScreenWidth, device.ScreenHeight);
        camera.Orthographic = true;
        camera.OrthographicSize = 0.5f * s * referenceResolution.Y;
        camera.Transform.Position = new Vector3(camera.OrthographicSize * camera.Aspect, camera.OrthographicSize, -planeDistance);
    }

    void Changed<T>(ref T field, T value)
    {
        field = value;
        if (owner != null)
            UiSystem.MarkDirtyFor(this);
    }

    protected override void OnEnabled() => UiSystem.MarkDirtyFor(this);
}
