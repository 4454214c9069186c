using Orvandel.Engine;

namespace Orvandel.Host.Tests.Window;

/// <summary>A window that exists only in memory: its facts are set by the test, and it records what the host did with it.</summary>
sealed class FakeWindow : IHostWindow
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public float Dpi { get; set; } = 96f;

    public int RefreshRate { get; set; } = 60;

    public string GraphicsDeviceVersion => "fake";

    /// <summary>The close request arrives before this frame (1-based) is pumped.</summary>
    public int? CloseBeforeFrame { get; set; }

    public bool CloseRequested => CloseBeforeFrame is { } f && BeginCount + 1 >= f;

    public bool IsFocused { get; set; } = true;

    /// <summary>Called as the host reads input, with the frame about to run (1-based).</summary>
    public Action<int, HostInput>? OnReadInput { get; set; }

    public Action<int>? OnBeginFrame { get; set; }

    public bool ScreenshotSucceeds { get; set; } = true;

    public NullRenderer NullRenderer { get; } = new();

    public IRenderer Renderer => NullRenderer;

    public int BeginCount { get; private set; }

    public int EndCount { get; private set; }

    public List<int> PacedAt { get; } = new();

    public List<(int Frame, string Path)> Screenshots { get; } = new();

    public bool Disposed { get; private set; }

    public void ReadInput(HostInput input) => OnReadInput?.Invoke(BeginCount + 1, input);

    public void BeginFrame()
    {
        BeginCount++;
        OnBeginFrame?.Invoke(BeginCount);
    }

    public bool SaveScreenshot(string path)
    {
        Screenshots.Add((BeginCount, path));
        return ScreenshotSucceeds;
    }

    /// <summary>Each frame whose pixels were read, and the one-pixel frame handed back (its red is the frame).</summary>
    public List<int> Captures { get; } = new();

    public FramePixels? CapturePixels()
    {
        Captures.Add(BeginCount);
        return new FramePixels(1, 1, [new Color32((byte)BeginCount, 0, 0)]);
    }

    /// <summary>Each frame ended, in order: true when it was drawn, false when the host skipped its drawing.</summary>
    public List<bool> Drawn { get; } = new();

    public void EndFrame(int framesPerSecond)
    {
        EndCount++;
        PacedAt.Add(framesPerSecond);
        Drawn.Add(true);
    }

    public void SkipFrame(int framesPerSecond)
    {
        PacedAt.Add(framesPerSecond);
        Drawn.Add(false);
    }

    public void Dispose() => Disposed = true;
}

/// <summary>Hands out a given window, or fails as a machine without a usable display would.</summary>
sealed class FakeWindowFactory(IHostWindow? window, string? error = null) : IWindowFactory
{
    public int Calls { get; private set; }

    public IHostWindow? TryCreate(WindowSettings settings, out string? reason)
    {
        Calls++;
        reason = window == null ? error : null;
        return window;
    }
}
