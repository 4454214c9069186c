/*
 * Drives tutorial triggers and one deck condition without a running game: tests set the hooks or
 * the profile to stand for the game's state, then send events, run frames or ask the condition
 * directly. For triggers the order matters: state first, then Configure with a callback that
 * counts, then Init, which may call back at once, then the events, and Deinit, after which the
 * count must stand still. Tests compare that count with IsTriggered, since the callback and the
 * question are separate ways to learn the same thing. Hooks and rules data are static and outlive
 * a test instance.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.GameModes;
using Int2 = XnaGeometry.Int2;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The battle-result, juicing and kingdom triggers and the kingdom raid deck, over the hooks the tutorial reads the game through.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// Field initializers run in written order, so the fixture exists before the engine, and
    /// Dispose takes them down in reverse.
    /// </summary>
    readonly TutorialFixture fixture = new();
    readonly EngineScope engine = new();
    /// <summary>
    /// Counts the callbacks of the trigger under test. xUnit makes a new instance for each case, so
    /// it starts at 0.
    /// </summary>
    int calls;

    public void Dispose()
    {
        engine.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Only sends the event. FTUEHooks.IsInState is not touched, so a test can tell a trigger that
    /// hears of a state from one that finds itself in it.
    /// </summary>
    static void Enter(Type state) => EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(state, state.Name));

    /// <summary>
    /// An empty list asks nothing; a filled one must contain the battle's value, and all lists must
    /// accept. With conditions [2, 3], a battle ending in 3 fires and one ending in 0 does not. For
    /// upgradable types one match is enough: the hook says yes to heroes only, so [2, 1] fires
    /// through the 1, while [2] does not. The last row shows that -1 is compared like any other
    /// condition.
    /// </summary>
    public static TheoryData<int, int[], int[], int[], int, int, bool, bool> ResultCases => new()
    {
        // type, conditions, outcomes, upgradable types, the battle's condition and outcome, an upgradable hero, fires
        { 0, [], [], [], 1, 2, false, true },
        { 0, [], [1], [], 1, 2, false, false },
        { 0, [], [1], [], 2, 1, false, true },
        { 0, [2, 3], [], [], 3, 2, false, true },
        { 0, [2, 3], [], [], 0, 1, false, false },
        { 0, [], [], [2, 1], 2, 1, true, true },
        { 0, [], [], [2], 2, 1, true, false },
        { 1, [], [2], [], 1, 2, false, true },
        { 1, [-1], [], [], -1, 0, false, true },
    };

    [Theory]
    [MemberData(nameof(ResultCases))]
    public void A_battle_result_fires_on_entering_its_results_state_when_every_asked_list_accepts_it(
        int type, int[] conditions, int[] outcomes, int[] upgradable, int condition, int outcome, bool heroUpgradable, bool fires)
    {
        // The hooks are read when a state is entered, so the battle's result has to be in place
        // before the events below.
        FTUEHooks.CombatResult.Value = () => ((CombatCompleteCondition)condition, (CombatOutcome)outcome);
        FTUEHooks.HasUpgradable.Value = t => heroUpgradable && t == CardType.Hero;
        var trigger = new FTUETriggerCombatCompleteWithResult
        {
            Type = (FTUETriggerCombatCompleteWithResult.BattleType)type,
            Conditions = [.. conditions.Select(c => (CombatCompleteCondition)c)],
            Outcomes = [.. outcomes.Select(o => (CombatOutcome)o)],
            HasUpgradableCardTypes = [.. upgradable.Select(u => (CardType)u)],
        };
        trigger.Configure(() => calls++);
        trigger.Init();
        // No results state has been entered yet, so Init by itself must stay silent.
        Assert.Equal(0, calls);

        // Only the results state of its own type is watched.
        Enter(type == 0 ? typeof(GameModeDefenseResultsState) : typeof(GameModeAttackResultsState));
        Enter(typeof(GameModeYourFortressState));
        Assert.Equal(0, calls);
        // Type 0 goes with the attack results and type 1 with the defense results.
        Enter(type == 0 ? typeof(GameModeAttackResultsState) : typeof(GameModeDefenseResultsState));

        Assert.Equal(fires ? 1 : 0, calls);
        Assert.Equal(fires, trigger.IsTriggered());
        trigger.Deinit();
        // The same event that fired before must now leave the count as it was, which shows that
        // Deinit ended the listening.
        Enter(type == 0 ? typeof(GameModeAttackResultsState) : typeof(GameModeDefenseResultsState));
        Assert.Equal(fires ? 1 : 0, calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Enabled_during_the_attack_results_it_looks_at_once_whatever_its_type_and_without_a_battle_it_never_holds(int type)
    {
        var inAttackResults = true;
        // Answers yes for the attack results only. A trigger of type 1 would normally wait for the
        // defense results, yet it fires here too, because the look taken in Init does not consult
        // the type.
        FTUEHooks.IsInState.Value = state => inAttackResults && state == typeof(GameModeAttackResultsState);
        FTUEHooks.CombatResult.Value = () => (CombatCompleteCondition.HeroesDead, CombatOutcome.Victory);
        // No list is set, so any battle result is accepted.
        var trigger = new FTUETriggerCombatCompleteWithResult { Type = (FTUETriggerCombatCompleteWithResult.BattleType)type };
        trigger.Configure(() => calls++);

        trigger.Init();
        Assert.Equal(1, calls);
        trigger.Deinit();

        inAttackResults = false;
        // Null stands for "no battle". Entering either results state then changes nothing, and the
        // count stays at the 1 from the first Init. The same trigger object is started again after
        // its Deinit.
        FTUEHooks.CombatResult.Value = () => null;
        trigger.Init();
        Enter(typeof(GameModeAttackResultsState));
        Enter(typeof(GameModeDefenseResultsState));
        Assert.Equal(1, calls);
        Assert.False(trigger.IsTriggered());
        trigger.Deinit();
    }

    [Fact]
    public void A_document_fills_the_result_lists_from_their_numbers()
    {
        var text = TutorialFixture.Document(triggers:
        [
            ("ZorvClient.FirstTimeUserExperience.FTUETriggerCombatCompleteWithResult",
                new { Type = 1, Conditions = new[] { 4, 0 }, Outcomes = new[] { 3 }, HasUpgradableCardTypes = new[] { 2 } }),
        ]);

        // The numbers become enumeration values in the document's order: conditions 4 and 0 are
        // AutoSurrender and TurnsExpired, and type 1 is Defend.
        var tutorial = FTUESerializer.DeserializeTutorialMetadataAndTriggers(text, 0, "k")!;

        var trigger = Assert.IsType<FTUETriggerCombatCompleteWithResult>(Assert.Single(tutorial.TriggerSet!.Triggers));
        Assert.Equal(FTUETriggerCombatCompleteWithResult.BattleType.Defend, trigger.Type);
        Assert.Equal([CombatCompleteCondition.AutoSurrender, CombatCompleteCondition.TurnsExpired], trigger.Conditions);
        Assert.Equal([CombatOutcome.Tie], trigger.Outcomes);
        Assert.Equal([CardType.Spell], trigger.HasUpgradableCardTypes);
    }

    [Fact]
    public void Juicing_is_asked_every_frame_while_the_rewards_screen_is_on_top_and_no_longer_once_covered()
    {
        var stack = new FluidLayoutStack();
        FTUEScreenHooks.Stack.Value = id => id == GameMenuLayoutCollectionID.Screen ? stack : null;
        var offered = false;
        var asked = 0;
        // The hook has three answers: null for a layout other than the rewards screen, false when
        // nothing is offered there, true when something is. The counter shows whether the trigger
        // asks at all, which the callback count alone could not.
        FTUEHooks.JuicingOffered.Value = layout =>
        {
            asked++;
            return layout?.GameObject.Name == "VaultRewardsScreen(Clone)" ? offered : null;
        };
        var rewards = JournalLayout.Make<JournalLayout>("VaultRewardsScreen(Clone)");
        var trigger = new FTUETriggerWhenVaultJuicable();
        trigger.Configure(() => calls++);
        trigger.Init();
        fixture.Frame();
        // The stack is still empty, so there is no top layout to ask about.
        Assert.Equal(0, calls);

        stack.PushLayout(rewards, false, false);
        fixture.Frame();
        Assert.Equal(0, calls);
        // Nothing on the stack changes here, so only asking again on the next frame can notice the
        // offer. Two frames give two callbacks: it calls on each frame while the offer holds, not
        // just once.
        offered = true;
        fixture.Frame();
        fixture.Frame();
        Assert.Equal(2, calls);

        stack.PushLayout(JournalLayout.Make<JournalLayout>("Other(Clone)"), false, false);
        // Reset after the push, so that a question asked during the push itself is not counted;
        // the two frames that follow must add none.
        asked = 0;
        fixture.Frame();
        fixture.Frame();
        Assert.Equal((2, 0), (calls, asked));
        Assert.False(trigger.IsTriggered());

        // Back on top it is on again, and calls back at once; Deinit stops it.
        stack.PopLayout(false, false);
        // No frame has run since the pop, so this third call comes from the change of the stack
        // itself.
        Assert.Equal(3, calls);
        trigger.Deinit();
        fixture.Frame();
        Assert.Equal(3, calls);
    }

    const string Me = "me";

    /// <summary>
    /// A building counts as destroyed when destroyedVFX is set, whatever object it holds; the hex's
    /// record says nothing about it.
    /// </summary>
    static KingdomMapBuilding Building(KingdomMapBuildingType type, bool destroyed = false)
    {
        var building = new GameObject("building").AddComponent<KingdomMapBuilding>()!;
        building.BuildingType = type;
        if (destroyed)
            building.destroyedVFX = new GameObject("destroyed");
        return building;
    }

    /// <summary>A kingdom map of the test's buildings: each hex's record is the one given with its building.</summary>
    void Map(params (KingdomMapBuildingType Type, bool Destroyed, MapHexData Data)[] hexes)
    {
        // Buildings are placed at (0, 0), (1, 0) and so on. ToList makes them once; a lazy query
        // would create new game objects each time a hook is asked.
        var placed = hexes.Select((h, i) => (new Int2(i, 0), Building(h.Type, h.Destroyed), h.Data)).ToList();
        FTUEHooks.KingdomBuildings.Value = () => [.. placed.Select(p => (p.Item1, p.Item2))];
        // For a hex that is not on the map, Find gives a default tuple, so the record is null.
        FTUEHooks.KingdomHexData.Value = hex => placed.Find(p => p.Item1 == hex).Data;
    }

    static MapHexData Fortress(int level, string owner) => new() { Building = new ZorvCore.Backend.Model.Building { Type = ZorvCore.Backend.Model.Building.PlayerFortressTypeKey, Level = level, OwnerId = owner } };

    static MapHexData Card(int level, int cardId, string owner) => new() { Building = new ZorvCore.Backend.Model.Building { Type = ZorvCore.Backend.Model.Building.KingdomCardTypeKey, Level = level, CardId = cardId, OwnerId = owner } };

    /// <summary>
    /// An outpost has a record of its own beside Building, with an encounter type and no owner.
    /// </summary>
    static MapHexData Outpost(int level, OutpostEncounter encounter) => new() { Outpost = new ZorvCore.Backend.Model.Outpost { Level = level, EncounterType = encounter } };

    /// <summary>
    /// The defaults accept levels from one below to one above the player's, buildings of others,
    /// not destroyed. The trigger comes back configured but not started: the test prepares the map
    /// and calls Init itself.
    /// </summary>
    FTUETriggerWhenKingdomBuildingInstanceExists KingdomTrigger(KingdomMapBuildingType type, int min = -1, int max = 1, bool owned = false, bool destroyed = false,
        OutpostEncounter encounter = OutpostEncounter.camp, int cardId = 0)
    {
        var trigger = new FTUETriggerWhenKingdomBuildingInstanceExists
        {
            BuildingType = type, LevelMinOffset = min, LevelMaxOffset = max, OwnedByLocalPlayer = owned, Destroyed = destroyed,
            OutpostType = encounter, CardId = cardId,
        };
        trigger.Configure(() => calls++);
        return trigger;
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void Offsets_of_minus_one_and_one_take_buildings_one_level_around_the_player_and_no_others(int level, bool matches)
    {
        // At level 5 the offsets give 5 - 1 = 4 to 5 + 1 = 6, both ends included, so 3 and 7 fall
        // just outside.
        fixture.Profile = new PlayerProfile { PlayerId = Me, Level = 5 };
        Map((KingdomMapBuildingType.Outpost, false, Outpost(level, OutpostEncounter.crystalCave)));
        // The encounter has to be given, because the helper's default is camp and no row would
        // match a crystal cave.
        var trigger = KingdomTrigger(KingdomMapBuildingType.Outpost, encounter: OutpostEncounter.crystalCave);

        trigger.Init();

        Assert.Equal(matches ? 1 : 0, calls);
        Assert.Equal(matches, trigger.IsTriggered());
        trigger.Deinit();
    }

    /// <summary>
    /// The owner and destroyed flags work both ways: false does not mean "either". A fortress of
    /// the player's own fails when owned is false, and a destroyed one fails when destroyed is
    /// false. Card 8 fails because card 7 is searched. The last row searches a kind that equals no
    /// building on the map.
    /// </summary>
    public static TheoryData<string, KingdomMapBuildingType, bool, bool, bool> BuildingCases => new()
    {
        // the building on the map, the kind searched, owned by the player, destroyed, matches
        { "fortress mine", KingdomMapBuildingType.Fortress, true, false, true },
        { "fortress mine", KingdomMapBuildingType.Fortress, false, false, false },
        { "fortress other", KingdomMapBuildingType.Fortress, false, false, true },
        { "fortress other", KingdomMapBuildingType.Fortress, false, true, false },
        { "fortress other destroyed", KingdomMapBuildingType.Fortress, false, true, true },
        { "fortress other destroyed", KingdomMapBuildingType.Fortress, false, false, false },
        { "card 7 mine", KingdomMapBuildingType.Card, true, false, true },
        { "card 8 mine", KingdomMapBuildingType.Card, true, false, false },
        { "card 7 mine", KingdomMapBuildingType.Fortress, true, false, false },
        { "camp", KingdomMapBuildingType.Outpost, false, false, false },
        { "fortress mine", (KingdomMapBuildingType)5, true, false, false },
    };

    [Theory]
    [MemberData(nameof(BuildingCases))]
    public void A_building_passes_by_its_kind_owner_destruction_and_record(string onMap, KingdomMapBuildingType searched, bool owned, bool destroyed, bool matches)
    {
        // Player and buildings share level 5, so the level never decides a case here.
        fixture.Profile = new PlayerProfile { PlayerId = Me, Level = 5 };
        // The first word picks the building, and for a card the second is its card id. Any other
        // first word, "camp" included, makes a gateKeeper outpost, which is why that row does not
        // match the camp searched below.
        var words = onMap.Split(' ');
        var owner = words.Contains("mine") ? Me : "someone";
        var isDestroyed = words.Contains("destroyed");
        Map(words[0] switch
        {
            "fortress" => (KingdomMapBuildingType.Fortress, isDestroyed, Fortress(5, owner)),
            "card" => (KingdomMapBuildingType.Card, isDestroyed, Card(5, int.Parse(words[1]), owner)),
            _ => (KingdomMapBuildingType.Outpost, isDestroyed, Outpost(5, OutpostEncounter.gateKeeper)),
        });
        // The card id and the encounter are set for every row, yet fortresses match without having
        // either, so these only count for their own kind of building.
        var trigger = KingdomTrigger(searched, owned: owned, destroyed: destroyed, cardId: 7, encounter: OutpostEncounter.camp);

        trigger.Init();

        Assert.Equal(matches, trigger.IsTriggered());
        Assert.Equal(matches ? 1 : 0, calls);
        trigger.Deinit();
    }

    [Fact]
    public void Without_a_kingdom_map_it_never_holds_and_a_matching_building_made_later_calls_back()
    {
        fixture.Profile = new PlayerProfile { PlayerId = Me, Level = 2 };
        // Null means there is no kingdom map at all, which is different from a map with no
        // buildings; Init and IsTriggered both have to cope with it.
        FTUEHooks.KingdomBuildings.Value = () => null;
        var trigger = KingdomTrigger(KingdomMapBuildingType.Fortress, owned: true);
        trigger.Init();
        Assert.False(trigger.IsTriggered());

        // The player is level 2, so levels 1 to 3 pass: the fortress at (4, 4) fits and the level
        // 9 one at (5, 5) does not.
        var records = new Dictionary<Int2, MapHexData> { [new Int2(4, 4)] = Fortress(2, Me), [new Int2(5, 5)] = Fortress(9, Me) };
        FTUEHooks.KingdomHexData.Value = hex => records.GetValueOrDefault(hex);
        // The list of buildings is still null, so a new building is judged from the message and
        // the record of its hex. Of the two messages only the second may count.
        KingdomMapBuildingInstanceCreated.SendMessage(new Int2(5, 5), Building(KingdomMapBuildingType.Fortress));
        KingdomMapBuildingInstanceCreated.SendMessage(new Int2(4, 4), Building(KingdomMapBuildingType.Fortress));
        Assert.Equal(1, calls);

        trigger.Deinit();
        KingdomMapBuildingInstanceCreated.SendMessage(new Int2(4, 4), Building(KingdomMapBuildingType.Fortress));
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Heroes in a raid party are not free: 4 with 1 in a party leave 3, which is enough, while 3
    /// with 1 leave 2. With none in a party, 2 of either kind is one too few.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0, false)]
    [InlineData(3, 3, 0, true)]
    [InlineData(2, 3, 0, false)]
    [InlineData(4, 3, 1, true)]
    [InlineData(3, 3, 1, false)]
    public void A_kingdom_raid_deck_needs_three_free_healthy_heroes_and_three_free_spells(int heroes, int spells, int heroesInAParty, bool expected)
    {
        // Rules for more cards than a case needs: 100 to 104 are heroes (targettype 1) and 200 to
        // 204 spells (targettype 2). The profile below owns the first few of each, and its cards
        // are told apart only through these rows.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows([
            .. Enumerable.Range(0, 5).Select(i => (object)new { cardid = 100 + i, targetid = 1 + i, targettype = 1, rarity = 1, leaguelevel = 1 }),
            .. Enumerable.Range(0, 5).Select(i => (object)new { cardid = 200 + i, targetid = 11 + i, targettype = 2, rarity = 1, leaguelevel = 1 })]));
        BackendRulesData.Source = new RulesDataForRecords();
        try
        {
            // No card health is recorded, and heroes without a record count as healthy.
            fixture.Profile = new PlayerProfile
            {
                PlayerCards = [.. Enumerable.Range(0, heroes).Select(i => new Card { CardId = 100 + i }), .. Enumerable.Range(0, spells).Select(i => new Card { CardId = 200 + i })],
                KingdomMap = new KingdomMapPlayerData { RaidParties = [new KingdomRaidParty { Cards = [.. Enumerable.Range(0, heroesInAParty).Select(i => 100 + i)] }] },
            };

            Assert.Equal(expected, new FTUEConditionalHasValidKingdomRaidDeck().IsConditionMet());
        }
        finally
        {
            // The rules source and the card rows are static, so they are emptied even when the
            // assertion fails; otherwise later tests would see these cards.
            BackendRulesData.Source = new BackendRulesData.NoRulesData();
            CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }

    [Fact]
    public void A_hero_below_the_tuned_health_does_not_count_for_a_kingdom_raid_deck()
    {
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows([
            .. Enumerable.Range(0, 3).Select(i => (object)new { cardid = 100 + i, targetid = 1 + i, targettype = 1, rarity = 1, leaguelevel = 1 }),
            .. Enumerable.Range(0, 3).Select(i => (object)new { cardid = 200 + i, targetid = 11 + i, targettype = 2, rarity = 1, leaguelevel = 1 })]));
        // Sets the least health a hero needs to count to 50 percent.
        KingdomMapTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { key = "cardHealthPercentMinimumOrDisabled", value = 50 }));
        BackendRulesData.Source = new RulesDataForRecords();
        try
        {
            // The game clock's present in milliseconds since 1970. With this stamp no time has
            // passed since the health was recorded.
            var now = (long)(GameClock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            fixture.Profile = new PlayerProfile
            {
                PlayerCards = [.. Enumerable.Range(0, 3).Select(i => new Card { CardId = 100 + i }), .. Enumerable.Range(0, 3).Select(i => new Card { CardId = 200 + i })],
                KingdomMap = new KingdomMapPlayerData { CardHealth = [new CardHealth { CardId = 101, Health = 60, LastUpdateTs = now }] },
            };
            var condition = new FTUEConditionalHasValidKingdomRaidDeck();
            // Card 101 has 60, above the tuned 50, and the other two heroes have no record, so all
            // three count.
            Assert.True(condition.IsConditionMet());

            // With 10 the hero drops out and two remain. The same condition object now answers
            // differently, so it has to read the profile on each call and keep no earlier answer.
            fixture.Profile.KingdomMap.CardHealth[0].Health = 10;
            Assert.False(condition.IsConditionMet());
        }
        finally
        {
            BackendRulesData.Source = new BackendRulesData.NoRulesData();
            CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
            // The tuning is static as well and would otherwise keep its limit of 50 for later
            // tests.
            KingdomMapTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }
}
