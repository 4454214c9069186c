using System.Globalization;
using System.Text.RegularExpressions;
using BrenkCommon.Core;
using Orvandel.Engine;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// Checks the graphics the device reports. OpenGL ES 2 and lower cannot run the game; a desktop OpenGL is what the
/// host draws with, so it passes; a run without graphics (headless) passes; anything else is logged and passes.
/// Moves on in its first update, to loading or to the failed check.
/// </summary>
public sealed partial class GameModeSupportedDeviceCheck : IGameComponent
{
    public const string HeadlessGraphics = "headless";

    bool openGLVersionPassed = true;
    readonly bool assetVariantCheckPassed = true;

    public bool OpenGLVersionPassed => openGLVersionPassed;

    /// <summary>Whether the game runs with the graphics named by <paramref name="version"/> (the rules above).</summary>
    public static bool Passes(string? version)
    {
        var text = version ?? string.Empty;
        var match = OpenGLESPattern().Match(text);
        if (match.Success && match.Groups.Count > 1)
        {
            if (!int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var major))
            {
                Log.Error($"GameModeSupportedDeviceCheck: OpenGL TryParse failed: {match.Groups[1].Value}");
                return true;
            }

            return major > 2;
        }

        // NOTE: the host reports a desktop OpenGL only for a context it opened and draws with; a headless run
        // draws nothing. Both are known forms, so they pass without the error of an unknown string.
        if (DesktopOpenGLPattern().IsMatch(text) || text == HeadlessGraphics)
            return true;

        Log.Error($"GameModeSupportedDeviceCheck: OpenGL RegEx failed: {text}");
        return true;
    }

    public void Create()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        if (!Passes(Device.GraphicsDeviceVersion))
            openGLVersionPassed = false;
    }

    public void Destroy() => GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (openGLVersionPassed && assetVariantCheckPassed)
        {
            GameModeRequests.Request(typeof(States.GameModeLoadState));
            return;
        }

        StartupFailure.ShowUnrecoverable(StartupFailure.UnsupportedDeviceKey, Device.GraphicsDeviceVersion);
        GameModeRequests.Request(typeof(States.GameModeDeviceCheckFailed));
        EventManager.Instance.SendEvent(new SupportedDeviceCheckFailed());
    }

    [GeneratedRegex("OpenGL ES ([0-9])")]
    private static partial Regex OpenGLESPattern();

    [GeneratedRegex(@"^OpenGL [0-9]+\.[0-9]+")]
    private static partial Regex DesktopOpenGLPattern();
}
