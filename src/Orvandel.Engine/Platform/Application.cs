namespace Orvandel.Engine;

/// <summary>The current engine's <see cref="ApplicationState"/>; a standalone default without an engine.</summary>
public static class Application
{
    static ApplicationState fallback = new();

    static ApplicationState Source => GameEngine.Current?.Application ?? fallback;

    public static string ProductName => Source.ProductName;
    public static string Version => Source.Version;
    public static RuntimePlatform Platform => Source.Platform;
    public static SystemLanguage SystemLanguage => Source.SystemLanguage;
    public static string DataPath => Source.DataPath;
    public static string PersistentDataPath => Source.PersistentDataPath;
    public static bool IsFocused => Source.IsFocused;
    public static bool IsPaused => Source.IsPaused;
    public static bool IsQuitting => Source.IsQuitting;

    /// <summary>The priority content loads run at behind the frame; loads raise it while they must finish quickly.</summary>
    public static ThreadPriority BackgroundLoadingPriority
    {
        get => Source.BackgroundLoadingPriority;
        set => Source.BackgroundLoadingPriority = value;
    }

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    public static void Quit()
    {
        if (GameEngine.Current != null)
            GameEngine.Current.Quit();
        else
            fallback.QuitRequested = true;
    }

    public static void OpenUrl(string url) => Source.UrlOpener(url);

    public static void ResetFallback() => fallback = new ApplicationState();
}
