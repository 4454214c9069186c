namespace Orvandel.Engine;

/// <summary>The platform the application runs on.</summary>
public enum RuntimePlatform
{
    WindowsDesktop,
    MacDesktop,
    LinuxDesktop,
    Android,
    IPhone,
    WebGL,
}
