using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvClient.Backend;
using ZorvCore;
using ZorvCore.Backend;

namespace ZorvClient.UI;

/// <summary>The words and countdowns every screens area shows alike: string-table keys and the game's timers.</summary>
public static class ScreenTexts
{
    /// <summary>Localizes every text under <paramref name="node"/> (itself included) whose text is a string-table key.</summary>
    public static void LocalizeTexts(GameObject node)
    {
        if (node.GetComponent<UiText>() is { } text && StringTableComponent.IsLocalizableString(text.Text))
            text.Text = Localize(text.Text);
        for (int i = 0; i < node.ChildCount; i++)
            LocalizeTexts(node.GetChild(i));
    }

    /// <summary>The key's text in the player's language; the key itself without one.</summary>
    public static string Localize(string key)
    {
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>A countdown as the string table words it (the key itself without tables).</summary>
    public static string FormatTimer(TimeSpan span) =>
        UiUtility.FormatTimerText(span, true, static (key, args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key);

    /// <summary>How long the player's fortress stays shielded; zero when it is not or without a service.</summary>
    public static TimeSpan CalcRemainingShieldTime()
    {
        var until = LocalPlayer.Instance?.Profile?.ShieldedUntilTs ?? 0;
        if (until == 0 || BackendManager.Instance?.Communicator == null)
            return TimeSpan.Zero;
        var left = BackendManager.ServerTimestampToDateTime(until) - BackendManager.UtcNowServerAdjusted;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
