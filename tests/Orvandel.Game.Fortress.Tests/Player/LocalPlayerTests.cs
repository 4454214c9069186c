/*
 * Covers the LocalPlayer component: how it plugs into the static hooks when created and leaves
 * them when destroyed, how a backend reply becomes its profile, and which notifications it derives
 * from that profile. Replies go through GSProxy.ExtractPlayerProfile, which reads the JSON, hands
 * the profile to the local player and raises PlayerProfileUpdated. The organised cards follow that
 * event. The notification tests skip the reply and place a profile with the fixture instead, then
 * change it in place.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PlayerRules;

namespace Orvandel.Game.Tests.Player;

/// <summary>
/// These tests swap static hooks and add listeners to the shared event manager, so they must not
/// run beside other tests that use the same state.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LocalPlayerTests : IDisposable
{
    // A reply's script data with the local player's profile, in the backend's key form, over the fixture rules.
    const string ProfileReply = """
        {
          "playerProfile": {
            "playerId": "local-1", "playerName": "Ilse", "level": 2, "leagueLevel": 1, "gold": 900, "crystals": 30,
            "playerCards": [
              {"cardId": 101, "count": 3, "level": 2},
              {"cardId": 403, "count": 1, "level": 1},
              {"cardId": 412, "count": 2, "level": 2},
              {"cardId": 414, "count": 1, "level": 2},
              {"cardId": 501, "count": 1, "level": 2}
            ],
            "fortress": {"description": "home", "data": {"Rooms": [{"typeHashId": 3}, {"typeHashId": 12}, {"typeHashId": 14}, {"typeHashId": 1}], "Items": []}},
            "harvesters": [{"startTime": 1710068400000, "roomId": 12, "localStorage": 40}],
            "kingdomMap": {"fortressInfo": {"kingdomCardsPlaced": [{"cardId": 501}]}},
            "dailyAccumulators": {"raidGold": 100, "raidCrystals": 5}
          }
        }
        """;

    readonly PlayerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The text must hold a JSON object; an array or a plain value makes AsObject throw.
    /// </summary>
    static JsonObject Reply(string text) => JsonNode.Parse(text)!.AsObject();

    [Fact]
    public void CreatingTheLocalPlayerPlugsItInAndDestroyingItTakesItOut()
    {
        var player = fixture.Player;
        Assert.Same(player, AttackingPlayer.Instance);
        Assert.Same(player, BackendHooks.LocalProfile.Value);
        Assert.IsType<FortressCardPlacements>(CardUtilities.Placements);
        Assert.IsType<RulesDataForRecords>(BackendRulesData.Source);
        // Assigned after creation on purpose: the campaign hook is a function read at call time,
        // so it has to return the new profile and not the one held when it was installed.
        player.Profile = new PlayerProfile { Level = 7 };
        Assert.Same(player.Profile, CampaignHooks.LocalProfile.Value());

        GameComponentFactory.Instance.DestroyComponent<LocalPlayer>();

        Assert.Null(LocalPlayer.Instance);
        Assert.Null(AttackingPlayer.Instance);
        // Each hook falls back to its neutral default instead of null, so code reading it without
        // a local player still finds an object.
        Assert.IsType<LocalProfileStore>(BackendHooks.LocalProfile.Value);
        Assert.IsType<NoCardPlacements>(CardUtilities.Placements);
        Assert.IsType<BackendRulesData.NoRulesData>(BackendRulesData.Source);
        Assert.Null(CampaignHooks.LocalProfile.Value());
    }

    [Fact]
    public void TheCombatContainerChoosesTheLocalPlayerOrNobodyAsAttacker()
    {
        // Starts from reset hooks, so the choices made below are what decides the attacker.
        CategoryContainerHooks.Reset();
        var player = fixture.Player;

        CategoryContainerHooks.SetAttackingPlayer(AttackingPlayerChoice.None);
        Assert.Null(AttackingPlayer.Instance);
        CategoryContainerHooks.SetAttackingPlayer(AttackingPlayerChoice.ReplayState);
        Assert.Null(AttackingPlayer.Instance);
        // After two choices that left no attacker, this one brings back the existing component; no
        // new player is created.
        CategoryContainerHooks.SetAttackingPlayer(AttackingPlayerChoice.LocalPlayer);
        Assert.Same(player, AttackingPlayer.Instance);
    }

    [Theory]
    [InlineData("ZorvCore.AttackingPlayer", typeof(AttackingPlayer))]
    [InlineData("ZorvCore.LocalPlayer", typeof(LocalPlayer))]
    [InlineData("ZorvCore.OrganizedPlayerCards", typeof(OrganizedPlayerCards))]
    public void TheGlobalContainerFindsThePlayerComponentsByName(string name, Type type)
    {
        // Components are looked up by text, so a renamed or moved class must still resolve under
        // these names.
        Assert.Equal(type, ComponentTypes.Resolve(name));
    }

    [Fact]
    public void ALocalPlayerCreatedLaterKeepsTheProfileAlreadyHeldAndLeavesOtherSeamsAlone()
    {
        // The fixture has already created a player. Destroying it puts the default store and the
        // default rules source back, which is the state before any player exists.
        GameComponentFactory.Instance.DestroyComponent<LocalPlayer>();
        var early = new PlayerProfile { PlayerId = "early" };
        // With no player, the hook holds the default store. A player created afterwards must take
        // this profile over, or a profile received early would be lost.
        BackendHooks.LocalProfile.Value.Profile = early;
        var rules = new Backend.FakeRulesData();
        // This source is neither the default nor the player's own, so creation must not replace it
        // and destruction must not remove it.
        BackendRulesData.Source = rules;

        var player = GameComponentFactory.Instance.CreateComponent<LocalPlayer>();
        Assert.Same(early, player.Profile);
        Assert.Same(rules, BackendRulesData.Source);

        GameComponentFactory.Instance.DestroyComponent<LocalPlayer>();
        Assert.Same(rules, BackendRulesData.Source);
    }

    [Fact]
    public void TheProfileOfAReplyBecomesTheLocalPlayersProfile()
    {
        var organised = fixture.CreateOrganizedCards();
        // Initialised before the reply arrives, so the cards checked further down can only have
        // come through the update event.
        organised.Init();
        var updates = 0;
        EventManager.Instance.AddListener<PlayerProfileUpdated>((_, _) => updates++);

        var extracted = GSProxy.ExtractPlayerProfile(Reply(ProfileReply));

        var profile = fixture.Player.Profile;
        Assert.NotNull(profile);
        // The extracted profile is stored as the same object, not as a copy.
        Assert.Same(extracted, profile);
        Assert.Equal(1, updates);
        Assert.Equal(("local-1", 2, 900), (profile.PlayerId, profile.Level, profile.Gold));

        // The stairs are no card of the deck; the others come at the player's own levels.
        Assert.Equal([(KeepCard, 1), (GoldMineCard, 2), (GoldVaultCard, 2)], profile.FortressDeck!.Select(c => (c.CardId, c.Level)));
        // Capacity is worked out from the deck, so it depends on the card levels asserted just
        // above as well as on which rooms are placed.
        CoreUtilities.CalculateFortressCapacity(profile.FortressDeck, out var gold, out var crystals);
        Assert.Equal((1500, 20), (gold, crystals));

        // The organised cards followed the update.
        Assert.Equal((3, 2), (organised.GetCard(Hero)!.Count, organised.GetCard(Hero)!.Level));
        organised.GetOwnedCounts(CardType.Room, out var ownedRooms, out _);
        // Cards are counted, not copies: 403, 412 and 414 are the rooms, and their counts of 1, 2
        // and 1 would make 4.
        Assert.Equal(3, ownedRooms);

        CoreUtilities.CalculateStoneCapacity(profile.KingdomMap!.FortressInfo!.KingdomCardsPlaced, out var stone);
        Assert.Equal(450, stone);
    }

    /// <summary>
    /// Each row breaks one value: text for a number, an object for a list, text inside a nested
    /// card, and a fraction for a whole number.
    /// </summary>
    [Theory]
    [InlineData("""{"playerProfile": {"playerId": "bad", "gold": "lots"}}""", "gold")]
    [InlineData("""{"playerProfile": {"playerId": "bad", "playerCards": {"cardId": 101}}}""", "playerCards")]
    [InlineData("""{"playerProfile": {"playerId": "bad", "playerCards": [{"cardId": "101"}]}}""", "cardId")]
    [InlineData("""{"playerProfile": {"playerId": "bad", "level": 2.5}}""", "level")]
    public void AMalformedProfileIsRefusedWithALoggedErrorAndTheHeldProfileKept(string reply, string field)
    {
        // Loads a good profile first, so that keeping the held profile differs from having none.
        // The listener is added afterwards and does not count this update.
        GSProxy.ExtractPlayerProfile(Reply(ProfileReply));
        var held = fixture.Player.Profile;
        var updates = 0;
        EventManager.Instance.AddListener<PlayerProfileUpdated>((_, _) => updates++);

        Assert.Null(GSProxy.ExtractPlayerProfile(Reply(reply)));

        Assert.Same(held, fixture.Player.Profile);
        Assert.Equal(0, updates);
        // The log entry has to name the offending field, also when it sits inside a nested card.
        Assert.Contains(fixture.Log.Errors, e => e.Contains("player profile") && e.Contains(field));
    }

    /// <summary>
    /// Each row holds a label, a change to a fresh profile and the expected answer. The rows sit on
    /// both sides of the limits: a harvester counts once it reaches capacity, and a mission only
    /// while it is younger than five minutes, with exactly 5:00 already too old.
    /// </summary>
    public static TheoryData<string, Action<PlayerProfile>, bool> Notifications => new()
    {
        { "nothing pending", _ => { }, false },
        { "a guild invite", p => p.GuildInvites = [new GuildInvite()], true },
        { "an empty invite list", p => p.GuildInvites = [], false },
        { "an unlocked vault", p => p.Vaults = [new Vault { State = (int)VaultState.Locked }, new Vault { State = (int)VaultState.Unlocked }], true },
        { "an unlocking vault", p => p.Vaults = [new Vault { State = (int)VaultState.Unlocking }], false },
        // Gold mine level 1: 5 per minute, capacity 100. 40 stored and 11 minutes make 95; 12 minutes make 100.
        { "a harvester one unit short", p => p.Harvesters = [Harvester(40, TimeSpan.FromMinutes(11))], false },
        { "a full harvester", p => p.Harvesters = [Harvester(40, TimeSpan.FromMinutes(12))], true },
        { "a harvester of a room the player has no card of", p => p.Harvesters = [new Harvester { RoomId = CrystalMine, LocalStorage = 30 }], false },
        { "a mission 4:59 old", p => p.Missions = [Mission(TimeSpan.FromSeconds(299))], true },
        { "a mission 5:00 old", p => p.Missions = [Mission(TimeSpan.FromMinutes(5))], false },
        { "no lists at all", p => { p.Harvesters = null!; p.Missions = null!; p.Vaults = null!; }, false },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void NonCombatNotificationsAreInvitesUnlockedVaultsFullHarvestersAndNewMissions(string situation, Action<PlayerProfile> arrange, bool expected)
    {
        // The gold mine card gives the harvester rows their rate and capacity; the row for a
        // crystal mine has no such card and so never counts as full.
        var profile = fixture.Use(PlayerFixture.Profile([PlayerFixture.Card(GoldMineCard)]));
        arrange(profile);
        // Assert.True is used because it takes a message, so a failure names the situation.
        Assert.True(expected == fixture.Player.HasNonCombatEventNotifications(), situation);
    }

    [Fact]
    public void WithoutAProfileThereIsNothingToNotify()
    {
        // A missing profile gives false, not an exception.
        Assert.False(fixture.Player.HasNonCombatEventNotifications());
    }

    [Fact]
    public void SeenNewsIsKeptPerPlayerUntilItChangesAndAHarvesterFullAgainAfterACollectionIsNews()
    {
        var profile = fixture.Use(PlayerFixture.Profile([PlayerFixture.Card(GoldMineCard)]));
        profile.CreatedTs = PlayerFixture.Ago(TimeSpan.FromDays(3));
        profile.Harvesters = [Harvester(40, TimeSpan.FromMinutes(12))];
        Assert.True(fixture.Player.HasUnseenNonCombatEventNotifications());

        fixture.Player.MarkNonCombatEventNotificationsSeen();
        // Marking as seen does not clear the notification itself; it only removes it from the
        // unseen ones.
        Assert.True(fixture.Player.HasNonCombatEventNotifications());
        Assert.False(fixture.Player.HasUnseenNonCombatEventNotifications());

        // Another player on the same device has seen nothing.
        profile.PlayerId = "other";
        Assert.True(fixture.Player.HasUnseenNonCombatEventNotifications());
        // Back to the fixture's own id, under which the seen marks were stored, so that the next
        // check starts from news already seen.
        profile.PlayerId = "fixture";

        // Collected (its running time starts again) and full once more: news again.
        profile.Harvesters = [Harvester(40, TimeSpan.FromMinutes(13))];
        Assert.True(fixture.Player.HasUnseenNonCombatEventNotifications());

        // A mission made with the profile is the new player's first, not news; one made later is.
        profile.Harvesters = [];
        // The profile and the mission get the same age. The mission is under five minutes old and
        // so still notifies, but it is left out of the list of news.
        profile.CreatedTs = PlayerFixture.Ago(TimeSpan.FromMinutes(2));
        profile.Missions = [Mission(TimeSpan.FromMinutes(2))];
        Assert.True(fixture.Player.HasNonCombatEventNotifications());
        Assert.Empty(fixture.Player.NonCombatEventNotifications());
        // Only the profile's age changes here; the same mission now lies after the profile's
        // creation and becomes the single entry.
        profile.CreatedTs = PlayerFixture.Ago(TimeSpan.FromDays(1));
        Assert.Single(fixture.Player.NonCombatEventNotifications());
    }

    /// <summary>
    /// The harvester's content is what it stored plus what it produced while running, so a test
    /// picks both to land just below or at capacity.
    /// </summary>
    static Harvester Harvester(int stored, TimeSpan running) =>
        new() { RoomId = GoldMine, LocalStorage = stored, StartTime = PlayerFixture.Ago(running) };

    static Mission Mission(TimeSpan age) => new() { CreationTs = PlayerFixture.Ago(age) };
}
