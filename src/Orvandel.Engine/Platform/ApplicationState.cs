using System.Globalization;
using System.Reflection;

namespace Orvandel.Engine;

/// <summary>
/// Facts about the running application and its life cycle: platform, version, language, folders, focus, pause
/// and quit. One per engine, reached through the static <see cref="Application"/>. The host and tests may set
/// every fact.
/// </summary>
public sealed class ApplicationState
{
    public const string DEFAULT_PRODUCT_NAME = "Orvandel";

    string? persistentDataPath;

    public string ProductName { get; set; } = DEFAULT_PRODUCT_NAME;

    /// <summary>The version string shown to players and sent to the backend ("1.2.3").</summary>
    public string Version { get; set; } = DefaultVersion();

    public RuntimePlatform Platform { get; set; } = DetectPlatform();

    public SystemLanguage SystemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>The read-only data folder shipped with the application.</summary>
    public string DataPath { get; set; } = BuiltInResources.DataFolder;

    /// <summary>
    /// The folder for files the application writes (preferences, caches). Defaults to the user's local
    /// application data folder plus the product name; created on first use.
    /// </summary>
    public string PersistentDataPath
    {
        get
        {
            persistentDataPath ??= DefaultPersistentDataPath(ProductName);
            return persistentDataPath;
        }
        set => persistentDataPath = value;
    }

    /// <summary>The folder <see cref="PersistentDataPath"/> is when nobody sets it: the user's local application data folder plus the product's name.</summary>
    public static string DefaultPersistentDataPath(string productName)
    {
        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseFolder))
            baseFolder = Path.Combine(AppContext.BaseDirectory, "userdata");
        return Path.Combine(baseFolder, productName);
    }

    /// <summary>
    /// How eagerly background loading should run, as a thread priority. The engine runs no threads itself; the
    /// value is kept for the loaders that read it (raised during big loads, restored after).
    /// </summary>
    public ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;

    /// <summary>True while the window has the focus.</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>True while the application is in the background (focus lost).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Set when a quit has been asked for; carried out at the end of the frame.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>True from the moment the quit is carried out.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Raised when the focus changes (true: regained).</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised when the application pauses (true) or resumes (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once when the quit is carried out, before components hear of it and preferences are saved.</summary>
    public event Action? Quitting;

    /// <summary>Raised when the host reports that the machine is short of memory (each time its load turns high).</summary>
    public event Action? LowMemory;

    /// <summary>Opens a web address; the host sets it. The default only logs.</summary>
    public Action<string> UrlOpener { get; set; } = url => Log.Info($"open url: {url}");

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) ||
                name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            return name.Length > 2 ? SystemLanguage.ChineseSimplified : SystemLanguage.Chinese;
        }

        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "tr" => SystemLanguage.Turkish,
            _ => SystemLanguage.Unknown,
        };
    }

    internal void SetFocused(bool focused)
    {
        IsFocused = focused;
        IsPaused = !focused;
        Raise(FocusChanged, focused);
        Raise(PauseChanged, !focused);
    }

    internal void RaiseLowMemory()
    {
        try
        {
            LowMemory?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void BeginQuitting()
    {
        QuitRequested = true;
        IsQuitting = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    static void Raise(Action<bool>? handlers, bool value)
    {
        try
        {
            handlers?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    static string DefaultVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // Drop the source-revision suffix the build adds ("1.0.0+abc123").
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }

        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
            return RuntimePlatform.WindowsDesktop;
        if (OperatingSystem.IsMacOS())
            return RuntimePlatform.MacDesktop;
        if (OperatingSystem.IsAndroid())
            return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS())
            return RuntimePlatform.IPhone;
        if (OperatingSystem.IsBrowser())
            return RuntimePlatform.WebGL;
        return RuntimePlatform.LinuxDesktop;
    }
}
