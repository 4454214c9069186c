using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>
/// One hero's kingdom health: a bar filled to the health fraction and the time until full health, whose text
/// changes at most once a second. A bar without a card or without kingdom data shows full with an empty countdown
/// and keeps no earlier card's data.
/// </summary>
public sealed class HealthRegenerationBar
{
    readonly UiImage? fill;
    readonly UiText? countdown;
    readonly Func<PlayerProfile?> profile;
    readonly Func<DateTime> now;
    int lastUpdateSeconds = -1;

    public HealthRegenerationBar(UiImage? fill, UiText? countdown, Func<PlayerProfile?>? profile = null, Func<DateTime>? now = null)
    {
        this.fill = fill;
        this.countdown = countdown;
        this.profile = profile ?? (() => ZorvCore.LocalPlayer.Instance?.Profile);
        this.now = now ?? (() => BrenkCommon.Core.GameClock.UtcNow);
    }

    public Card? Card { get; private set; }

    /// <summary>The health record shown; none until a card with kingdom data was given.</summary>
    public KingdomMapHelper.CardHealthRegenerationInfo? RegenerationInfo { get; private set; }

    /// <summary>The whole seconds to full health the countdown was last drawn for; -1 before a redraw.</summary>
    public int SecondsShown => lastUpdateSeconds;

    public float FillShown => fill?.FillAmount ?? 1f;

    public string CountdownShown => countdown?.Text ?? string.Empty;

    public void SetData(Card? card)
    {
        Card = card;
        var p = profile();
        if (card == null || p?.KingdomMap == null)
        {
            RegenerationInfo = null;
            if (fill != null)
                fill.FillAmount = 1f;
            if (countdown != null)
                countdown.Text = string.Empty;
            lastUpdateSeconds = -1;
            return;
        }

        RegenerationInfo = KingdomHeroHealth.Of(p, card, now);
        lastUpdateSeconds = -1;
        Update();
    }

    /// <summary>The per-frame redraw: the fill always, the countdown only when its whole seconds change.</summary>
    public void Update()
    {
        if (RegenerationInfo is not { } info)
            return;
        if (fill != null)
            fill.FillAmount = info.CurrentHealthPercentage;
        int seconds = (int)info.TimeUntilFull.TotalSeconds;
        if (seconds == lastUpdateSeconds)
            return;
        lastUpdateSeconds = seconds;
        if (countdown != null)
            countdown.Text = seconds < 1 ? string.Empty : Text(TimeSpan.FromSeconds(seconds));
    }

    static string Text(TimeSpan span) =>
        UiUtility.FormatTimerText(span, true, static (key, args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key);
}
