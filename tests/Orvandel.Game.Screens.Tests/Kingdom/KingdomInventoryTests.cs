/*
 * Checks the rules behind the kingdom card inventory and the harvester label, mostly by calling
 * static functions with plain values. The first class covers dragging, paying for and placing a
 * card, the camera that frames the territory, and the price and steps of the repair countdown. The
 * second builds a HarvesterInfo on a fixed clock with a recording communicator, then follows a
 * harvest from the tap to the service's reply. The test invokes that reply itself, so it can look
 * at the state while a request is still under way.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using Orvandel.Game.Tests.Backend;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.Telemetry;
using static ZorvCore.Backend.BackendResponse;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Kingdom;

public class KingdomInventoryTests
{
    /// <summary>
    /// The limit fits a slope of one half: at 26 degrees height over width is 0.488 and at 27
    /// degrees 0.510. The sign of either axis makes no difference, so -30 lifts like 30, while 160
    /// is as flat as 20 and does not.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(26, false)]
    [InlineData(27, true)]
    [InlineData(30, true)]
    [InlineData(90, true)]
    [InlineData(0, false)]
    [InlineData(-30, true)]
    [InlineData(160, false)]
    public void OnlyADragSteeperThanAboutTwentySevenDegreesLiftsTheCard(double degrees, bool lifts)
    {
        var radians = degrees * Math.PI / 180;
        var delta = new Vector2((float)(Math.Cos(radians) * 100), (float)(Math.Sin(radians) * 100));
        Assert.Equal(lifts, KingdomMapInventoryScreen.IsSteepDrag(delta));
    }

    /// <summary>
    /// The rows fit points minus cost being at least zero. A player already at -2 can't place even
    /// a free card, and a negative cost adds to what is left.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, false)]
    [InlineData(0, 0, true)]
    [InlineData(-2, 0, false)]
    [InlineData(5, -1, true)]
    public void ACardIsAffordableWhenThePointsLeftPayForItExactly(int pointsLeft, int cost, bool affordable) =>
        Assert.Equal(affordable, KingdomMapInventoryScreen.CanAfford(pointsLeft, cost));

    [Theory]
    [InlineData(-3, "-3")]
    [InlineData(0, "0")]
    [InlineData(1250, "1250")]
    public void ThePointsShowAsAPlainNumberNegativeIncluded(int points, string text) =>
        Assert.Equal(text, KingdomMapInventoryScreen.PointsLabel(points));

    /// <summary>
    /// A null owner leaves the whole owner list null, not empty, so the check has to cope with a
    /// hex that carries no list.
    /// </summary>
    static MapHexData Hex(int x, int y, bool buildable = true, string? owner = "me") => new()
    {
        X = x, Y = y, Buildable = buildable, BorderOwnerIds = owner == null ? null : [owner],
    };

    /// <summary>
    /// The fortress is at (10, 10) and the player is "me". The refused rows on (12, 10) each differ
    /// from the valid first row in one respect, so each shows one condition at work.
    /// </summary>
    public static TheoryData<string, MapHexData?, bool> Sites => new()
    {
        { "a free buildable hex two steps out in the player's boundary", Hex(12, 10), true },
        { "the fortress hex", Hex(10, 10), false },
        { "next to the fortress", Hex(11, 10), false },
        { "outside the boundary", Hex(12, 10, owner: "someone else"), false },
        { "no border owners", Hex(12, 10, owner: null), false },
        { "not buildable", Hex(12, 10, buildable: false), false },
        { "a building stands there", new MapHexData { X = 12, Y = 10, Buildable = true, BorderOwnerIds = ["me"], Building = new Building() }, false },
        { "an outpost stands there", new MapHexData { X = 12, Y = 10, Buildable = true, BorderOwnerIds = ["me"], Outpost = new Outpost() }, false },
        { "no record", null, false },
    };

    /// <summary>
    /// Compared inside Assert.True so that a failing row is reported by its description.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sites))]
    public void AKingdomCardGoesOnlyOnAFreeBuildableHexOfTheBoundaryAwayFromTheFortress(string what, MapHexData? hex, bool valid) =>
        Assert.True(valid == KingdomInventoryPlacement.IsValidHex(hex, new Int2(10, 10), "me"), what);

    [Fact]
    public void ASiteBesideARivalsFortressInsideTheBoundaryIsNoSiteForEveryoneWhoAsks()
    {
        // The hex itself is a good one; a rival's fortress stands next to it.
        var site = Hex(12, 10);
        // Gives the step from the site to one of its neighbours, so the rival's fortress is placed
        // by the map's own hex layout.
        var offset = KingdomMapHelper.GetOffset(12, 0);
        var rival = new MapHexData { X = 12 + offset.x, Y = 10 + offset.y, Building = new Building { Type = Building.PlayerFortressTypeKey } };
        // Only the site and the rival have a record; the lookup answers null for any other hex.
        MapHexData? At(Int2 h) => h == new Int2(12, 10) ? site : h == new Int2(rival.X, rival.Y) ? rival : null;

        // IsValidHex judges the hex alone and accepts it; IsValidSite looks at the surroundings
        // too and refuses. The last call has the same site with no neighbour records, and missing
        // neighbours don't block it.
        Assert.True(KingdomInventoryPlacement.IsValidHex(site, new Int2(10, 10), "me"));
        Assert.False(KingdomInventoryPlacement.IsValidSite(At, new Int2(12, 10), new Int2(10, 10), "me"));
        Assert.True(KingdomInventoryPlacement.IsValidSite(h => h == new Int2(12, 10) ? site : null, new Int2(12, 10), new Int2(10, 10), "me"));
    }

    [Fact]
    public void TheInventoryCameraFramesTheTerritoryFromAboveTheFortressShiftedForThePanel()
    {
        var fortress = new Vector3(10f, 0f, -20f);
        // Offsets run from -6 to 6 in x and from -4 to 4 in z, so the box is centred on the
        // fortress and any shift of the camera comes from the panel alone.
        Vector3[] hexes = [fortress + new Vector3(-6f, 0f, 4f), fortress + new Vector3(6f, 0f, -4f), fortress + new Vector3(2f, 0f, 1f)];

        var pose = KingdomsInventoryCameraBehaviour.Frame(fortress, hexes, canvasHeight: 1040f, offsetFactor: 260f, fieldOfView: 40f, minZoom: 0f, maxZoom: 1000f);

        // The box is 12 × 8: diagonal √208; the panel takes a quarter of the canvas.
        var height = MathF.Sqrt(208f) / 1.75f / MathF.Tan(20f * MathF.PI / 180f);
        Assert.Equal(height, pose.position.Y, 3);
        Assert.Equal(fortress.X, pose.position.X, 3);
        // Half the panel's share of the box's depth: 0.5 × 0.25 × 8 = 1 unit, so the camera stands
        // at z = -21.
        Assert.Equal(fortress.Z - 0.5f * 0.25f * 8f, pose.position.Z, 3);
        Assert.Equal(height, pose.FocalDistance, 3);
        Assert.Equal(40f, pose.fieldOfView);
        var down = pose.rotation * Vector3.Forward;
        Assert.True(down.Y < -0.99f, $"the camera looks along {down}");

        // With no hexes there is nothing to frame and the height falls to the minimum zoom of 30;
        // a hex 400 units off on both axes would need more than the maximum and is held at 120.
        Assert.Equal(30f, KingdomsInventoryCameraBehaviour.Frame(fortress, [], 1040f, 260f, 40f, 30f, 120f).position.Y, 3);
        Assert.Equal(120f, KingdomsInventoryCameraBehaviour.Frame(fortress, [fortress + new Vector3(400f, 0f, 400f)], 1040f, 260f, 40f, 30f, 120f).position.Y, 3);
    }

    /// <summary>
    /// The rows fit about 0.69 a minute, rounded down: 144 minutes give 99.4 and cost 99, 60 give
    /// 41.4 and cost 41. The last minute is therefore free.
    /// </summary>
    [Theory]
    [InlineData(36.0, 24)]
    [InlineData(144.0, 99)]
    [InlineData(60.0, 41)]
    [InlineData(1.0, 0)]
    [InlineData(0.0, 0)]
    public void TheRepairPriceFallsWithTheMinutesLeft(double minutes, int cost) =>
        Assert.Equal(cost, KingdomCardRepairCountdown.RepairCost(TimeSpan.FromMinutes(minutes)));

    /// <summary>
    /// Both limits belong to the later step: exactly one second already hides the countdown, and
    /// exactly zero closes the query. Time past the end closes it as well.
    /// </summary>
    [Theory]
    [InlineData(3600.0, KingdomCardRepairStep.Count)]
    [InlineData(1.5, KingdomCardRepairStep.Count)]
    [InlineData(1.0, KingdomCardRepairStep.HideCountdown)]
    [InlineData(0.8, KingdomCardRepairStep.HideCountdown)]
    [InlineData(0.0, KingdomCardRepairStep.Close)]
    [InlineData(-60.0, KingdomCardRepairStep.Close)]
    public void TheQueryHidesItsCountdownInTheLastSecondAndClosesWhenTheTimeIsUp(double seconds, KingdomCardRepairStep step) =>
        Assert.Equal(step, KingdomCardRepairCountdown.StepFor(TimeSpan.FromSeconds(seconds)));
}

/// <summary>
/// Unless a test says otherwise, the harvester yields 10 every 60 seconds and holds at most 50, so
/// its count follows from the seconds it has been running.
/// </summary>
public class HarvesterInfoTests
{
    static readonly DateTime now = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Naming the interface again makes calls through IBackendCommunicator land on the method
    /// below; with "new" alone they would still reach the base class. Requests are only recorded,
    /// so the test chooses when and how each is answered.
    /// </summary>
    sealed class CollectCommunicator : FakeCommunicator, IBackendCommunicator
    {
        public List<(int CardId, int X, int Y, Action<BasicResponse> Callback)> Collects { get; } = [];

        public new void CollectFromKigndomMapHarvester(int cardId, int x, int y, Action<BasicResponse> callback) => Collects.Add((cardId, x, y, callback));
    }

    static (HarvesterInfo Info, CollectCommunicator Service, List<string> Toasts, List<ErrorCode> Errors) Make(
        int secondsRunning, CurrencyType currency = CurrencyType.Gold, bool room = true, int localStorage = 0)
    {
        var service = new CollectCommunicator();
        var toasts = new List<string>();
        var errors = new List<ErrorCode>();
        var info = new HarvesterInfo
        {
            Now = () => now,
            Communicator = () => service,
            Toast = toasts.Add,
            Room = (_, _) => room,
            ShowError = (code, map) =>
            {
                errors.Add(code);
                // Reports the error as handled only when the caller's map has an entry for it.
                return map.ContainsKey(code);
            },
        };
        // Negative seconds put the start ahead of the clock.
        info.SetRecord(new KingdomHarvester { CardId = 7003, LocalStorage = localStorage, StartTime = ServerMs(now.AddSeconds(-secondsRunning)) });
        info.Set(currency, capacity: 50, rate: 60, amount: 10);
        return (info, service, toasts, errors);
    }

    /// <summary>
    /// The date must be of UTC kind, as "now" is: DateTimeOffset would read an unspecified one as
    /// local time and shift the start.
    /// </summary>
    static long ServerMs(DateTime at) => new DateTimeOffset(at).ToUnixTimeMilliseconds();

    /// <summary>
    /// 59 seconds is one short of the first tick, so the count is 0 and stays hidden. 600 seconds
    /// make ten ticks, or 100, cut to the capacity of 50, and a full harvester shows no timer. A
    /// start 30 seconds ahead shows a whole tick of 60 to go, not 90.
    /// </summary>
    [Theory]
    [InlineData(59, 0, 1, false, true)]
    [InlineData(60, 10, 60, true, true)]
    [InlineData(600, 50, 60, true, false)]
    [InlineData(-30, 0, 60, false, true)]
    public void TheLabelShowsWhatTheHarvesterHoldsAndTheTimeToItsNextTick(int seconds, int count, int toNext, bool countShown, bool timerShown)
    {
        var (info, _, _, _) = Make(seconds);
        Assert.Equal(count, info.Count);
        Assert.Equal(TimeSpan.FromSeconds(toNext), info.TimeToNext);
        Assert.Equal(countShown, info.CountVisible);
        Assert.Equal(timerShown, info.TimerVisible);
        Assert.Equal($"<sprite=gold>{count}", info.CountText);
        Assert.Equal(count == 50 ? HarvesterInfo.FullColor : HarvesterInfo.GoldColor, info.CountColor);
    }

    [Fact]
    public void AStartAheadOfTheClockCountsOnlyTheLocalStorage()
    {
        var (info, _, _, _) = Make(-3600, localStorage: 7);
        Assert.Equal(7, info.Count);
    }

    [Fact]
    public void CardPlacementHidesCountAndTimerAndLeavingShowsTheCountOnlyAboveZero()
    {
        // 10 seconds is before the first tick, so this one holds 0; the other has had two ticks
        // and holds 20.
        var (empty, _, _, _) = Make(10);
        var (filled, _, _, _) = Make(120);
        foreach (var info in new[] { empty, filled })
        {
            info.ToggleUI(true);
            Assert.False(info.CountVisible);
            Assert.False(info.TimerVisible);
            info.ToggleUI(false);
            Assert.True(info.TimerVisible);
        }

        Assert.False(empty.CountVisible);
        Assert.True(filled.CountVisible);
    }

    [Fact]
    public void ADoubleTapSendsOneRequestAndTheReplyAllowsTheNext()
    {
        var (info, service, toasts, _) = Make(120);
        info.SetHarvesterData(info.Harvester, -1, 1, new Int2(5, 6));
        // Set again after SetHarvesterData, so the currency and amount checked below are certain
        // to be these.
        info.Set(CurrencyType.Gold, 50, 60, 10);
        var collected = 0;
        info.Collected += (_, waiting) => collected += waiting ? 1 : 0;
        var mined = new List<(int, CurrencyType, int)>();
        Action<int, CurrencyType, int> onMined = (id, currency, amount) => mined.Add((id, currency, amount));
        // The listener list is static and outlives the test, hence the removal in the finally
        // block.
        TelemetryKingdomMineCollected.AddListener(onMined);
        try
        {
            Assert.Equal(HarvestOutcome.Requested, info.Harvest(null));
            // The clock hasn't moved since the first tap, so only the request under way can have
            // stopped this one.
            Assert.Equal(HarvestOutcome.Nothing, info.Harvest(null));
            Assert.Single(service.Collects);
            Assert.Equal((7003, 5, 6), (service.Collects[0].CardId, service.Collects[0].X, service.Collects[0].Y));

            // False means no errors. This reply raises Collected and clears the mark that blocked
            // the second tap.
            service.Collects[0].Callback(new BasicResponse(new BaseResponseData(false, new ErrorContainer())));
            Assert.Equal(1, collected);
            Assert.False(info.HarvestInFlight);
            // The collect the service took is counted once, by the card, its currency and the per-tick amount.
            Assert.Equal([(7003, CurrencyType.Gold, 10)], mined);
            Assert.Equal(HarvestOutcome.Requested, info.Harvest(null));
            Assert.Empty(toasts);
        }
        finally
        {
            TelemetryKingdomMineCollected.RemoveListener(onMined);
        }
    }

    [Theory]
    [InlineData(CurrencyType.Gold, HarvesterInfo.FullGoldKey)]
    [InlineData(CurrencyType.Crystals, HarvesterInfo.FullCrystalsKey)]
    [InlineData(CurrencyType.Stone, HarvesterInfo.FullStoneKey)]
    public void AFullStorageQueuesTheCurrencysToastAndSendsNothing(CurrencyType currency, string key)
    {
        // 120 seconds leave 20 to collect, so it is the missing room that stops the request.
        var (info, service, toasts, _) = Make(120, currency, room: false);
        Assert.Equal(HarvestOutcome.StorageFull, info.Harvest(null));
        Assert.Equal([key], toasts);
        Assert.Empty(service.Collects);
    }

    [Fact]
    public void NothingToCollectSendsNothingAndShowsNoToast()
    {
        // There is no room here either, but 30 seconds have yielded nothing. The empty harvester
        // is therefore noticed before the full storage, and no toast appears.
        var (info, service, toasts, _) = Make(30, room: false);
        Assert.Equal(HarvestOutcome.Nothing, info.Harvest(null));
        Assert.Empty(toasts);
        Assert.Empty(service.Collects);
    }

    [Fact]
    public void ACollectRefusedInBattleShowsItsMessageAndTheLabelKeepsItsCount()
    {
        var (info, service, _, errors) = Make(120);
        var collected = false;
        info.Collected += (_, _) => collected = true;
        info.Harvest(null);
        var refusal = new BaseResponseData(true, new ErrorContainer { Code = "IN_BATTLE", Message = "in battle" });
        // Makes sure the code text maps to the error the test is about before the reply is sent.
        Assert.Equal(ErrorCode.InBattle, refusal.ErrorContainer.ErrorCode);
        service.Collects[0].Callback(new BasicResponse(refusal));

        Assert.Equal([ErrorCode.InBattle], errors);
        Assert.True(refusal.ErrorsHandled);
        Assert.False(collected);
        // The refused collect took nothing, so a recount still gives two ticks of 10, and the
        // harvester can be tapped again.
        info.Refresh();
        Assert.Equal(20, info.Count);
        Assert.False(info.HarvestInFlight);
    }

    /// <summary>
    /// The profile has no kingdom data to take a stone capacity from, so even a stone count of 0
    /// leaves no room.
    /// </summary>
    [Fact]
    public void WithoutKingdomFortressInfoTheStoneStorageHoldsNothing() =>
        Assert.False(HarvesterInfo.HasRoom(new PlayerProfile { Stone = 0 }, CurrencyType.Stone));

    /// <summary>
    /// The growth compounds, and the rows fit rounding up at each level. At 1 percent, 10 becomes
    /// 10.1 and so 11, then 11.11 and so 12; rounding only once at the end would give 11. Level 1
    /// keeps the base value.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 1, 100)]
    [InlineData(100, 10, 3, 121)]
    [InlineData(10, 1, 3, 12)]
    public void CapacityAndAmountGrowByTheBuffPerLevelOverLevelOne(int baseValue, int percent, int level, int grown) =>
        Assert.Equal(grown, ZorvCore.CombatUtilities.GetPercentageGrowth(baseValue, percent, level));
}
