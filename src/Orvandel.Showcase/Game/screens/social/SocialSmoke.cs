using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvCore;
using ZorvCore.Backend;
using States = ZorvCore.GameModes;

namespace ZorvClient.UI.Social;

/// <summary>
/// The game arguments of the social screens' window smoke run: "--social-screen guild|profile" opens that screen
/// once the home screen shows (with "--join-guild HASH" the player first joins that guild when it has none), and
/// "--social-probes FILE" writes where the screenshot must show the screen's parts once it has its data.
/// </summary>
public static class SocialSmoke
{
    public const string ScreenOption = "--social-screen";
    public const string JoinOption = "--join-guild";
    public const string ProbesOption = "--social-probes";

    static bool opened, written;

    static SocialSmoke() => ProcessState.Register(() => opened = written = false);

    public static Color TextLight => Color.White;

    /// <summary>Run by the home screen each frame it is shown: opens the asked screen, once.</summary>
    public static void OnHomeShown()
    {
        if (opened)
            return;
        opened = true;
        if (!LaunchArguments.TryGetOption(ScreenOption, out var screen))
            return;
        switch (screen)
        {
            case "profile":
                ProfileHudHead.Open();
                break;
            case "guild":
                var guildless = string.IsNullOrEmpty(LocalPlayer.Instance?.Profile?.Guild?.Hash);
                if (guildless && LaunchArguments.TryGetOption(JoinOption, out var hash) && hash.Length > 0
                    && BackendManager.Instance?.Communicator is { } communicator)
                {
                    communicator.JoinGuild(hash, reply =>
                    {
                        if (reply.BaseResponse.HasErrors)
                            Log.Error($"social smoke: joining {hash} was refused ({reply.BaseResponse.ErrorContainer})");
                        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeGuildState));
                    });
                }
                else
                {
                    GameModeStateMachineContainer.SetNextState(typeof(States.GameModeGuildState));
                }

                break;
        }
    }

    /// <summary>
    /// Writes the probes of <paramref name="screen"/> once, when the run asked for that screen and all
    /// <paramref name="expected"/> parts are laid out.
    /// </summary>
    public static void WriteProbes(string screen, int expected, Func<List<(string, int, int, int, int, Color, int, int, bool)>> probes)
    {
        if (written || !LaunchArguments.TryGetOption(ScreenOption, out var asked) || asked != screen)
            return;
        if (!LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
        {
            written = true;
            return;
        }

        var list = probes();
        if (list.Count < expected)
            return;
        written = true;
        if (ZorvClient.ScreenProbeFile.Write(path, list) is { } problem)
            Log.Error($"social smoke: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"social smoke: {list.Count} probes of the {screen} screen written to {path}");
    }

    /// <summary>The rectangle of a laid-out node shrunk by the inset on each side, in screen pixels with the origin top left.</summary>
    public static void Add(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, GameObject? node, float inset, Color color, int tolerance, float share) =>
        ZorvClient.ScreenProbeFile.AddNode(list, name, node, inset, color, tolerance, share);
}
