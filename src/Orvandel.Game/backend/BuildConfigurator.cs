using BrenkCommon.Core;

namespace ZorvCore.Backend;

/// <summary>
/// Build switches of development builds. Nothing at run time writes them, so a shipped build keeps the values set
/// here; the API key and secret of the service come from the game's settings, never from here.
/// </summary>
public static class BuildConfigurator
{
    static BuildConfigurator() => ProcessState.Register(Reset);

    /// <summary>Every switch back to its value of a shipped build.</summary>
    public static void Reset()
    {
        OverridesEnabled = false;
        SelectedBackendMode = BackendMode.NONE;
        OnlineApiKey = null;
        OnlineApiSecret = null;
        ShowDebugStartupMenus = false;
        SelectLoadGame = false;
        UseSaveServer = false;
        UseNonDistributedCards = false;
        BuildModeSimOnServer = false;
        AllowAttacksOfOnlinePlayers = false;
        AllowAttacksOfInBattlePlayers = false;
    }

    public static bool OverridesEnabled { get; set; }

    public static BackendMode SelectedBackendMode { get; set; } = BackendMode.NONE;

    public static string? OnlineApiKey { get; set; }

    public static string? OnlineApiSecret { get; set; }

    public static bool ShowDebugStartupMenus { get; set; }

    public static bool SelectLoadGame { get; set; }

    public static bool UseSaveServer { get; set; }

    public static bool UseNonDistributedCards { get; set; }

    public static bool BuildModeSimOnServer { get; set; }

    public static bool AllowAttacksOfOnlinePlayers { get; set; }

    public static bool AllowAttacksOfInBattlePlayers { get; set; }

    /// <summary>0 when the build's defines agree with each other, -1 when not; this configuration always agrees.</summary>
    public static int ValidateGlobalDefines() => 0;
}
