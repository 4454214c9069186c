namespace Orvandel.Engine;

/// <summary>
/// Facts about the device and its screen. One per engine, reached through the static <see cref="Device"/>; the
/// host keeps the screen size up to date every frame, tests set whatever they need.
/// </summary>
public sealed class DeviceInfo
{
    int screenWidth = 1280;
    int screenHeight = 720;

    /// <summary>Raised after the screen size changes (new width, new height).</summary>
    public event Action<int, int>? ScreenResized;

    public int ScreenWidth => screenWidth;

    public int ScreenHeight => screenHeight;

    /// <summary>Dots per inch of the screen; 0 when unknown.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Refresh rate of the current display mode, in Hz.</summary>
    public int RefreshRate { get; set; } = 60;

    /// <summary>The graphics API and driver version ("OpenGL 3.3 ...").</summary>
    public string GraphicsDeviceVersion { get; set; } = "headless";

    public string DeviceModel { get; set; } = "desktop";

    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public InternetReachability InternetReachability { get; set; } = InternetReachability.ViaLocalAreaNetwork;

    /// <summary>Whether the platform has an on-screen keyboard for text fields.</summary>
    public bool TouchKeyboardSupported { get; set; }

    /// <summary>Sets the screen size in pixels; sizes below 1 are raised to 1 so that aspect ratios stay finite.</summary>
    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == screenWidth && height == screenHeight)
            return;
        screenWidth = width;
        screenHeight = height;
        try
        {
            ScreenResized?.Invoke(width, height);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
