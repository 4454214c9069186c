using System.Globalization;
using Orvandel.Engine;

namespace BrenkCommon.Core;

/// <summary>The few facts about the application's life that several subsystems read. Survives resets.</summary>
public sealed class AppState : Singleton<AppState>
{
    /// <summary>The device preference that records that the application has been started before.</summary>
    public readonly string PlayerPrefNameInstalled = "HasPlayed";

    bool installLaunch;
    DateTime appStartTime;
    bool onQuitting;
    int softCloseDurationProfileSyncTimeSeconds = 30;
    int softCloseDurationAppResetTimeSeconds = 300;

    /// <summary>Set once the text renderer's sprite-atlas metrics were scaled for the standard-definition variant.</summary>
    public static bool TextSpriteAtlasSDRescalerCompleted { get; set; }

    /// <summary>True while the backend service connection is established.</summary>
    public static bool OnlineServerConnected { get; set; }

    /// <summary>True during the first launch after installation.</summary>
    public bool InstallLaunch
    {
        get => installLaunch;
        set => installLaunch = value;
    }

    /// <summary>When the current initialization began (UTC); set anew by every <c>Main.Init</c>.</summary>
    public DateTime AppStartTime
    {
        get => appStartTime;
        set => appStartTime = value;
    }

    /// <summary>True once the application has been told to quit; teardown code checks it and skips its work.</summary>
    public bool OnQuitting
    {
        get => onQuitting;
        set => onQuitting = value;
    }

    /// <summary>
    /// True while the application goes away (<see cref="OnQuitting"/>) or a reset deinitializes it, for code of the
    /// calling thread's world that skips its work then. Only the process's world is torn down: a world of its own (a
    /// battle fought beside the game, a check of the service) never is.
    /// </summary>
    public static bool TearingDown => !World.InOwnWorld && (Instance.OnQuitting || AppResetStateController.IsDeinit);

    /// <summary>Seconds away after which a resume re-synchronizes the player profile (strictly more).</summary>
    public int SoftCloseDurationProfileSyncTimeSeconds => softCloseDurationProfileSyncTimeSeconds;

    /// <summary>Seconds away after which a resume resets the application (strictly more).</summary>
    public int SoftCloseDurationAppResetTimeSeconds => softCloseDurationAppResetTimeSeconds;

    /// <summary>Switches between the normal thresholds (30 s, 300 s) and short ones for testing (1 s, 10 s).</summary>
    public void ToggleShortSoftCloseDurations()
    {
        if (softCloseDurationAppResetTimeSeconds == 300)
        {
            softCloseDurationProfileSyncTimeSeconds = 1;
            softCloseDurationAppResetTimeSeconds = 10;
        }
        else
        {
            softCloseDurationProfileSyncTimeSeconds = 30;
            softCloseDurationAppResetTimeSeconds = 300;
        }
    }

    /// <summary>
    /// Reads the milliseconds spent outside the application, as the platform side reports them (decimal text of a
    /// signed 64-bit integer), and gives them as seconds.
    /// </summary>
    /// <remarks>
    /// The text comes from outside the program: anything that is not a decimal integer is logged and refused
    /// (false) instead of throwing out of the platform's call.
    /// </remarks>
    public static bool TryParseSecondsOutsideOfApp(string? millisText, out float seconds)
    {
        if (long.TryParse(millisText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var millis))
        {
            seconds = (float)millis * 0.001f;
            return true;
        }

        Log.Error($"Ignoring resume time from the platform that is not a whole number of milliseconds: \"{millisText}\"");
        seconds = 0f;
        return false;
    }
}
