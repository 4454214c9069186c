using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvClient.UI.Social;

namespace ZorvClient.UI;

/// <summary>
/// The game arguments of the guild windows' smoke run: "--guild-window search|create|banner|vault" opens the guild
/// window on its search, its creation form or the form's banner editor, or the vault screen with its first card's
/// popup, once the guild screen shows; "--guild-probes FILE"
/// writes where the screenshot must show their parts once their data is in.
/// </summary>
public static class GuildSmoke
{
    public const string WindowOption = "--guild-window";
    public const string ProbesOption = "--guild-probes";

    static bool opened, written, popupOpened;

    static GuildSmoke() => ProcessState.Register(() => opened = written = popupOpened = false);

    /// <summary>Run by the guild screen each frame it is shown and settled: opens the asked window, once.</summary>
    public static void OnGuildScreenSettled()
    {
        if (opened || !LaunchArguments.TryGetOption(WindowOption, out var window))
            return;
        opened = true;
        if (window == "search")
            GuildWindow.Open(GuildWindow.Panel.Search);
        else if (window == "create")
            GuildWindow.Open(GuildWindow.Panel.Create);
        else if (window == "banner" && GuildWindow.Open(GuildWindow.Panel.Create) is { } form)
            form.EditBannerButton?.OnClick.Invoke();
        else if (window == "vault")
            GuildVaultScreen.Open();
    }

    public static void OnWindowSettled(GuildWindow window)
    {
        if (window.Shown == GuildWindow.Panel.Search && window.Rows.Count > 0)
            Write("search", 3, window.Probes);
        else if (window.Shown == GuildWindow.Panel.Banner)
            Write("banner", 2, window.Probes);
    }

    public static void OnVaultSettled(GuildVaultScreen vault)
    {
        if (!LaunchArguments.TryGetOption(WindowOption, out var asked) || asked != "vault")
            return;
        if (!popupOpened && vault.Cards.Count > 0)
        {
            popupOpened = true;
            vault.Slot(0)?.OnClick.Invoke();
            return;
        }

        if (vault.PopupOpen)
            Write("vault", 3, vault.Probes);
    }

    static void Write(string window, int expected, Func<List<(string, int, int, int, int, Orvandel.Engine.Color, int, int, bool)>> probes)
    {
        if (written || !LaunchArguments.TryGetOption(WindowOption, out var asked) || asked != window)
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
        if (ScreenProbeFile.Write(path, list) is { } problem)
            Log.Error($"guild smoke: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"guild smoke: {list.Count} probes of the guild {window} window written to {path}");
    }
}
