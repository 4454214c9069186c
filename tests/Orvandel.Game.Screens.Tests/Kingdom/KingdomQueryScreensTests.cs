/*
 * Drives the kingdom map's panels, pie menu, games board and event log against a communicator
 * whose calls wait until the test answers them. The constructor points the static delegates of
 * KingdomQueryBackend at this class's fields, so changing the clock, the profile or inKingdoms in
 * the middle of a test changes what the screens read next. Listeners on the game's events write
 * short strings into one list, which lets a test check the order of effects as well as their
 * presence. A typical test pushes a screen, fills it with an Init method, answers the recorded
 * calls, advances some frames and checks the result. The listeners sit on shared events, so
 * Dispose has to take them off again.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Backend;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>
/// A communicator for the kingdom queries: every call is kept with its callback until the test answers it, in the
/// order made.
/// </summary>
sealed class QueryCommunicator : FakeCommunicator, IBackendCommunicator
{
    /// <summary>
    /// The callbacks differ in their response type, so they are kept as plain Delegate and cast
    /// back when answered. Answering with the wrong response type fails at that cast.
    /// </summary>
    public List<(string What, object Args, Delegate Reply)> Sent { get; } = [];

    /// <summary>
    /// Builds a new object on each read, so a mark set on one response, such as ErrorsHandled, does
    /// not carry over to the next.
    /// </summary>
    public static BaseResponseData Ok => new(false, new ErrorContainer());

    public static BaseResponseData Failed(string code = "SYSTEM_ERROR") => new(true, new ErrorContainer { Code = code, Message = "refused" });

    /// <summary>
    /// Evaluated on each read, so it also covers calls made after an earlier look at it.
    /// </summary>
    public IEnumerable<string> Names => Sent.Select(s => s.What);

    /// <summary>Answers the last call named <paramref name="what"/>.</summary>
    public void Answer<T>(string what, T reply) => ((Action<T>)Sent.Last(s => s.What == what).Reply)(reply);

    /// <summary>
    /// The methods hide those of FakeCommunicator with "new". Because the class names
    /// IBackendCommunicator again, calls through the interface land here and not in the base class;
    /// without that the screens would bypass the recording.
    /// </summary>
    public new void GetAnyPlayerProfile(string id, Action<GetAnyPlayerProfileResponse> callback) => Sent.Add(("GetAnyPlayerProfile", id, callback));

    /// <summary>
    /// Keeps the four coordinates as one tuple and leaves out the map id, so no test can check
    /// which map was asked about.
    /// </summary>
    public new void GetTravelTime(int mapId, int x1, int y1, int x2, int y2, Action<TravelTimeResponse> callback) => Sent.Add(("GetTravelTime", (x1, y1, x2, y2), callback));

    public new void HealKingdomMapFortress(int mapId, int x, int y, int healAmount, Action<HealFortressResponse> callback) => Sent.Add(("HealKingdomMapFortress", (x, y, healAmount), callback));

    /// <summary>
    /// The call has no arguments to keep, so 0 fills the slot.
    /// </summary>
    public new void UpgradeKingdomMapFortress(Action<BasicResponse> callback) => Sent.Add(("UpgradeKingdomMapFortress", 0, callback));

    public new void ValidFortressLocation(int x, int y, Action<ValidHexResponse> callback) => Sent.Add(("ValidFortressLocation", (x, y), callback));

    public new void MoveFortress(int x, int y, Action<BasicResponse> callback) => Sent.Add(("MoveFortress", (x, y), callback));

    public new void ReturnRaidParty(string raidId, Action<BasicResponse> callback) => Sent.Add(("ReturnRaidParty", raidId, callback));

    public new void GetKingdomGamesLeaderbaordEntries(KingdomGamesLeaderboardType leaderboardType, Action<KingdomMapLeaderboardEntriesResponse> callback) =>
        Sent.Add(("GetKingdomGamesLeaderbaordEntries", leaderboardType, callback));

    /// <summary>
    /// Reduces the deck to its card ids at the moment of the call, so later changes to the party do
    /// not alter what was recorded. An empty card place would throw here.
    /// </summary>
    public new void UpdateKingdomRaidParty(int index, ZorvCore.Backend.Model.RaidParty raidParty, bool active, Action<BasicResponse> callback) =>
        Sent.Add(("UpdateKingdomRaidParty", (index, raidParty.Cards.Select(c => c!.CardId).ToArray(), active), callback));
}

/// <summary>
/// The kingdom map's queries on the game menu with their templates, against a communicator the test answers: the
/// local player "me" (fortress at (10, 10), level 5 of 10, 1000 stone) with three heroes and three spells.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomQueryScreensTests : IDisposable
{
    static readonly DateTime now = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Owns the engine and the menu the screens are pushed on; it is disposed last, after the
    /// listeners are gone.
    /// </summary>
    readonly MenuScope fixture = new();
    readonly QueryCommunicator service = new();
    readonly KingdomsStateContainer kingdoms = new();
    readonly List<string> events = [];
    /// <summary>
    /// The listeners are held in fields because RemoveListener needs the same delegate that was
    /// added; a lambda written again in Dispose would be a different one.
    /// </summary>
    readonly Action blockDec;
    readonly Action<string, float> blockInc;
    readonly Action<int, int> upgraded;
    readonly Action<int, int, int, string> repaired;
    readonly Action<int> moved;
    readonly Action<int, int, int, int> requested;
    readonly List<(ErrorCode, string?)> errors = [];
    /// <summary>
    /// Read through a delegate on each use, so a test can leave and re-enter the kingdom map while
    /// a reply is outstanding.
    /// </summary>
    bool inKingdoms = true;
    int battles;
    /// <summary>
    /// The time the screens see. It stands still until a test moves it, and a screen that counts
    /// down notices the change only when frames run.
    /// </summary>
    DateTime clock = now;

    /// <summary>
    /// Cards 50 to 52 are heroes and 1 to 3 spells by the CardKind delegate below: exactly the
    /// three of each a raid needs, so a single card in use is enough to bar an attack. A
    /// PlacementDate of 0 lies at the Unix epoch, which leaves the move cooldown long over unless a
    /// test sets another date.
    /// </summary>
    readonly PlayerProfile me = new()
    {
        PlayerId = "me", PlayerName = "Me", Level = 5, Stone = 1000,
        PlayerCards =
        [
            new Card { CardId = 50 }, new Card { CardId = 51 }, new Card { CardId = 52 },
            new Card { CardId = 1 }, new Card { CardId = 2 }, new Card { CardId = 3 },
        ],
        KingdomMap = new KingdomMapPlayerData
        {
            FortressInfo = new FortressInfo { MapId = 1, X = 10, Y = 10, FortressLevel = 2, FortressHealth = 700, PlacementDate = 0 },
            RaidParties = [],
        },
    };

    public KingdomQueryScreensTests()
    {
        KingdomQueryBackend.Communicator = () => service;
        KingdomQueryBackend.LocalProfile = () => me;
        KingdomQueryBackend.Now = () => clock;
        KingdomQueryBackend.ServerTime = ms => DateTime.UnixEpoch.AddMilliseconds(ms);
        KingdomQueryBackend.InKingdoms = () => inKingdoms;
        KingdomQueryBackend.Kingdoms = () => kingdoms;
        // Ids from 50 up are heroes, the rest spells. Tests that use 70 to 72 as placed cards
        // depend on TurretDamage for those, not on this split.
        KingdomQueryBackend.CardKind = id => id >= 50 ? CardType.Hero : CardType.Spell;
        KingdomQueryBackend.RequestState = s => events.Add("state " + s.Name);
        // Records the code with the text mapped to it, or null when the map lacks it, and reports
        // whether a text was found.
        KingdomQueryBackend.ShowError = (code, map) =>
        {
            errors.Add((code, map.GetValueOrDefault(code)));
            return map.ContainsKey(code);
        };
        // The move price comes from the last character of the key, so a key ending in "Biome2"
        // costs 200. Keys not listed here give -1.
        KingdomQueryBackend.Tuning = key => key switch
        {
            "repairFortressCostStonePer1Health" => 1,
            "fortressMoveCooldownMinutes" => 60,
            _ when key.StartsWith("moveFortressStoneCostBiome", StringComparison.Ordinal) => 100 * int.Parse(key[^1..]),
            _ => -1,
        };
        // Level 2 therefore has 1000 health, the figure behind the fill and repair numbers in the
        // tests.
        KingdomQueryBackend.FortressHealth = level => level * 500;
        // The cost of reaching a level: 300 for level 3, and -1 beyond level 10, where there is
        // nothing to buy.
        KingdomQueryBackend.FortressUpgradeCost = level => level <= 10 ? level * 100 : -1;
        KingdomQueryBackend.MaxLevel = () => 10;
        // The player is level 5, below this 8, which is what locks the crystal cave for him.
        KingdomQueryBackend.UnlockLevel = _ => 8;
        // The pair is gold, then crystals. Only a camp pays, 40 crystals per level, so camp panels
        // have no gold to show.
        KingdomQueryBackend.OutpostRewards = (encounter, level) => encounter == "camp" ? (0, 40 * level) : (0, 0);
        RaidPartyQuery.StartKingdomBattle = () => battles++;
        // Both event arguments are dropped; the tests care only that a block is raised and lifted
        // in pairs.
        blockInc = (_, _) => events.Add("block");
        blockDec = () => events.Add("unblock");
        upgraded = (level, cost) => events.Add($"upgraded {level} {cost}");
        repaired = (before, gained, stone, owner) => events.Add($"repaired {before} {gained} {stone} {owner}");
        moved = d => events.Add($"moved {d}");
        requested = (x1, y1, x2, y2) => events.Add($"map {x1},{y1} {x2},{y2}");
        BlockInputCountIncWithMessage.AddListener(blockInc);
        BlockInputCountDecWithMessage.AddListener(blockDec);
        KingdomFortressUpgrade.AddListener(upgraded);
        TelemetryRepairFortress.AddListener(repaired);
        KingdomMoveFortress.AddListener(moved);
        RequestMapData.AddListener(requested);
    }

    /// <summary>
    /// Without the removals, events raised by later tests would still be written into this
    /// instance's list.
    /// </summary>
    public void Dispose()
    {
        BlockInputCountIncWithMessage.RemoveListener(blockInc);
        BlockInputCountDecWithMessage.RemoveListener(blockDec);
        KingdomFortressUpgrade.RemoveListener(upgraded);
        TelemetryRepairFortress.RemoveListener(repaired);
        KingdomMoveFortress.RemoveListener(moved);
        RequestMapData.RemoveListener(requested);
        fixture.Dispose();
    }

    /// <summary>
    /// Advances the engine in steps of a thirtieth of a second. Checks that depend on a screen's
    /// update, an animation or a closing layout need this first; direct effects of a click can be
    /// read without it.
    /// </summary>
    void Frames(int n = 2) => fixture.Scope.Engine.Advance(1.0 / 30, n);

    /// <summary>
    /// Runs frames before handing the screen back, so a test fills a layout that is already on the
    /// stack.
    /// </summary>
    T Push<T>() where T : FluidLayout
    {
        var screen = fixture.Menu.GetLayout<T>();
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
        Frames();
        return screen;
    }

    /// <summary>
    /// Comparing this with a screen tells whether that screen is still open or has taken itself off
    /// the stack.
    /// </summary>
    FluidLayout? Top => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    /// <summary>
    /// The player level defaults to 9 and differs from the fortress level on purpose: health taken
    /// from the wrong level would give a visibly different fill.
    /// </summary>
    static PlayerProfile Owner(string id, int health, int level, int playerLevel = 9) => new()
    {
        PlayerId = id, PlayerName = id, Level = playerLevel, Stone = 5,
        KingdomMap = new KingdomMapPlayerData { FortressInfo = new FortressInfo { MapId = 1, X = 10, Y = 10, FortressHealth = health, FortressLevel = level } },
    };

    /// <summary>
    /// The building's level 3 differs from the fortress levels the owner replies carry, so the two
    /// sources cannot be mixed up unnoticed.
    /// </summary>
    static Building Fortress(string owner) => new() { Type = Building.PlayerFortressTypeKey, OwnerId = owner, OwnerName = owner, Level = 3 };

    [Fact]
    public void TheAttackQueryShowsTheServicesTravelTimePlusTwoSecondsAndAttackEntersTheRaidPartyChoice()
    {
        var query = Push<AttackQuery>();
        query.InitOutpost(new Outpost { EncounterType = OutpostEncounter.camp, Level = 2 }, new Int2(13, 10), null, false, false, 1, 1);
        // An outpost has no owner to look up, so the travel time is the only question sent.
        Assert.Equal(["GetTravelTime"], service.Names);
        // The way is measured from the player's own fortress at (10, 10) to the target, in that
        // order.
        Assert.Equal((10, 10, 13, 10), service.Sent[0].Args);
        Assert.Contains("$TEXT_KINGDOMS_CALCULATING_TRAVEL", query.TravelText!.Text);
        // A camp of level 2 gives 2 * 40 = 80 crystals and no gold. The gold of 0 gets no line of
        // its own, so the loot text has just one.
        Assert.Equal((0, 80), (query.LootGold, query.LootCrystals));
        Assert.Single(query.LootText!.Text.Split('\n'));

        service.Answer("GetTravelTime", new TravelTimeResponse(QueryCommunicator.Ok, 60, 15));
        // The service's 60 seconds gain the two added ones, and its 15 lost health turns into -15,
        // as KingdomQueryRules has it.
        Assert.Equal(TimeSpan.FromSeconds(62), query.TravelTime);
        Assert.Equal(-15, query.HealthChange);
        Frames();
        Assert.True(query.AttackButton!.GameObject.ActiveSelf);

        query.AttackButton.OnClick.Invoke();
        // The target goes into the shared state container, where the raid party choice can find it
        // after this panel has closed.
        Assert.Equal((13, 10), (kingdoms.AttackCoordX, kingdoms.AttackCoordY));
        Assert.Equal(["state GameModeKingdomSelectRaidParty"], events);
        Frames();
        Assert.NotSame(query, Top);
    }

    /// <summary>
    /// Each row bars the attack for one reason while the others hold. The changes take the profile
    /// as a parameter because member data is static and runs before an instance exists. xUnit
    /// builds a new instance per row, so a change to the profile stays within its row.
    /// </summary>
    public static TheoryData<string, Action<PlayerProfile>, int, int> Gates => new()
    {
        { "a hex of a higher biome", _ => { }, 2, 1 },
        { "two free heroes", p => p.KingdomMap!.RaidParties!.Add(new KingdomRaidParty { Cards = [50] }), 1, 1 },
        { "a spell in two parties", p => p.KingdomMap!.RaidParties!.AddRange([new KingdomRaidParty { Cards = [1] }, new KingdomRaidParty { Cards = [1] }]), 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void TheAttackButtonStaysHiddenWhenTheTargetIsOutOfReachOrTheCardsFallShort(string what, Action<PlayerProfile> change, int biome, int playerBiome)
    {
        change(me);
        var query = Push<AttackQuery>();
        query.InitFortress(Fortress("rival"), new Int2(12, 12), null, false, false, biome, playerBiome);
        Frames();
        // The row's first value serves as the failure message, which names the gate that broke.
        Assert.False(query.AttackButton!.GameObject.ActiveSelf, what);
        // Calling the method directly skips the hidden button, so the method has to test the
        // conditions itself; hiding the button alone would not pass.
        query.Attack();
        Assert.Empty(events);
    }

    [Fact]
    public void ALockedCrystalCaveAsksNoTravelTimeAndRepliesToARefilledOrClosedPanelAreDropped()
    {
        var query = Push<AttackQuery>();
        query.InitOutpost(new Outpost { EncounterType = OutpostEncounter.crystalCave, Level = 1 }, new Int2(3, 3), null, false, false, 1, 1);
        Assert.True(query.Locked);
        // A locked target cannot be attacked, so its travel time is not worth a call.
        Assert.Empty(service.Sent);

        query.InitFortress(Fortress("rival"), new Int2(12, 12), null, false, false, 1, 1);
        // Keeps the first fill's callbacks aside. After the refill, Answer would find the newer
        // calls of the same name and the late replies could no longer be played.
        var first = service.Sent.ToList();
        query.InitFortress(Fortress("other"), new Int2(14, 14), null, false, false, 1, 1);
        ((Action<TravelTimeResponse>)first.Single(s => s.What == "GetTravelTime").Reply)(new TravelTimeResponse(QueryCommunicator.Ok, 60, 0));
        ((Action<GetAnyPlayerProfileResponse>)first.Single(s => s.What == "GetAnyPlayerProfile").Reply)(new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, Owner("rival", 300, 1)));
        // Both late replies belong to the rival's fill. Accepting them would put his travel time
        // and name on a panel that now shows another player.
        Assert.Null(query.TravelTime);
        Assert.Equal("other", query.NameText!.Text);

        // The owner's reply outside the kingdom map, or after the panel closed, fills nothing.
        inKingdoms = false;
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, Owner("other", 300, 1)));
        // An accepted reply would have shown 300 of 500 health, a fill of 0.6.
        Assert.Equal(0f, query.HealthFill);
        inKingdoms = true;
        query.BackButton!.OnClick.Invoke();
        Frames();
        // The call stays outstanding after the panel has closed, so the callback must tolerate
        // being run on a closed panel.
        service.Answer("GetTravelTime", new TravelTimeResponse(QueryCommunicator.Ok, 60, 0));
        Assert.Null(query.TravelTime);
    }

    /// <summary>
    /// The picture must follow each refill of the same panel. No reply is given during the test, so
    /// the picture has to come from the building rows alone, also for the repair window and for the
    /// cave that is locked at this player's level.
    /// </summary>
    [Fact]
    public void TheQueryShowsThePictureOfTheBuildingItIsAbout()
    {
        // The building rows as the shipped rules give them: each kind's header picture.
        KingdomMapBuildingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new[] { "fortress", "camp", "crystalCave", "citadelBastion", "citadel" }
                .Select(e => new { encounterType = e, headerImage = "kingdom_header_" + e.ToLowerInvariant() }).ToArray()));
        var query = Push<AttackQuery>();
        var shown = new List<string>();
        foreach (var encounter in new[] { OutpostEncounter.camp, OutpostEncounter.crystalCave, OutpostEncounter.citadelBastion, OutpostEncounter.citadel })
        {
            query.InitOutpost(new Outpost { EncounterType = encounter, Level = 1 }, new Int2(3, 3), null, false, false, 1, 1);
            shown.Add(query.PictureShown);
        }

        query.InitFortress(Fortress("rival"), new Int2(12, 12), null, false, false, 1, 1);
        shown.Add(query.PictureShown);
        query.InitRepair(Fortress("me"), null, new Int2(10, 10));
        shown.Add(query.PictureShown);

        // Each expected name is the row's headerImage with "ui/" before it. The fortress comes
        // twice, once from the attack and once from the repair fill.
        Assert.Equal(
            ["ui/kingdom_header_camp", "ui/kingdom_header_crystalcave", "ui/kingdom_header_citadelbastion", "ui/kingdom_header_citadel",
             "ui/kingdom_header_fortress", "ui/kingdom_header_fortress"], shown);
    }

    [Fact]
    public void TheTargetsHealthFillUsesItsFortressLevelAndItsNameIsPlainText()
    {
        var query = Push<AttackQuery>();
        var building = Fortress("<sprite=3>");
        query.InitFortress(building, new Int2(12, 12), null, false, false, 1, 1);
        Assert.Equal("<sprite=3>", query.NameText!.Text);
        // With rich text on, a player called "<sprite=3>" would appear as a picture instead of as
        // his name.
        Assert.False(query.NameText.RichText);
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, Owner("<sprite=3>", 500, 2, playerLevel: 9)));
        // Fortress level 2 has 1000 health, so 500 fills half. The player's level 9 would give 500
        // of 4500 and the building's level 3 a third.
        Assert.Equal(0.5f, query.HealthFill, 3);
    }

    /// <summary>
    /// All cards share one hex, since the tests that use this look only at card ids and how often
    /// they occur.
    /// </summary>
    static List<KingdomCardsPlaced> Placed(params int[] cardIds) => [.. cardIds.Select(id => new KingdomCardsPlaced { CardId = id, Hex = new Hex { X = 2, Y = 0 } })];

    [Fact]
    public void AnAttackedFortressShowsItsOwnersMedalsLeagueAndTheDefenceBonusOfItsPlacedCards()
    {
        // Card 70 is a turret taking 5 health, 71 one taking 7; 72 is no turret. Both copies of 70 count.
        KingdomQueryBackend.TurretDamage = id => id switch { 70 => 5, 71 => 7, _ => 0 };
        var query = Push<AttackQuery>();
        query.InitFortress(Fortress("rival"), new Int2(12, 12), null, false, false, 1, 1);
        // Until the owner's profile arrives, the panel must show neither medals nor league instead
        // of those of an earlier target.
        Assert.Equal((0, "", false), (query.DefenseBonus, query.MedalsShown, query.LeagueShown));

        var owner = Owner("rival", 500, 2);
        owner.Medals = 1234;
        owner.LeagueLevel = 3;
        owner.KingdomMap!.FortressInfo!.KingdomCardsPlaced = Placed(70, 71, 70, 72);
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, owner));
        // The sum runs over placements, not over distinct cards: 5 + 7 + 5 + 0 = 17. Counting each
        // card once would give 12.
        Assert.Equal(17, query.DefenseBonus);
        Assert.Contains("17", query.DefenseShown, StringComparison.Ordinal);
        Assert.Contains("1,234", query.MedalsShown, StringComparison.Ordinal);
        Assert.True(query.LeagueShown);

        // A fortress without placed turrets shows no defence line; an outpost shows no owner at all.
        query.BackButton!.OnClick.Invoke();
        Frames();
        query = Push<AttackQuery>();
        query.InitOutpost(new Outpost { EncounterType = OutpostEncounter.camp, Level = 1, LeaderId = 4 }, new Int2(13, 10), null, false, false, 1, 1);
        // The outpost's portrait is its building's picture, not repeated as a badge on its corner.
        Assert.Equal((0, "", false, false), (query.DefenseBonus, query.MedalsShown, query.LeagueShown, query.BadgeShown));
        Assert.StartsWith("ui/kingdom_header_", query.PortraitShown, StringComparison.Ordinal);
        // Both pictures have to be the same one, not just two pictures from the same set.
        Assert.Equal(query.PictureShown, query.PortraitShown);
    }

    [Fact]
    public void TheRepairWindowShowsTheDefenceBonusOfThePlayersOwnPlacedCards()
    {
        // Only card 70 adds to the defence here, so its two placements give 2 * 6 = 12.
        KingdomQueryBackend.TurretDamage = id => id == 70 ? 6 : 0;
        var query = Push<AttackQuery>();
        query.InitRepair(Fortress("me"), null, new Int2(10, 10));
        var owner = Owner("me", 700, 2);
        owner.KingdomMap!.FortressInfo!.KingdomCardsPlaced = Placed(70, 70);
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, owner));
        Assert.Equal(12, query.DefenseBonus);
    }

    [Fact]
    public void AKingdomCardIsNamedByItsCardNotItsNumber()
    {
        var query = Push<AttackQuery>();
        // The building is a kingdom card although it goes through InitFortress, so its name must
        // come from the card and not from the owner, who is also set.
        query.InitFortress(new Building { Type = Building.KingdomCardTypeKey, CardId = 70, OwnerId = "rival", OwnerName = "rival", Level = 1 }, new Int2(12, 12), null, false, false, 1, 1);
        Assert.Equal(ZorvClient.UI.Cards.CardTexts.Localize(BattleScreen.Face.NameKey(70)), query.NameText!.Text);
        Assert.DoesNotContain("#", query.NameText.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Crystals held, capacity, and whether the line says full. Exactly at the capacity counts as
    /// full, as does a stock already above it.
    /// </summary>
    public static TheoryData<int, int, bool> Storages => new()
    {
        { 99, 100, false },
        { 100, 100, true },
        { 150, 100, true },
    };

    [Theory]
    [MemberData(nameof(Storages))]
    public void ALootLineSaysSoWhenThePlayersStorageOfItIsFull(int crystals, int capacity, bool full)
    {
        me.Crystals = crystals;
        me.Gold = 0;
        // The pair is gold, then crystals, in the same order as the outpost rewards.
        KingdomQueryBackend.StorageCapacity = () => (0, capacity);
        var query = Push<AttackQuery>();
        // The camp offers crystals only: the player's empty gold storage, "full" at a capacity of 0, says nothing.
        query.InitOutpost(new Outpost { EncounterType = OutpostEncounter.camp, Level = 2 }, new Int2(13, 10), null, false, false, 1, 1);
        Assert.Equal((false, full), (query.GoldStorageFull, query.CrystalStorageFull));
        // The hint is expected at the end of the loot text, so it has to follow the amount and not
        // replace it.
        Assert.Equal(full, query.LootText!.Text.EndsWith(KingdomQueryBackend.Localize(AttackQuery.StorageFullKey), StringComparison.Ordinal));
    }

    [Fact]
    public void TheRepairWindowShowsOnItsReplyWithTheRepairsThePlayerCanPayForAndTheUpgrade()
    {
        var query = Push<AttackQuery>();
        query.InitRepair(Fortress("me"), null, new Int2(10, 10));
        // The window waits for the profile because the repair amounts and the health fill cannot
        // be worked out without it.
        Assert.False(query.WindowShown);
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, Owner("me", 700, 2)));
        Assert.True(query.WindowShown);
        // Level 2: 1000 health, 700 of it left, 1 stone per health, 1000 stone.
        Assert.Equal((100, 300, true, true), (query.Offer.Amount, query.Offer.FullAmount, query.Offer.Available, query.Offer.FullAvailable));
        Assert.True(query.UpgradeShown);
        // Each button's price leads with the stone picture; the title keeps its own text.
        var (repair, full, upgrade) = query.Prices;
        Assert.Equal(("<sprite=31>100", "<sprite=31>300"), (repair!.PriceText, full!.PriceText));
        Assert.StartsWith("<sprite=31>", upgrade!.PriceText, StringComparison.Ordinal);
        // 700 of the 1000 health that fortress level 2 has.
        Assert.Equal(0.7f, query.HealthFill, 3);

        // The click does not heal yet. It blocks input and asks for the profile again, and only
        // that second reply leads to the heal call, so the amount rests on the current health.
        query.RepairFullButton!.OnClick.Invoke();
        Assert.Equal(["block"], events);
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, Owner("me", 700, 2)));
        // The call carries the fortress position and the 300 missing health, not the 100 of the
        // partial repair.
        Assert.Equal((10, 10, 300), service.Sent.Last().Args);
        service.Answer("HealKingdomMapFortress", new HealFortressResponse(QueryCommunicator.Ok, null, 1000));
        // The block is lifted before the repair is reported. The report holds the health before,
        // the health gained, the stone spent and the owner: 300 health at 1 stone each.
        Assert.Equal(["block", "unblock", "repaired 700 300 300 me"], events);
        Assert.Equal(1f, query.HealthFill, 3);
    }

    [Fact]
    public void AGuildMatesFortressShowsItsHealthWithoutRepairOrUpgradeAndABadStoneRateOffersNothing()
    {
        var query = Push<AttackQuery>();
        query.InitRepair(Fortress("mate"), null, new Int2(12, 3));
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, Owner("mate", 100, 2)));
        // The health is 100 of 1000, so a repair would make sense; it is the foreign owner alone
        // that takes the buttons away.
        Assert.False(query.UpgradeShown);
        Assert.False(query.RepairButton!.GameObject.ActiveSelf);

        // A rate of 0 stone per health would make repairs free or divide by zero. The rules treat
        // it as no offer, so the offer equals its default with all amounts zero.
        KingdomQueryBackend.Tuning = _ => 0;
        query.InitRepair(Fortress("me"), null, new Int2(10, 10));
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, Owner("me", 100, 2)));
        Assert.Equal(default, query.Offer);
        Assert.False(query.RepairButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void AFailedProfileReplyShowsAClosableWindowAndAHealAfterOneSendsNothingAndLiftsTheBlock()
    {
        var query = Push<AttackQuery>();
        query.InitRepair(Fortress("me"), null, new Int2(10, 10));
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Failed(), null));
        // The window must open on a failure too; if it stayed hidden, the player would see neither
        // the reason nor a way to close it.
        Assert.True(query.WindowShown);
        Assert.NotEmpty(query.StatusText!.Text);

        query.InitRepair(Fortress("me"), null, new Int2(10, 10));
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, Owner("me", 700, 2)));
        // Starts a heal whose first step, the second profile request, then fails. The chain has to
        // stop there and still lift the block it raised, or the game would take no more input.
        query.Repair(full: false);
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Failed(), null));
        Assert.DoesNotContain("HealKingdomMapFortress", service.Names);
        Assert.Equal(["block", "unblock"], events);
        Assert.False(query.InputBlocked);
    }

    [Fact]
    public void ARefusedUpgradeShowsItsErrorWithoutSuccessOrTelemetry()
    {
        var query = Push<AttackQuery>();
        query.InitRepair(Fortress("me"), null, new Int2(10, 10));
        service.Answer("GetAnyPlayerProfile", new GetAnyPlayerProfileResponse(QueryCommunicator.Ok, Owner("me", 700, 2)));
        query.UpgradeButton!.OnClick.Invoke();
        service.Answer("UpgradeKingdomMapFortress", new BasicResponse(QueryCommunicator.Failed("CANNOT_AFFORD_COST")));
        // No "upgraded" entry follows: a refusal lifts the block and reports nothing else.
        Assert.Equal(["block", "unblock"], events);
        Assert.Contains("$TEXT_KINGDOMS_UPGRADE_FAILED", query.StatusText!.Text);

        query.UpgradeButton.OnClick.Invoke();
        // Raises the profile's fortress level by hand before the reply, because the fake
        // communicator never changes the profile itself.
        me.KingdomMap!.FortressInfo!.FortressLevel = 3;
        service.Answer("UpgradeKingdomMapFortress", new BasicResponse(QueryCommunicator.Ok));
        // The second pair belongs to the accepted upgrade. It reports the new level 3 and its
        // price of 3 * 100, after the block is lifted.
        Assert.Equal(["block", "unblock", "block", "unblock", "upgraded 3 300"], events);
    }

    /// <summary>
    /// Milliseconds since the Unix epoch, which the ServerTime delegate set in the constructor
    /// turns back into a time.
    /// </summary>
    static long Ms(DateTime at) => (long)(at - DateTime.UnixEpoch).TotalMilliseconds;

    [Fact]
    public void TheRaidPartyQueryCountsDownHidesTheLastSecondAndOffersStartOnlyToItsOwnerAfterArrival()
    {
        foreach (var friendly in new[] { true, false })
        {
            // The previous round left the clock ten seconds ahead, so it is set back before the
            // next party departs.
            clock = now;
            var query = Push<RaidPartyQuery>();
            query.InitTraveling("r1", Ms(now), 10, RaidPartyStatus.attacking, "<b>Me</b>", [50, 0, 0], friendly);
            // The tags must stay readable as part of the name instead of being applied.
            Assert.Equal("<b>Me</b>", query.NameText!.Text);
            // The heroes as card faces; the places of missing heroes (id 0) stay empty.
            Assert.Equal([50, 0, 0], query.HeroFacesShown);
            // Only the owner may call the party back; a stranger sees the same countdown without
            // the button.
            Assert.Equal(friendly, query.CancelButton!.GameObject.ActiveSelf);
            Assert.False(query.StartButton!.GameObject.ActiveSelf);
            Assert.True(query.TravelText!.GameObject.ActiveSelf);
            // Half a second is left of the ten. The countdown is already gone, but the battle
            // cannot be started yet, so for this short time the panel shows neither.
            clock = now.AddSeconds(9.5);
            Frames(1);
            Assert.False(query.TravelText.GameObject.ActiveSelf);
            Assert.False(query.StartButton.GameObject.ActiveSelf);
            clock = now.AddSeconds(10);
            Frames(1);
            // Arrival counts from exactly ten seconds on. This panel adds no two seconds to the
            // travel time, unlike the attack query.
            Assert.Equal(friendly, query.StartButton.GameObject.ActiveSelf);
            // An attacking party's panel stays open on arrival, since its owner still has to start
            // the battle from it.
            Assert.Same(query, Top);
            query.BackButton!.OnClick.Invoke();
            Frames();
        }
    }

    [Fact]
    public void AReturningPartysQueryClosesWhenItIsHomeAndACallBackAsksFirst()
    {
        var query = Push<RaidPartyQuery>();
        // The status decides the ending: a returning party has nothing to start, so its panel goes
        // away by itself.
        query.InitTraveling("r1", Ms(now), 5, RaidPartyStatus.returning, "Me", [50, 51, 0], true);
        Assert.Equal([50, 51, 0], query.HeroFacesShown);
        // Filled again with fewer heroes, the third place is emptied rather than kept.
        query.InitTraveling("r1", Ms(now), 5, RaidPartyStatus.returning, "Me", [50], true);
        Assert.Equal([50, 0, 0], query.HeroFacesShown);
        // A party already on its way home cannot be called back, even by its owner.
        Assert.False(query.CancelButton!.GameObject.ActiveSelf);
        clock = now.AddSeconds(6);
        Frames();
        Assert.NotSame(query, Top);

        // Back to the start, so that the second party is still travelling when its call back is
        // tried.
        clock = now;
        query = Push<RaidPartyQuery>();
        query.InitTraveling("r2", Ms(now), 50, RaidPartyStatus.attacking, "Me", [50], true);
        query.CancelButton!.OnClick.Invoke();
        var dialog = query.Confirmation!;
        // Counts over all places the dialog has, so a leftover button beyond the two choices would
        // be noticed.
        Assert.Equal(2, Enumerable.Range(0, MultiOptionDialog.MaxButtons).Count(dialog.IsButtonShown));
        Assert.Empty(service.Sent);
        // Button 1 is the refusal: nothing is sent and the query stays open.
        dialog.GetButton(1)!.Button.OnClick.Invoke();
        Frames();
        Assert.Empty(service.Sent);
        Assert.Same(query, Top);

        query.CancelButton.OnClick.Invoke();
        // Button 0 confirms. The call carries the raid's id, and the panel closes although the
        // service has not answered yet.
        query.Confirmation!.GetButton(0)!.Button.OnClick.Invoke();
        Frames();
        Assert.Equal(("ReturnRaidParty", (object)"r2"), (service.Sent.Single().What, service.Sent.Single().Args));
        Assert.NotSame(query, Top);
    }

    [Fact]
    public void StartingAnArrivedPartysBattleAttacksItsOwnDestinationWithItsOwnDeckAndAGonePartyStartsNothing()
    {
        // Two stored decks: the first has only spell 1, the second heroes 50 and 51. The raid
        // "mine" holds both of these heroes, so the second deck, index 1, is the one that belongs
        // to it.
        me.KingdomRaidParty = [new ZorvCore.Backend.Model.RaidParty { Cards = [me.PlayerCards[3]] }, new ZorvCore.Backend.Model.RaidParty { Cards = [me.PlayerCards[0], me.PlayerCards[1]] }];
        // "other" stands first with a different destination, so code that took the first party
        // instead of looking for the id would attack (30, 30).
        me.KingdomMap!.RaidParties =
        [
            new KingdomRaidParty { Id = "other", Cards = [52, 3], DepartTs = Ms(now.AddSeconds(-100)), TravelTime = 10, Destination = new Destination { X = 30, Y = 30 } },
            new KingdomRaidParty { Id = "mine", Cards = [50, 51, 2], DepartTs = Ms(now.AddSeconds(-100)), TravelTime = 40, Destination = new Destination { X = 20, Y = 21 } },
        ];
        var query = Push<RaidPartyQuery>();
        query.InitTraveling("mine", Ms(now.AddSeconds(-100)), 40, RaidPartyStatus.sieging, "Me", [50, 51, 0], true);
        Frames();
        query.StartButton!.OnClick.Invoke();
        Assert.Equal(1, battles);
        // The party left 100 seconds ago and needed 40, which makes the battle start time 60. The
        // test sets up no hex data for the target, and the attack then counts as one on a fortress
        // with outpost level -1.
        Assert.Equal(("mine", 20, 21, KingdomAttackType.Fortress, -1, 60), (kingdoms.RaidPartyId, kingdoms.AttackCoordX, kingdoms.AttackCoordY, kingdoms.AttackType, kingdoms.OutpostLevel, kingdoms.BattleStartTime));
        var (index, cards, active) = ((int, int[], bool))service.Sent.Single(s => s.What == "UpdateKingdomRaidParty").Args;
        Assert.Equal((1, true), (index, active));
        // The stored deck is sent as it is: spell 2 is among the raid's cards but not in the deck,
        // so it does not appear.
        Assert.Equal([50, 51], cards);

        query = Push<RaidPartyQuery>();
        query.InitTraveling("gone", Ms(now.AddSeconds(-100)), 40, RaidPartyStatus.sieging, "Me", [50], true);
        // Called directly, so the check does not depend on whether the button is shown for a party
        // that no longer exists. The battle count and the calls must stay as they were.
        query.StartRaid();
        Assert.Equal(1, battles);
        Assert.Single(service.Sent);
    }

    [Fact]
    public void ADestroyedKingdomCardsQueryShowsItsFacePricesTheRepairAndClosesWhenItStandsAgain()
    {
        var query = Push<KingdomCardQuery>();
        // The countdown's delegates are replaced before Init runs, so the first price is already
        // worked out from the test's clock and the 60 minutes.
        var countdown = KingdomCardRepairCountdown.AttachTo(query.GameObject);
        countdown.DestroyedMinutes = () => 60;
        countdown.Now = () => clock;
        // Destroyed 24 minutes ago: 36 minutes left, 24 crowns.
        query.Init(new MapHexData { X = 3, Y = 4, LastDefeatedTs = Ms(now.AddMinutes(-24)), Building = new Building { Type = Building.KingdomCardTypeKey, CardId = 70, OwnerId = "me" } });
        Assert.Equal((70, 24), (countdown.FaceShown, countdown.Cost));
        // The price is shown although the button cannot be pressed, so the player can see what the
        // repair would cost.
        Assert.Equal(("<sprite=21>24", false), (countdown.RepairNow!.PriceText, countdown.RepairNow.Button!.Interactable));

        // This is exactly 60 minutes after the destruction; the panel must close at the end
        // itself, not only after it.
        clock = now.AddMinutes(36);
        Frames();
        Assert.NotSame(query, Top);
    }

    [Fact]
    public void TheMoveScreenPricesTheBiomeAndARefusedMoveShowsTheLostSpotAndAsksForBothHexesAgain()
    {
        // The player's placed turrets (6 health each) go along with the fortress; the screen shows their defence.
        KingdomQueryBackend.TurretDamage = id => id == 70 ? 6 : 0;
        me.KingdomMap!.FortressInfo!.KingdomCardsPlaced = Placed(70, 70, 72);
        // The theme the game loads with its interface gives the price its two colours.
        Assert.True(fixture.Scope.Engine.Ui.LoadTheme(Path.Combine(AppContext.BaseDirectory, "data", "ui", UiTheme.FileName)));
        var screen = Push<MoveScreen>();
        screen.InitFortress(null, new Int2(13, 10), 2, true);
        // The player has 1000 stone and could pay the 200, so it is the biome alone that forbids
        // the move.
        Assert.Equal((200, false), (screen.Cost, screen.MoveAvailable));
        // The price is the stone picture and the amount, in the unpayable colour while the biome forbids the move.
        var price = screen.MovePrice!;
        // Guards the colour checks after it: if both colours were the same, they would pass in
        // either state.
        Assert.NotEqual(price.AvailableColor, price.UnavailableColor);
        Assert.Equal(("<sprite=31>200", price.UnavailableColor, false), (price.PriceText, price.PriceColor, screen.MoveButton!.Interactable));
        // Two turrets of 6 give 12; card 72 is no turret and adds nothing.
        Assert.Equal(12, screen.DefenseBonus);
        Assert.Contains("12", screen.DefenseText!.Text, StringComparison.Ordinal);
        // Filling the open screen again must replace price, colour and button state together.
        screen.InitFortress(null, new Int2(13, 10), 1, true);
        Assert.Equal((100, true), (screen.Cost, screen.MoveAvailable));
        Assert.Equal(("<sprite=31>100", price.AvailableColor, 1f), (price.PriceText, price.PriceColor, price.TitleAlpha));

        screen.MoveButton!.OnClick.Invoke();
        Frames();
        // The screen closes on the click and does not wait for the service, so a refusal has to be
        // shown without it.
        Assert.NotSame(screen, Top);
        Assert.Equal((13, 10), service.Sent.Single().Args);
        // Kept in a variable because the test reads ErrorsHandled from the same response
        // afterwards.
        var refusal = new BasicResponse(QueryCommunicator.Failed("KINGDOMMAP_NOT_VALID_SPOT_FOR_FORTRESS"));
        service.Answer("MoveFortress", refusal);
        Assert.Equal([(ErrorCode.KingdommapNotValidSpotForFortress, "$ERROR_MSG_FORTRESS_SPOT_NO_LONGER_VALID")], errors);
        // The mark tells later handlers that the player has already seen this error.
        Assert.True(refusal.BaseResponse.ErrorsHandled);
        // The target hex is asked for first, then the player's own. The refusal shows that the
        // local map is out of date, and no "moved" entry may appear.
        Assert.Equal(["map 13,10 13,10", "map 10,10 10,10"], events);

        events.Clear();
        screen = Push<MoveScreen>();
        screen.InitFortress(null, new Int2(13, 10), 1, true);
        screen.Move();
        service.Answer("MoveFortress", new BasicResponse(QueryCommunicator.Ok));
        // The event carries the distance from (10, 10) to (13, 10). The refused move left the
        // fortress where it was, so the distance is still 3.
        Assert.Equal(["moved 3"], events);
    }

    [Fact]
    public void TheOnTheirWayHeadingOfTheMoveAndAttackPanelsShowsOnlyOverPartiesOnTheirWay()
    {
        // The party has only an attacker's name, no times and no id, so the inbound line must cope
        // without a travel time.
        var party = new KingdomRaidParty { Origin = new Origin { AttackerName = "Ann" } };
        var move = Push<MoveScreen>();
        move.InitFortress(null, new Int2(13, 10), 1, true);
        Assert.False(move.InboundTitle!.ActiveSelf);
        move.InitFortress([party], new Int2(13, 10), 1, true);
        Assert.True(move.InboundTitle.ActiveSelf);
        Assert.Equal("Ann", move.InboundText!.Text);
        // An empty list must hide the heading again just as null does, even after a fill that
        // showed it.
        move.InitFortress([], new Int2(13, 10), 1, true);
        Assert.False(move.InboundTitle.ActiveSelf);

        var query = Push<AttackQuery>();
        query.InitOutpost(new Outpost { EncounterType = OutpostEncounter.camp, Level = 2 }, new Int2(13, 10), null, false, false, 1, 1);
        Frames();
        // The attack panel gets the same checks after frames have run, so an update that switched
        // the heading back on would be caught.
        Assert.False(query.InboundTitle!.ActiveSelf);
        query.InitOutpost(new Outpost { EncounterType = OutpostEncounter.camp, Level = 2 }, new Int2(13, 10), [party], false, false, 1, 1);
        Frames();
        Assert.True(query.InboundTitle.ActiveSelf);
        Assert.Equal("Ann", query.InboundText!.Text);
    }

    /// <summary>
    /// Builds the menu on a bare object outside the screen stack. Its two lookups are replaced: an
    /// open move screen is recognised by the top of the stack, and no party is on its way.
    /// </summary>
    HexInfo PieMenu()
    {
        var parent = new GameObject("Map");
        var menu = HexInfo.Create(parent);
        menu.MoveScreenOpen = () => Top is MoveScreen;
        menu.OwnInbound = () => null;
        return menu;
    }

    [Fact]
    public void ThePieMenuOpensThenClosesOnTheSameHexAndDuringTheCooldownAsksNothing()
    {
        // Placed 30 minutes ago with a cooldown of 60, so half of it is still to run.
        me.KingdomMap!.FortressInfo!.PlacementDate = Ms(now.AddMinutes(-30));
        var menu = PieMenu();
        menu.SetCoords(new Int2(4, 4), true, 1, true);
        Assert.True(menu.PanelActive);
        Assert.Empty(service.Sent);
        Assert.False(menu.MoveInteractable);
        Assert.StartsWith("$TEXT_MOVE_FORTRESS_TIME", menu.InvalidText);
        // The same hex again closes the menu instead of filling it anew, and a third call opens
        // it. A test that wants a new fill therefore has to use another hex.
        menu.SetCoords(new Int2(4, 4), true, 1, true);
        Assert.False(menu.IsOpen);
        menu.SetCoords(new Int2(4, 4), true, 1, true);
        Assert.True(menu.PanelActive);

        // At exactly the cooldown's end the countdown still shows.
        clock = now.AddMinutes(30);
        menu.SetCoords(new Int2(5, 4), true, 1, true);
        Assert.Empty(service.Sent);
    }

    [Theory]
    [InlineData(2, true, false)]
    [InlineData(1, false, false)]
    [InlineData(1, true, true)]
    public void AfterTheCooldownOnlyAValidBiomeOneHexIsCheckedAndTheMoveWaitsForTheServicesYes(int biome, bool validTile, bool asks)
    {
        var menu = PieMenu();
        menu.SetCoords(new Int2(4, 4), validTile, biome, true);
        // The profile's PlacementDate of 0 puts the cooldown far in the past, so only the biome
        // and the tile decide whether the service is asked.
        Assert.Equal(asks ? ["ValidFortressLocation"] : [], service.Names);
        // Also holds while the question is open: the move is offered on a yes, not on the absence
        // of a no.
        Assert.False(menu.MoveInteractable);
        if (!asks)
        {
            Assert.Equal("$TEXT_KINGDOMS_INVALID_MOVE_LOCATION", menu.InvalidText);
            return;
        }

        service.Answer("ValidFortressLocation", new ValidHexResponse(QueryCommunicator.Ok, false));
        Assert.False(menu.MoveInteractable);
        // Uses another hex because the same one would close the menu. The new fill sends its own
        // question, and that is the one answered next.
        menu.SetCoords(new Int2(6, 4), validTile, biome, true);
        service.Answer("ValidFortressLocation", new ValidHexResponse(QueryCommunicator.Ok, true));
        Assert.True(menu.MoveInteractable);

        menu.MoveFortress();
        Frames();
        var screen = Assert.IsType<MoveScreen>(Top);
        Assert.False(menu.IsOpen);
        // The hex chosen in the menu is passed on to the move screen, which prices biome 1 at 100
        // stone and so allows the move.
        Assert.Equal(new Int2(6, 4), screen.HexPos);
        Assert.True(screen.MoveAvailable);
        screen.BackButton!.OnClick.Invoke();
        Frames();
        Assert.IsNotType<MoveScreen>(Top);
    }

    /// <summary>
    /// Ranks run from 1 and the points fall with the rank, so the entries are already in board
    /// order. The prefix tells replies for different boards apart by their player ids.
    /// </summary>
    static KingdomMapLeaderboardEntriesResponse Board(int count, string prefix = "p") => new(QueryCommunicator.Ok, null,
        [.. Enumerable.Range(1, count).Select(i => new KingdomMapLeaderboardEntry { PlayerId = prefix + i, PlayerName = prefix + i, Rank = i, VictoryPoints = 1000 - i })]);

    [Fact]
    public void TheGamesScreenFillsOnlyTheLastChosenBoardAndSurvivesRepliesWithErrorsOrNoList()
    {
        var screen = Push<KingdomsGamesScreen>();
        // The screen asks for the current players' board by itself when it opens, before any
        // button is pressed.
        Assert.Equal([(object)KingdomGamesLeaderboardType.Player], service.Sent.Select(x => x.Args));
        var first = (Action<KingdomMapLeaderboardEntriesResponse>)service.Sent[0].Reply;
        screen.TopButton!.OnClick.Invoke();
        var second = (Action<KingdomMapLeaderboardEntriesResponse>)service.Sent[1].Reply;
        // The third request has the same board type as the first. A late first reply can therefore
        // not be told apart by type, and the screen has to know which request it belongs to.
        screen.CurrentButton!.OnClick.Invoke();
        Assert.Equal([KingdomGamesLeaderboardType.Player, KingdomGamesLeaderboardType.PlayerTop, KingdomGamesLeaderboardType.Player], service.Sent.Select(x => (KingdomGamesLeaderboardType)x.Args));
        first(Board(3, "old"));
        second(Board(5, "top"));
        // Both overtaken replies were dropped, although the first one is for the type now chosen.
        Assert.Null(screen.FilledBoard);
        var two = Board(2);
        two.Entries![0].Avatar = "avatar_rogue";
        service.Answer("GetKingdomGamesLeaderbaordEntries", two);
        Assert.Equal(["p1", "p2"], screen.Entries.Select(e => e.PlayerId));
        // Each player's row draws its avatar, the default one for a player who chose none.
        Assert.Equal(("avatar_rogue", ZorvClient.UI.Social.ProfileRules.DefaultAvatar), (screen.RowAvatar(0), screen.RowAvatar(1)));

        screen.GuildsButton!.OnClick.Invoke();
        Assert.Equal(KingdomGamesLeaderboardType.Guild, (KingdomGamesLeaderboardType)service.Sent.Last().Args);
        service.Answer("GetKingdomGamesLeaderbaordEntries", new KingdomMapLeaderboardEntriesResponse(QueryCommunicator.Failed(), null, null));
        Assert.Contains("$TEXT_KINGDOMS_GAMES_FAILED", screen.StatusText);
        // A failed reply leaves the rows of the last good board in place; only the status line
        // reports it.
        Assert.Equal(2, screen.Entries.Count);
        screen.GuildsButton.OnClick.Invoke();
        // No error, but no list either: this has to be handled like a failure instead of running
        // into the missing list.
        service.Answer("GetKingdomGamesLeaderbaordEntries", new KingdomMapLeaderboardEntriesResponse(QueryCommunicator.Ok, null, null));
        Assert.Contains("$TEXT_KINGDOMS_GAMES_FAILED", screen.StatusText);
        // Still the players' board although guilds were chosen last, since the filled board
        // changes only when a list arrives.
        Assert.Equal(KingdomGamesLeaderboardType.Player, screen.FilledBoard);
    }

    [Fact]
    public void TheGamesScreensGuildRowsDrawTheBannerTheirReplyCarriesAndNoneForAnUnreadableOne()
    {
        var screen = Push<KingdomsGamesScreen>();
        screen.GuildsButton!.OnClick.Invoke();
        // A guild's banner travels as JSON in the Avatar field, the same field that holds a
        // portrait name for a player.
        KingdomMapLeaderboardEntry Guild(int rank, string? banner) => new() { Rank = rank, GuildName = "G" + rank, Hash = "g" + rank, Avatar = banner };
        service.Answer("GetKingdomGamesLeaderbaordEntries", new KingdomMapLeaderboardEntriesResponse(QueryCommunicator.Ok, null,
            [Guild(1, """{"frame":"banner_frame_02","backgroundPrimaryColor":"C03030FF"}"""), Guild(2, "{not json"), Guild(3, "")]));

        // Broken JSON and an empty text both end in no banner for their row, and the rows around
        // them are filled all the same.
        Assert.Equal(["banner_frame_02", null, null], Enumerable.Range(0, 3).Select(i => screen.RowBanner(i)?.FrameName));
        Assert.Equal(ZorvClient.UI.Social.LeagueArt.FromHex("C03030"), screen.RowBanner(0)!.PrimaryColor);
        // The field must not be taken for a portrait on a guild board, not even when it could not
        // be read as a banner.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Null(screen.RowAvatar(i)));

        // Back on a players' board the same rows show avatars, no banner.
        screen.PlayersButton!.OnClick.Invoke();
        service.Answer("GetKingdomGamesLeaderbaordEntries", Board(1));
        Assert.Null(screen.RowBanner(0));
        Assert.Equal(ZorvClient.UI.Social.ProfileRules.DefaultAvatar, screen.RowAvatar(0));
    }

    [Fact]
    public void TheGamesScreensPrizeColumnShowsTheFirstLeaguesGroupsOnThisSeasonsBoardsAndItsTimerFollowsTheSeason()
    {
        var screen = Push<KingdomsGamesScreen>();
        var seasons = new ZorvCore.Seasons.SeasonDataComponent();
        // Reward groups cover the ranks from LowRank to HighRank, both included, within one
        // league.
        static RankGroupRewardConfig Group(int league, int low, int high, int gold) => new() { League = league, LowRank = low, HighRank = high, Gold = gold };
        var season = new Season
        {
            SeasonId = 9, EventType = EventType.KingdomGames, SeasonPlacement = SeasonPlacement.Current, SeasonStart = "2020-01-01", SeasonEnd = "2099-12-31",
            PrizeData = [Group(2, 1, 1, 900), Group(1, 1, 1, 500), Group(1, 2, 5, 200)],
        };
        // The group of league 2 stands first in the prize list, so a lookup that ignored the
        // league would give rank 1 its 900 gold.
        seasons.SetSeasonsData([season]);
        screen.Seasons = () => seasons;
        screen.RefreshTimer();
        // Kept to compare with the timer text after the season's placement has changed.
        var running = screen.TimerText;
        screen.CurrentButton!.OnClick.Invoke();
        var board = Board(6);
        service.Answer("GetKingdomGamesLeaderbaordEntries", new KingdomMapLeaderboardEntriesResponse(QueryCommunicator.Ok, board.Entries![2], board.Entries));
        var prizes = Enumerable.Range(0, 6).Select(screen.RowPrize).ToList();
        // Rank 1 takes the group for 1 to 1, ranks 2 and 3 the one for 2 to 5. The last three rows
        // are expected to be empty.
        Assert.Equal([KingdomsGamesScreen.PrizeText(season.PrizeData[1]), KingdomsGamesScreen.PrizeText(season.PrizeData[2]), KingdomsGamesScreen.PrizeText(season.PrizeData[2]), "", "", ""], prizes);

        screen.TopButton!.OnClick.Invoke();
        service.Answer("GetKingdomGamesLeaderbaordEntries", new KingdomMapLeaderboardEntriesResponse(QueryCommunicator.Ok, board.Entries[2], board.Entries));
        // The same entries on the top board carry no prizes, so the column depends on the board
        // and not only on the ranks. Rows filled before must also lose their old text.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal("", screen.RowPrize(i)));

        // Changes the season object the component already holds, then refreshes, so the timer has
        // to read the placement anew each time.
        season.SeasonPlacement = SeasonPlacement.Next;
        screen.RefreshTimer();
        Assert.NotEqual("", running);
        Assert.NotEqual(running, screen.TimerText);
    }

    [Fact]
    public void TheGamesTimerCountsTheKingdomSeasonDownWhenALeagueSeasonBearsTheSameNumber()
    {
        // Both calendars number their seasons from 1: the league's season 9 ended long ago, the kingdom games' 9 runs.
        BrenkCommon.Core.GameComponentFactory.Instance.CreateComponent<BrenkCommon.Client.StringTableComponent>().OnLocalizationBundleLoaded("""
            { "$TEXT_KINGDOMS_GAMES_ENDS_IN": { "value": "Ends in {0}" } }
            """);
        var screen = Push<KingdomsGamesScreen>();
        var seasons = new ZorvCore.Seasons.SeasonDataComponent();
        // The league's season comes first in the list, so a lookup by number alone would find the
        // one that ended in 2020.
        seasons.SetSeasonsData(
        [
            new Season { SeasonId = 9, EventType = EventType.StandardLeague, SeasonPlacement = SeasonPlacement.Current, SeasonStart = "2020-01-01", SeasonEnd = "2020-01-14" },
            new Season { SeasonId = 9, EventType = EventType.KingdomGames, SeasonPlacement = SeasonPlacement.Current, SeasonStart = "2020-01-01", SeasonEnd = "2099-12-31" },
        ]);
        screen.Seasons = () => seasons;
        screen.RefreshTimer();
        Assert.Equal(KingdomsGamesScreen.TimerLine(true, seasons.TimeToSeasonEnd(EventType.KingdomGames), KingdomQueryBackend.Localize), screen.TimerText);
        // With no time left to show, the text would be just "Ends in ". This check fails if the
        // expected line and the shown line were both built from an empty time.
        Assert.NotEqual("Ends in ", screen.TimerText);
    }

    [Fact]
    public void TheGamesScreenShowsTwoHundredRowsFromItsPoolAndNamesAsWritten()
    {
        var screen = Push<KingdomsGamesScreen>();
        var board = Board(200);
        board.Entries![7].PlayerName = "<sprite=3>";
        service.Answer("GetKingdomGamesLeaderbaordEntries", board);
        Assert.Equal(200, screen.Entries.Count);
        // The name must stay as written and rich text must be off, or the tag would turn into a
        // picture.
        Assert.Equal("<sprite=3>", screen.RowName(7)!.Text);
        Assert.False(screen.RowName(7)!.RichText);
        screen.PlayersButton!.OnClick.Invoke();
        service.Answer("GetKingdomGamesLeaderbaordEntries", Board(4));
        // Going from 200 entries to 4 keeps all 200 rows in the pool, while Entries counts only
        // those in use. A later large board can then reuse them.
        Assert.Equal(200, screen.PooledRows);
        Assert.Equal(4, screen.Entries.Count);
        Assert.Equal("", screen.StatusText);
    }

    [Theory]
    [InlineData(KingdomEventType.guild_RaidPartyInboundToTeammateFortress, null)]
    [InlineData(KingdomEventType.guild_RaidPartyInboundToTeammateCard, null)]
    [InlineData(KingdomEventType.guild_KingdomGamesRankIncrease, null)]
    [InlineData(KingdomEventType.map_BattleReport, null)]
    [InlineData(KingdomEventType.map_NewTopGuild, null)]
    [InlineData(KingdomEventType.map_GuildDisbanded, null)]
    [InlineData(KingdomEventType.self_PlayerBoundaryInBoundary, "$KINGDOMS_MESSAGE_PLAYERFORTRESSINBOUNDARY")]
    [InlineData(KingdomEventType.self_PlayerFortressInBoundary, "$KINGDOMS_MESSAGE_PLAYERFORTRESSINBOUNDARY")]
    [InlineData(KingdomEventType.map_NewGuild, "$KINGDOMS_MESSAGE_MAPNEWGUILD")]
    public void TheLogShowsOnlyItsTypesEachWithItsKey(KingdomEventType type, string? key)
    {
        // Null is the answer for a type the log leaves out, so callers have to skip it. The names
        // are given for all types, which shows that the type alone decides.
        var text = KingdomsLogWidget.Format(new KingdomEventTicker { EventType = type, PlayerName = "<sprite=3>", GuildName = "G" });
        if (key == null)
        {
            Assert.Null(text);
            return;
        }

        // No string table is loaded here, so the text begins with the key itself. Both boundary
        // types share one key.
        Assert.StartsWith(key, text);
        // A new guild is announced by its guild name, the boundary messages by the player's name,
        // tags included.
        Assert.Contains(type == KingdomEventType.map_NewGuild ? "G" : "<sprite=3>", text);
    }

    [Fact]
    public void OpeningTheLogAsksForMapDataOnceShowsEachEventOnceNewestFirstAndGoesToItsEvent()
    {
        me.KingdomEvents =
        [
            new KingdomEventTicker { EventType = KingdomEventType.self_RaidPartyInboundToFortress, AttackerName = "<b>Ann</b>", X = 10, Y = 10, RaidPartyId = "r1" },
            new KingdomEventTicker { EventType = KingdomEventType.map_BattleReport, X = 3, Y = 3 },
            new KingdomEventTicker { EventType = KingdomEventType.map_NewTopPlayer, PlayerName = "Bo", X = 20, Y = 30 },
        ];
        // The move screen serves only as an object to hang the log on; its own fill plays no part.
        var host = Push<MoveScreen>();
        var log = KingdomsLogWidget.AttachTo(host.GameObject)!;
        Frames();
        // The ticker shows the newest event, which is the last one in the profile's list.
        Assert.Contains("Bo", log.TickerText!.Text);

        log.OpenButton!.OnClick.Invoke();
        // A second click while the log is open must neither ask for the map again nor add the
        // lines a second time.
        log.OpenButton.OnClick.Invoke();
        // The area reaches four hexes to each side of the newest event at (20, 30). The raid event
        // at (10, 10) lies outside it and adds no request.
        Assert.Equal(["map 16,26 24,34"], events);
        // Three events but two lines, since the battle report is not a type the log shows.
        Assert.Equal(2, log.Lines.Count());
        Assert.Contains("Bo", log.Lines.First().Text!.Text);
        Assert.Contains("<b>Ann</b>", log.Lines.Last().Text!.Text);
        Assert.False(log.Lines.Last().Text!.RichText);

        log.CloseButton!.OnClick.Invoke();
        me.KingdomEvents.Add(new KingdomEventTicker { EventType = KingdomEventType.map_NewGuild, GuildName = "Crew", X = 0, Y = 0 });
        // The log is closed at this point, so only the ticker changes; the new line is there once
        // the log is opened again.
        log.OnKingdomsLogUpdated();
        Assert.Contains("Crew", log.TickerText.Text);
        log.OpenButton.OnClick.Invoke();
        Assert.Equal(3, log.Lines.Count());
        // Two lines are used again and one is added. Five would mean that each opening builds its
        // lines afresh.
        Assert.Equal(3, log.PooledLines);

        var focused = new List<string>();
        var cameras = new List<Vector3>();
        Action<string> onFocus = focused.Add;
        Action<Vector3> onCamera = cameras.Add;
        FocusOnRaidParty.AddListener(onFocus);
        ZorvClient.CameraSetFocalPoint.AddListener(onCamera);
        try
        {
            log.Lines.First().GoTo!.OnClick.Invoke();
            // The newest line is the guild event at (0, 0), and its button moves no camera.
            Assert.Empty(cameras);
            log.Lines.Last().GoTo!.OnClick.Invoke();
            // An event with a raid party focuses on that party by its id. The party moves, so the
            // event's own position may no longer be where it is.
            Assert.Equal(["r1"], focused);
            log.Lines.ElementAt(1).GoTo!.OnClick.Invoke();
            // Exactly one camera move in all, for the event at (20, 30), so the raid line did not
            // also send one.
            Assert.Equal([KingdomMapHelper.GetHexWorldPos(new Int2(20, 30))], cameras);
        }
        finally
        {
            // Removed in a finally block because a failed check would otherwise leave the
            // listeners on the shared events for the tests that follow.
            FocusOnRaidParty.RemoveListener(onFocus);
            ZorvClient.CameraSetFocalPoint.RemoveListener(onCamera);
        }
    }

    [Fact]
    public void AnOpenLogWithNothingInItSaysSoInOneLineThatGoesNowhereUntilAnEventComes()
    {
        me.KingdomEvents = [];
        var host = Push<MoveScreen>();
        var log = KingdomsLogWidget.AttachTo(host.GameObject)!;
        Frames();
        var cameras = new List<Vector3>();
        Action<Vector3> onCamera = cameras.Add;
        ZorvClient.CameraSetFocalPoint.AddListener(onCamera);
        try
        {
            log.OpenButton!.OnClick.Invoke();
            // The one line is a placeholder with the ticker's text and no event behind it, so its
            // button has to cope with a null event.
            var only = Assert.Single(log.Lines);
            Assert.Equal(log.TickerText!.Text, only.Text!.Text);
            Assert.Null(only.Event);
            only.GoTo!.OnClick.Invoke();
            Assert.Empty(cameras);

            me.KingdomEvents.Add(new KingdomEventTicker { EventType = KingdomEventType.map_NewTopPlayer, PlayerName = "Bo", X = 20, Y = 30 });
            // The log is open during this update, so the placeholder must make way at once; a
            // second line beside it would fail the single check.
            log.OnKingdomsLogUpdated();
            only = Assert.Single(log.Lines);
            Assert.Contains("Bo", only.Text!.Text);
            Assert.NotNull(only.Event);
        }
        finally
        {
            ZorvClient.CameraSetFocalPoint.RemoveListener(onCamera);
        }
    }

    [Fact]
    public void TheTickerPulsesOnAShownEventAndTheFullLogUnfoldsAndFoldsAway()
    {
        me.KingdomEvents = [new KingdomEventTicker { EventType = KingdomEventType.map_NewTopPlayer, PlayerName = "Bo", X = 2, Y = 3 }];
        var host = Push<MoveScreen>();
        var log = KingdomsLogWidget.AttachTo(host.GameObject)!;
        Frames();
        var animator = log.LogAnimator!;
        var fullLog = log.GameObject.FindDescendant("FullLog")!;
        // Layer 0 animates the ticker and layer 1 the full log. They run independently, so a pulse
        // does not disturb an open log.
        Assert.Equal(("Still", "Closed"), (animator.GetCurrentStateName(0), animator.GetCurrentStateName(1)));

        // A type the log does not show changes nothing and plays nothing; a shown one pulses the ticker once.
        me.KingdomEvents.Add(new KingdomEventTicker { EventType = KingdomEventType.map_BattleReport });
        log.OnKingdomsLogUpdated();
        Frames(1);
        // The battle report was added and the update was run, so only the type of the event keeps
        // the ticker still.
        Assert.Equal("Still", animator.GetCurrentStateName(0));
        me.KingdomEvents.Add(new KingdomEventTicker { EventType = KingdomEventType.map_NewGuild, GuildName = "Crew" });
        log.OnKingdomsLogUpdated();
        Frames(1);
        Assert.Equal("Pulse", animator.GetCurrentStateName(0));
        // Half a second in all. The pulse ends by itself, with no further call.
        Frames(15);
        Assert.Equal("Still", animator.GetCurrentStateName(0));

        log.OpenButton!.OnClick.Invoke();
        Frames(1);
        Assert.Equal("Opening", animator.GetCurrentStateName(1));
        // The window has to be active from the first frame of the unfolding, or the animation
        // would run unseen.
        Assert.True(fullLog.ActiveSelf);
        Frames(9);
        Assert.Equal("Open", animator.GetCurrentStateName(1));
        // Full height is reached after ten frames, a third of a second.
        Assert.Equal(1f, fullLog.Transform.LocalScale.Y, 3);

        // Closed by its button, the log folds and its window goes once folded.
        log.CloseButton!.OnClick.Invoke();
        Frames(1);
        Assert.Equal("Closing", animator.GetCurrentStateName(1));
        // The window stays active while it folds; switching it off on the click would cut the
        // animation short.
        Assert.True(fullLog.ActiveSelf);
        Frames(8);
        Assert.Equal("Closed", animator.GetCurrentStateName(1));
        // Nine frames after the click the fold is done, and only then is the window switched off.
        Assert.False(fullLog.ActiveSelf);
        Assert.False(log.FullLogShowing);

        // Opened again and the screen hidden: the log closes at once and its lines are freed.
        log.OpenButton.OnClick.Invoke();
        Frames(9);
        log.OnScreenHidden();
        // No frames run between hiding and these checks, so the folding is skipped; a hidden
        // screen could not be relied on to finish it.
        Assert.False(log.FullLogShowing);
        Assert.False(fullLog.ActiveSelf);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TheSelectedTileFollowsItsEventsShowsTheOwnedLevelAndPricesTheLastCopyPlaced()
    {
        // Collects the surcharge of each price question, which shows both the value asked for and
        // how often.
        var surcharges = new List<int>();
        var removed = new List<KingdomCardPlacementMode>();
        SelectedTileInfo.CardTexts = id => ("$CARD_" + id, "$CARD_" + id + "_INFO");
        // 100 for the first copy and 50 more for each copy already placed.
        SelectedTileInfo.BuildCost = (card, extra) => { surcharges.Add(extra); return 100 + 50 * extra; };
        me.PlayerCards.Add(new Card { CardId = 7, Level = 5 });
        // Three copies of card 7 and one of card 8. Only the same card counts towards the
        // surcharge, so the other one must not raise the price.
        me.KingdomMap!.FortressInfo!.KingdomCardsPlaced = [new() { CardId = 7 }, new() { CardId = 7 }, new() { CardId = 7 }, new() { CardId = 8 }];
        Action<KingdomCardPlacementMode> onRemove = removed.Add;
        RemoveKingdomCardEvent.AddListener(onRemove);
        try
        {
            var host = Push<MoveScreen>();
            var panel = SelectedTileInfo.AttachTo(host.GameObject)!;
            Frames();
            Assert.False(panel.Shown);

            var announced = new Card { CardId = 7, Level = 1 };
            SelectedTileEvent.SendMessage(announced);
            // The announced card arrives with level 1 and the panel writes the owned level 5 into
            // that very object, so the sender sees the change too.
            Assert.Equal(5, announced.Level);
            Assert.Equal("$CARD_7", panel.NameText!.Text);
            // Choosing a tile fills the panel without opening it; that takes the separate root
            // container event.
            Assert.False(panel.Shown);
            ToggleRootContainerEvent.SendMessage(true);
            ToggleRemoveButtonEvent.SendMessage(true);
            Assert.True(panel.Shown && panel.RemoveShown);
            Assert.Equal([2], surcharges);
            // The last of three copies was placed with two before it: 100 + 2 * 50 = 200. Counting
            // all three would give 250.
            Assert.Equal(200, panel.RemoveCost);

            // The details open on the announced card, whatever card they showed last.
            fixture.Menu.GetLayout<CardDetailsScreen>().SetData(8);
            panel.InfoButton!.OnClick.Invoke();
            Frames();
            Assert.Equal(7, Assert.IsType<CardDetailsScreen>(Top).CardId);
            // Closes the details so that the remove button is used with the host screen on top
            // again.
            Top!.PopThisLayout();
            Frames();
            panel.RemoveButton!.OnClick.Invoke();
            Assert.Equal([KingdomCardPlacementMode.Remove], removed);
            // Removing hides the panel as well as its button, since the tile it described is about
            // to go.
            Assert.False(panel.Shown || panel.RemoveShown);

            // Switched off and on again, the panel waits hidden for the next card.
            ToggleRootContainerEvent.SendMessage(true);
            panel.GameObject.SetActive(false);
            panel.GameObject.SetActive(true);
            // The panel was shown before it was switched off. That state must not survive, or it
            // would come back with a card no longer selected.
            Assert.False(panel.Shown);
        }
        finally
        {
            RemoveKingdomCardEvent.RemoveListener(onRemove);
        }
    }
}
