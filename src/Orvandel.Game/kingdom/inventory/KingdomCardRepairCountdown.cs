using System.Globalization;
using BrenkCommon.Client;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>What the destroyed card's query does on a frame, by the time left until the card is repaired.</summary>
public enum KingdomCardRepairStep
{
    /// <summary>The countdown and the cost follow the time left.</summary>
    Count,
    /// <summary>The last second: the countdown hides and the cost keeps its value.</summary>
    HideCountdown,
    /// <summary>The card is repaired: the query closes.</summary>
    Close,
}

/// <summary>
/// The repair part of the query of one of the player's destroyed kingdom cards: the card's face and name, the time left
/// until it stands again ("$TEXT_KINGDOMS_REPAIR") and the price of repairing it now, which falls with the time left.
/// The query closes itself once the time is up. The repair-now button shows its price and does nothing else: the
/// service has no operation for an immediate repair.
/// </summary>
public sealed class KingdomCardRepairCountdown : Component
{
    public const string RepairKey = "$TEXT_KINGDOMS_REPAIR";
    public const string RepairNowKey = "$TEXT_KINGDOMS_REPAIR_NOW";

    /// <summary>The crowns one minute of repair time costs (25/36 as a single-precision number).</summary>
    public const float CostPerMinute = 0.6944444f;

    UiText? repairTime, cardName;
    UpgradeButton? repairNow;
    GameObject? cardFace;
    bool closed;

    /// <summary>When the card stands again; the hex's last defeat plus the destroyed duration.</summary>
    public DateTime DefeatedTime { get; private set; }

    public int CardId { get; private set; }

    /// <summary>The repair price shown, crowns.</summary>
    public int Cost { get; private set; }

    public UiText? RepairTimeText => repairTime;

    /// <summary>The repair-now button's title and its crowns price.</summary>
    public UpgradeButton? RepairNow => repairNow;

    public UiText? CardNameText => cardName;

    /// <summary>The card id the card face shows; 0 while it shows none.</summary>
    public int FaceShown => cardFace is { ActiveSelf: true } slot && ZorvClient.UI.Cards.DisplayCard.In(slot) is { } face ? face.CardId : 0;

    /// <summary>Runs when the time is up and says whether the query closed; it is asked again each frame until it has.</summary>
    public Func<bool>? Close { get; set; }

    /// <summary>The clock the countdown reads; the service-adjusted one unless a test sets another.</summary>
    public Func<DateTime> Now { get; set; } = () => BackendManager.UtcNowServerAdjusted;

    /// <summary>The destroyed duration's tuning value in minutes; a missing one reads as -1, so the query closes at once.</summary>
    public Func<int> DestroyedMinutes { get; set; } = () => KingdomMapHelper.TuningOrDefault("kingdomCardDestroyedDurationMinutes", -1);

    /// <summary>
    /// The price of repairing now with <paramref name="remaining"/> left: the minutes × the single-precision 25/36,
    /// multiplied in double precision and truncated, so 36 minutes cost 24 (the factor lies just below 25/36).
    /// </summary>
    public static int RepairCost(TimeSpan remaining) => (int)(remaining.TotalMinutes * (double)CostPerMinute);

    /// <summary>What a frame with <paramref name="remaining"/> left does: close at 0 or less, hide the countdown at a second or less.</summary>
    public static KingdomCardRepairStep StepFor(TimeSpan remaining) =>
        remaining <= TimeSpan.Zero ? KingdomCardRepairStep.Close
        : remaining <= TimeSpan.FromSeconds(1) ? KingdomCardRepairStep.HideCountdown
        : KingdomCardRepairStep.Count;

    /// <summary>The panel on the query's object, made on first use.</summary>
    public static KingdomCardRepairCountdown AttachTo(GameObject query) =>
        query.GetComponent<KingdomCardRepairCountdown>() ?? query.AddComponent<KingdomCardRepairCountdown>();

    protected override void OnCreated()
    {
        var layout = new KingdomCardQueryLayout(GameObject);
        repairTime = layout.RepairTime;
        cardName = layout.CardName;
        // The crowns price leads with the crown of the text sprites; the button only shows it.
        InlineTextSprites.Use(layout.RepairCost);
        repairNow = new UpgradeButton(layout.RepairNow, layout.RepairCost, null, layout.RepairNowLabel, GameObject.Scene.Engine.Ui.Theme, "gold-light")
        {
            SpriteNumber = UpgradePrice.CrownSprite,
            Title = RepairNowKey,
        };
        cardFace = layout.CardFace;
    }

    /// <summary>Fills the panel from the destroyed card's hex; <paramref name="close"/> closes the query when the time is up.</summary>
    public void Init(MapHexData? hex, Func<bool>? close)
    {
        Close = close;
        closed = false;
        CardId = hex?.Building?.CardId ?? 0;
        DefeatedTime = BackendManager.ServerTimestampToDateTime(hex?.LastDefeatedTs ?? 0) + TimeSpan.FromMinutes(DestroyedMinutes());
        if (cardName != null)
            cardName.Text = ZorvClient.UI.KingdomInventoryCard.CardName(CardId);
        // The card at level 1 without its cost, level or count.
        cardFace?.SetActive(CardId != 0);
        if (CardId != 0 && cardFace != null && ZorvClient.UI.Cards.DisplayCard.In(cardFace) is { } face)
        {
            face.SetData(CardId, 1);
            face.ShowCost(null);
            face.ShowLevel(false);
        }
        repairTime?.GameObject.SetActive(true);
        Refresh();
    }

    protected override void OnLateUpdate() => Refresh();

    /// <summary>One frame's step: the countdown and the price, hidden in the last second, closed when the time is up.</summary>
    public void Refresh()
    {
        if (closed)
            return;
        var remaining = DefeatedTime - Now();
        switch (StepFor(remaining))
        {
            case KingdomCardRepairStep.Close:
                closed = Close?.Invoke() ?? true;
                return;
            case KingdomCardRepairStep.HideCountdown:
                repairTime?.GameObject.SetActive(false);
                return;
        }

        if (repairTime != null)
        {
            var timer = UiUtility.FormatTimerText(remaining, true, static (key, args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key);
            var format = Localize(RepairKey);
            repairTime.Text = format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", timer, StringComparison.Ordinal) : format + " " + timer;
        }

        Cost = RepairCost(remaining);
        repairNow?.SetData(Cost, false, 0);
    }

    static string Localize(string key)
    {
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }
}
