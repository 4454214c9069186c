using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>What a tap on one's own harvester did.</summary>
public enum HarvestOutcome
{
    /// <summary>Nothing: no service, a collect already waiting for its reply, or nothing to collect.</summary>
    Nothing,
    /// <summary>The player's storage of the currency is full: a toast, no request.</summary>
    StorageFull,
    /// <summary>A collect request went to the service.</summary>
    Requested,
}

/// <summary>
/// The label over one of the local player's harvester kingdom cards: how much it holds (coloured by currency, in
/// the full colour at capacity) and the time to its next tick, hidden while cards are being placed. A tap on the
/// card collects it through the service, one request at a time; with the player's storage of that currency full it
/// queues the currency's toast instead. A collect the service took is announced to the analytics
/// (<see cref="TelemetryKingdomMineCollected"/>). A collect refused because the player is in battle shows its message and
/// the label keeps its count.
/// </summary>
public sealed class HarvesterInfo
{
    public const string FullGoldKey = "$HARVESTER_FULL_HARVEST_GOLD";
    public const string FullCrystalsKey = "$HARVESTER_FULL_HARVEST_CRYSTALS";
    public const string FullStoneKey = "$HARVESTER_FULL_HARVEST_STONE";
    public const string InBattleKey = "$ERROR_MSG_IN_BATTLE_COLLECT_FROM_HARVESTER";

    public static readonly Color GoldColor = new(0.98f, 0.82f, 0.25f, 1f);
    public static readonly Color CrystalsColor = new(0.74f, 0.52f, 1f, 1f);
    public static readonly Color StoneColor = new(0.78f, 0.8f, 0.84f, 1f);
    public static readonly Color FullColor = new(0.95f, 0.3f, 0.25f, 1f);

    static readonly IReadOnlyDictionary<ErrorCode, string> errorMap =
        new Dictionary<ErrorCode, string> { [ErrorCode.InBattle] = InBattleKey };

    int lastCount = -1;
    long lastTicksToNext = -1;
    bool hidden;

    /// <summary>The service's record of the harvester.</summary>
    public KingdomHarvester Harvester { get; private set; } = new();

    /// <summary>The card's absolute hex.</summary>
    public Int2 GridPos { get; private set; }

    public CurrencyType Currency { get; private set; }

    /// <summary>Most the harvester holds, grown by the card's level.</summary>
    public int Capacity { get; private set; }

    /// <summary>Seconds per tick.</summary>
    public int Rate { get; private set; }

    /// <summary>Currency per tick, grown by the card's level.</summary>
    public int Amount { get; private set; }

    public bool HarvestInFlight { get; private set; }

    /// <summary>The count last drawn.</summary>
    public int Count => lastCount;

    public TimeSpan TimeToNext { get; private set; }

    public string CountText { get; private set; } = "";

    public Color CountColor { get; private set; } = Color.White;

    public bool CountVisible { get; private set; }

    public bool TimerVisible { get; private set; }

    public string TimerText { get; private set; } = "";

    /// <summary>The service collects go through; the backend's unless a test sets another.</summary>
    public Func<IBackendCommunicator?> Communicator { get; set; } = () => BackendManager.Instance?.Communicator;

    /// <summary>Where a toast goes; the game menu's queue (no duplicates) unless a test sets another.</summary>
    public Action<string> Toast { get; set; } = key =>
        ZorvClient.UI.GameMenu.Instance?.QueueToast(StringTableComponent.Instance?.Localize(key) ?? key, duplicatesAllowed: false);

    /// <summary>Shows a refused collect's mapped message; true when the code had one.</summary>
    public Func<ErrorCode, IReadOnlyDictionary<ErrorCode, string>, bool> ShowError { get; set; } =
        (code, map) => BackendManager.Instance?.ErrorHandler?.TryShowError(code, map, static () => { }) ?? false;

    public Func<DateTime> Now { get; set; } = () => BackendManager.UtcNowServerAdjusted;

    /// <summary>Whether the player's storage takes more of a currency; <see cref="HasRoom"/> unless a test sets another.</summary>
    public Func<PlayerProfile?, CurrencyType, bool> Room { get; set; } = HasRoom;

    /// <summary>Binds the label to a harvester record: the card's row gives currency, rate and the level-grown capacity and amount.</summary>
    public void SetHarvesterData(KingdomHarvester harvester, int row, int level, Int2 gridPos)
    {
        Harvester = harvester ?? new KingdomHarvester();
        GridPos = gridPos;
        var cards = KingdomCardSimDataFacade.Instance;
        if (row >= 0 && row < cards.Count)
        {
            cards.GetHarvestData(row, out var currency, out var capacity, out var rate, out var amount);
            var percent = cards.GetBuffPerLevel(row);
            Set(currency, CombatUtilities.GetPercentageGrowth(capacity, percent, level), rate, CombatUtilities.GetPercentageGrowth(amount, percent, level));
        }
        else
        {
            Set(CurrencyType.Invalid, 0, 0, 0);
        }

        HarvestInFlight = false;
    }

    /// <summary>Binds the label's numbers directly (a pooled label is bound again each time).</summary>
    public void Set(CurrencyType currency, int capacity, int rate, int amount)
    {
        Currency = currency;
        Capacity = capacity;
        Rate = rate;
        Amount = amount;
        lastCount = -1;
        lastTicksToNext = -1;
        Refresh();
    }

    public void SetRecord(KingdomHarvester harvester)
    {
        Harvester = harvester ?? new KingdomHarvester();
        lastCount = -1;
        lastTicksToNext = -1;
    }

    /// <summary>How long the harvester has run: none while its start lies ahead of the clock.</summary>
    TimeSpan Elapsed()
    {
        var start = BackendManager.ServerTimestampToDateTime(Harvester.StartTime);
        var now = Now();
        return start < now ? now - start : TimeSpan.Zero;
    }

    /// <summary>What the harvester holds now.</summary>
    public int CurrentCount() => Rate <= 0 ? Math.Min(Capacity, Harvester.LocalStorage)
        : CoreUtilities.GetCurrencyCountInHarvester(Harvester.LocalStorage, Rate, Amount, Capacity, Elapsed());

    /// <summary>Hides the count and timer while cards are being placed; shown again, the count only above zero.</summary>
    public void ToggleUI(bool hide)
    {
        hidden = hide;
        CountVisible = !hide && lastCount > 0;
        TimerVisible = !hide && lastCount != Capacity;
    }

    /// <summary>The per-frame step: redraws the count and the countdown when they changed.</summary>
    public void Refresh()
    {
        var elapsed = Elapsed();
        var count = CurrentCount();
        var toNext = Rate <= 0 ? TimeSpan.Zero : CoreUtilities.GetTimeUntilNextHarvestFromRate(Rate, elapsed);
        if (count != lastCount)
        {
            lastCount = count;
            var full = count == Capacity;
            CountColor = full ? FullColor : Currency switch
            {
                CurrencyType.Gold => GoldColor,
                CurrencyType.Crystals => CrystalsColor,
                _ => StoneColor,
            };
            CountText = string.Format(CultureInfo.InvariantCulture, "<sprite={0}>{1}", SpriteOf(Currency), count);
            CountVisible = !hidden && count >= 1;
            TimerVisible = !hidden && !full;
        }

        if (toNext.Ticks != lastTicksToNext)
        {
            lastTicksToNext = toNext.Ticks;
            TimeToNext = toNext;
            TimerText = UiUtility.FormatTimerText(toNext, true, static (key, args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key);
        }
    }

    /// <summary>The inline sprite name of a currency in the label's text.</summary>
    public static string SpriteOf(CurrencyType currency) => currency switch
    {
        CurrencyType.Gold => "gold",
        CurrencyType.Crystals => "crystals",
        _ => "stone",
    };

    /// <summary>The toast key of a currency whose storage is full; none for a currency without one.</summary>
    public static string? FullKey(CurrencyType currency) => currency switch
    {
        CurrencyType.Gold => FullGoldKey,
        CurrencyType.Crystals => FullCrystalsKey,
        CurrencyType.Stone => FullStoneKey,
        _ => null,
    };

    /// <summary>Whether the player's stock of <paramref name="currency"/> is below its storage capacity.</summary>
    public static bool HasRoom(PlayerProfile? profile, CurrencyType currency)
    {
        if (profile == null)
            return false;
        CoreUtilities.CalculateFortressCapacity(profile.FortressDeck, out var gold, out var crystals);
        var stone = 0;
        if (profile.KingdomMap?.FortressInfo is { } info)
            CoreUtilities.CalculateStoneCapacity(info.KingdomCardsPlaced, out stone);
        return currency switch
        {
            CurrencyType.Gold => profile.Gold < gold,
            CurrencyType.Crystals => profile.Crystals < crystals,
            CurrencyType.Stone => profile.Stone < stone,
            _ => false,
        };
    }

    /// <summary>The player tapped the card: collect it, or say the storage is full.</summary>
    public HarvestOutcome Harvest(PlayerProfile? profile)
    {
        if (Communicator() is not { } communicator || HarvestInFlight)
            return HarvestOutcome.Nothing;
        if (CurrentCount() < 1)
            return HarvestOutcome.Nothing;
        if (!Room(profile, Currency))
        {
            if (FullKey(Currency) is { } key)
                Toast(key);
            return HarvestOutcome.StorageFull;
        }

        HarvestInFlight = true;
        communicator.CollectFromKigndomMapHarvester(Harvester.CardId, GridPos.x, GridPos.y, OnCollected);
        return HarvestOutcome.Requested;
    }

    /// <summary>A refused collect leaves the record, so the label goes on showing the same count.</summary>
    void OnCollected(BackendResponse.BasicResponse reply)
    {
        var wasInFlight = HarvestInFlight;
        HarvestInFlight = false;
        var response = reply.BaseResponse;
        if (response.HasErrors)
        {
            response.ErrorsHandled = ShowError(response.ErrorContainer.ErrorCode, errorMap);
            return;
        }

        // The analytics count the mine's collect by its card, currency and per-tick amount.
        TelemetryKingdomMineCollected.SendMessage(Harvester.CardId, Currency, Amount);
        Collected?.Invoke(this, wasInFlight);
    }

    /// <summary>A collect went through (the label, whether it was waiting for that reply).</summary>
    public event Action<HarvesterInfo, bool>? Collected;
}
