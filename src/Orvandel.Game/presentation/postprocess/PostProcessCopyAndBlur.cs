using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Captures what a camera shows into a small, blurred, desaturated and darkened texture, the backdrop of full-screen
/// menus and dialogs. The capture is a command list built once at set-up: a copy of the camera's finished picture,
/// a copy down to the screen size divided by <see cref="ScaleReductionFactor"/>, <see cref="BlurPasses"/> pairs of
/// horizontal and vertical blur passes whose sampling distance grows by one reduced pixel a pass, and a last draw
/// into <see cref="Texture"/> through the desaturate-and-darken material. A capture attaches the list to the camera
/// for one frame: asked for in frame n, it is drawn in frame n and reported (every callback gathered by then, once)
/// in frame n + 1. Headless the list is only recorded and <see cref="Texture"/> keeps what it holds; the window's host
/// carries the list out. It exists only on devices of the highest hardware class.
/// </summary>
public sealed class PostProcessCopyAndBlur : Component
{
    public const string CommandListName = "PostProcessCopyAndBlur";
    public const string Temp0 = "_Temp0";
    public const string Temp1 = "_Temp1";
    public const string Temp2 = "_Temp2";
    public const string Offsets = "offsets";
    public const string Saturation = "_Saturation";
    public const string Brightness = "_Brightness";
    public const string ResultName = "PostProcessCopyAndBlur.Result";

    /// <summary>The materials' names, as the host knows their shaders.</summary>
    public const string UprightCopyShader = "PostProcess/UprightCopy";
    public const string BlurShader = "PostProcess/Blur";
    public const string DesaturateAndDarkenShader = "PostProcess/DesaturateAndDarken";

    public enum Target
    {
        World = 0,
        WorldAndUI = 1,
    }

    static PostProcessCopyAndBlur? instance;

    static readonly Func<bool> desktopIsHighClass = static () => true;

    static PostProcessCopyAndBlur() => ProcessState.Register(static () =>
    {
        instance = null;
        IsHighClassDevice = desktopIsHighClass;
    });

    readonly List<Action<Texture>> onCaptureComplete = [];
    CameraCommandList? commandBuffer;
    Camera? camera;
    int deactivationFrame;
    bool commandBufferAttached;

    /// <summary>The set-up instance; none on a device below the highest class.</summary>
    public static PostProcessCopyAndBlur? Instance => instance;

    public static void SetInstance(PostProcessCopyAndBlur? value) => instance = value;

    /// <summary>The instance, made on its own object when there is none yet (none below the highest class or without an engine).</summary>
    public static PostProcessCopyAndBlur? Ensure()
    {
        if (instance != null || GameEngine.Current == null || !IsHighClassDevice())
            return instance;
        new GameObject(CommandListName).AddComponent<PostProcessCopyAndBlur>();
        return instance;
    }

    /// <summary>Whether this device is of the highest hardware class (a desktop always is).</summary>
    public static Func<bool> IsHighClassDevice { get; set; } = desktopIsHighClass;

    public Material UprightCopyMaterial { get; } = new(UprightCopyShader);

    public Material BlurMaterial { get; } = new(BlurShader);

    public Material DesaturateAndDarkenMaterial { get; } = new(DesaturateAndDarkenShader);

    /// <summary>The divisor of the screen size for the blurred images.</summary>
    public int ScaleReductionFactor { get; set; } = 4;

    /// <summary>How many horizontal-plus-vertical blur pass pairs run.</summary>
    public int BlurPasses { get; set; } = 3;

    /// <summary>The result; it keeps the last capture until the next one.</summary>
    public Texture? Texture { get; private set; }

    public CameraCommandList? CommandList => commandBuffer;

    /// <summary>The camera the list is attached to during a capture.</summary>
    public Camera? Camera => camera;

    public bool CommandListAttached => commandBufferAttached;

    /// <summary>True while a capture runs.</summary>
    public bool IsCapturing => Enabled;

    protected override void OnCreated()
    {
        Enabled = false;
        if (!IsHighClassDevice())
            return;
        Setup();
        instance = this;
    }

    /// <summary>Makes the result texture and records the command list at the screen size of now.</summary>
    public void Setup()
    {
        var screenWidth = Math.Max(1, Device.ScreenWidth);
        var screenHeight = Math.Max(1, Device.ScreenHeight);
        var factor = Math.Max(1, ScaleReductionFactor);
        int reducedWidth = Math.Max(1, screenWidth / factor), reducedHeight = Math.Max(1, screenHeight / factor);
        Texture = new Texture(ResultName, reducedWidth, reducedHeight) { Filter = FilterMode.Bilinear };

        var list = new CameraCommandList(CommandListName);
        list.SetOutput(ResultName, Texture);
        list.GetTemporary(Temp0, screenWidth, screenHeight, FilterMode.Bilinear);
        list.Blit(CameraCommandList.CameraTarget, Temp0);
        list.GetTemporary(Temp1, reducedWidth, reducedHeight, FilterMode.Bilinear);
        list.Blit(Temp0, Temp1, UprightCopyMaterial);
        list.ReleaseTemporary(Temp0);
        list.GetTemporary(Temp2, reducedWidth, reducedHeight, FilterMode.Bilinear);
        for (var m = 1; m <= BlurPasses; m++)
        {
            list.SetGlobalVector(Offsets, new Vector4(m * factor / (float)screenWidth, 0f, 0f, 0f));
            list.Blit(Temp1, Temp2, BlurMaterial);
            list.SetGlobalVector(Offsets, new Vector4(0f, m * factor / (float)screenHeight, 0f, 0f));
            list.Blit(Temp2, Temp1, BlurMaterial);
        }

        list.Blit(Temp1, ResultName, DesaturateAndDarkenMaterial);
        list.ReleaseTemporary(Temp1);
        list.ReleaseTemporary(Temp2);
        commandBuffer = list;
    }

    public void Capture(Target target) => Capture(target, 1f, 1f, null);

    public void Capture(Target target, float saturation, float brightness) => Capture(target, saturation, brightness, null);

    public void Capture(Target target, Action<Texture>? onComplete) => Capture(target, 1f, 1f, onComplete);

    /// <summary>
    /// Captures the world camera's picture (or, for <see cref="Target.WorldAndUI"/>, the interface camera's, which
    /// draws last and so shows both) with saturation and brightness clamped to 0..1. A capture asked for while one
    /// runs moves it to the new camera, adds its callback and ends a frame later.
    /// </summary>
    public void Capture(Target target, float saturation, float brightness, Action<Texture>? onComplete)
    {
        var controller = CameraControllerComponent.Instance;
        var next = target == Target.WorldAndUI ? controller?.UiCamera : controller?.WorldCamera;
        if (onComplete != null)
            onCaptureComplete.Add(onComplete);
        deactivationFrame = Time.FrameCount + 1;
        DesaturateAndDarkenMaterial.SetFloat(Saturation, Math.Clamp(saturation, 0f, 1f));
        DesaturateAndDarkenMaterial.SetFloat(Brightness, Math.Clamp(brightness, 0f, 1f));
        if (Enabled)
        {
            EnableCommandBuffer(false);
            camera = next;
            EnableCommandBuffer(true);
            return;
        }

        camera = next;
        Enabled = true;
    }

    /// <summary>Adds a callback to the running capture, or to the next one when none runs.</summary>
    public void DoOnNextCaptureComplete(Action<Texture> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        onCaptureComplete.Add(onComplete);
    }

    protected override void OnEnabled() => EnableCommandBuffer(true);

    protected override void OnDisabled() => EnableCommandBuffer(false);

    void EnableCommandBuffer(bool attach)
    {
        if (attach == commandBufferAttached || commandBuffer == null)
            return;
        commandBufferAttached = attach;
        if (camera == null)
            return;
        if (attach)
            CameraCommandLists.Add(camera, CameraCommandPoint.AfterImageEffects, commandBuffer);
        else
            CameraCommandLists.Remove(camera, CameraCommandPoint.AfterImageEffects, commandBuffer);
    }

    protected override void OnUpdate()
    {
        if (Time.FrameCount < deactivationFrame)
            return;
        Enabled = false;
        if (onCaptureComplete.Count == 0 || Texture == null)
            return;
        var callbacks = onCaptureComplete.ToArray();
        onCaptureComplete.Clear();
        foreach (var callback in callbacks)
            callback(Texture);
    }

    protected override void OnDestroyed()
    {
        EnableCommandBuffer(false);
        Texture = null;
        commandBuffer = null;
        if (ReferenceEquals(instance, this))
            instance = null;
        base.OnDestroyed();
    }
}

/// <summary>
/// Turns the world camera's picture into a tinted greyscale through <see cref="Material"/> while enabled: a copy of
/// the camera's picture drawn back into it through the material, before the camera's screen effects.
/// </summary>
public sealed class PostProcess_TintedGreyscale : Component
{
    public const string CommandListName = "PostProcess_TintedGreyscale";
    public const string MainTex = "_MainTex";
    public const string Shader = "PostProcess/TintedGreyscale";

    CameraCommandList? commandBuffer;
    Camera? attachedTo;

    public Material Material { get; set; } = new(Shader);

    public CameraCommandList? CommandList => commandBuffer;

    protected override void OnCreated() => commandBuffer = new CameraCommandList(CommandListName);

    protected override void OnEnabled()
    {
        if (commandBuffer == null || CameraControllerComponent.Instance?.WorldCamera is not { } camera)
            return;
        commandBuffer.Clear();
        commandBuffer.GetTemporary(MainTex, Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight), FilterMode.Point);
        commandBuffer.Blit(CameraCommandList.CameraTarget, MainTex);
        commandBuffer.Blit(MainTex, CameraCommandList.CameraTarget, Material);
        commandBuffer.ReleaseTemporary(MainTex);
        attachedTo = camera;
        CameraCommandLists.Add(camera, CameraCommandPoint.BeforeImageEffects, commandBuffer);
    }

    protected override void OnDisabled()
    {
        if (attachedTo != null && commandBuffer != null)
            CameraCommandLists.Remove(attachedTo, CameraCommandPoint.BeforeImageEffects, commandBuffer);
        attachedTo = null;
    }

    protected override void OnDestroyed()
    {
        OnDisabled();
        commandBuffer = null;
        base.OnDestroyed();
    }
}
