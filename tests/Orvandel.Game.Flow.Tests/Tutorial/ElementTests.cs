/*
 * Checks the tutorial system's conditions, triggers and battle-config modifiers by building each
 * record by hand and asking it directly. The records read state shared by the whole process, such
 * as the profile, the static hooks, the saved preferences and the components of
 * GameComponentFactory, so the class sits in a collection whose tests xUnit runs one after
 * another. A test sets up the state it needs, asks the record and compares the answer. The
 * modifier tests read the configuration between Init and Deinit, since the changes hold for that
 * span.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.FirstTimeUserExperience;
using ZorvCore;
using ZorvCore.Backend.Model;
using static ZorvClient.FirstTimeUserExperience.FTUEConditionalHasProfileState;

namespace Orvandel.Game.Tests.Tutorial;

[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class ElementTests
{
    /// <summary>
    /// Gives a fixed answer and counts how often it was asked, so that a test can tell a
    /// conditional that was passed over from one that was asked and agreed.
    /// </summary>
    sealed class CountingConditional(bool answer) : IFTUETutorialElementConditional
    {
        public int Asked { get; private set; }

        public bool IsConditionMet()
        {
            Asked++;
            return answer;
        }
    }

    /// <summary>
    /// The profile value is the left operand and the reference the right: condition 1 with
    /// reference 5 and value 3 asks 3 &lt; 5 and holds, while 3 against 3 fails because the test is
    /// strict. Conditions 2, 3 and 4 behave as equal, not equal and greater. Numbers such as 7 and
    /// -1 have no comparison and fail, even where both sides are 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 3, true)]
    [InlineData(1, 5, 3, true)]
    [InlineData(1, 3, 3, false)]
    [InlineData(2, 3, 3, true)]
    [InlineData(2, 4, 3, false)]
    [InlineData(3, 4, 3, true)]
    [InlineData(3, 3, 3, false)]
    [InlineData(4, 2, 3, true)]
    [InlineData(4, 3, 3, false)]
    [InlineData(7, 3, 3, false)]
    [InlineData(-1, 0, 0, false)]
    public void A_profile_comparison_holds_by_its_condition(int condition, int reference, int value, bool expected) =>
        Assert.Equal(expected, Check(new Conditional { Condition = (Condition)condition, Reference = reference }, value));

    [Fact]
    public void An_absent_comparison_passes_and_the_records_are_checked_against_their_own_profile_values()
    {
        using var f = new TutorialFixture();
        f.Profile = new PlayerProfile { Level = 3, Gold = 100 };

        Assert.True(Check(null, 12345));
        Assert.True(new FTUEConditionalHasProfileState { PlayerLevel = new() { Condition = Condition.GreaterThan, Reference = 2 } }.IsConditionMet());
        // Comparisons in one record are joined by and: level 3 > 2 holds, but gold 100 is not
        // below 100, so the record fails.
        Assert.False(new FTUEConditionalHasProfileState { PlayerLevel = new() { Condition = Condition.GreaterThan, Reference = 2 }, GoldCount = new() { Condition = Condition.LessThan, Reference = 100 } }.IsConditionMet());
        f.Profile.Level = 2;
        Assert.False(new FTUEConditionalHasProfileState { PlayerLevel = new() { Condition = Condition.GreaterThan, Reference = 2 } }.IsConditionMet());
    }

    [Fact]
    public void A_trigger_set_stops_at_the_first_failing_conditional_and_sends_nothing()
    {
        using var f = new TutorialFixture();
        var third = new CountingConditional(true);
        var trigger = new TestTrigger { Name = "t" };
        // The order matters: the second conditional refuses, so the third should not be asked. The
        // third would answer true, so its count and not the result shows where the set stopped.
        var set = new FTUETutorialElementTriggerSet { Triggers = [trigger], Conditionals = [new CountingConditional(true), new CountingConditional(false), third] };
        var ready = 0;
        Action<FTUETutorialElementTriggerSet> onReady = _ => ready++;
        FTUETutorialTriggerReady.AddListener(onReady);
        try
        {
            set.Configure();
            trigger.Fire();
            Assert.Equal(0, ready);
            Assert.Equal(0, third.Asked);

            // With no conditionals left nothing can refuse, and the same trigger gets through. The
            // silence before therefore came from the refusal and not from missing wiring.
            set.Conditionals = [];
            trigger.Fire();
            Assert.Equal(1, ready);
        }
        finally
        {
            FTUETutorialTriggerReady.RemoveListener(onReady);
        }
    }

    [Fact]
    public void Once_daily_fires_at_the_first_enabling_of_a_day_and_keeps_the_day_saved()
    {
        using var f = new TutorialFixture();
        var now = new DateTime(2026, 3, 1, 23, 0, 0);
        // The hook captures the variable and not its value, so assigning now further down moves
        // the clock the trigger reads.
        FTUEHooks.LocalNow.Value = () => now;
        var fired = 0;
        var trigger = new FTUETriggerOnceDaily { Key = "chest" };
        trigger.Configure(() => fired++);

        trigger.Init();
        trigger.Init();
        Assert.Equal(1, fired);
        // The day is kept as its number in the year, under the type name and the Key. The fallback
        // -1 is no possible day number, so a missing entry fails here.
        Assert.Equal(now.DayOfYear, Preferences.GetInt("FTUETriggerOnceDaily.chest", -1));

        // 23:00 plus two hours is 01:00 of the next day: the trigger goes by the change of day and
        // not by 24 hours having passed.
        now = now.AddHours(2);
        trigger.Init();
        Assert.Equal(2, fired);
        Assert.True(trigger.IsTriggered());
    }

    [Fact]
    public void Tutorial_complete_and_raid_deck_tests_read_the_live_profile()
    {
        using var f = new TutorialFixture();
        f.Profile = new PlayerProfile { CompletedTutorials = ["A"] };

        // Without keys nothing is asked for and the trigger holds. With keys, each must be
        // completed and case counts: "A" is done but "a" is not, so the pair fails.
        Assert.True(new FTUETriggerWhenTutorialComplete().IsTriggered());
        Assert.True(new FTUETriggerWhenTutorialComplete { CompletionKeys = ["A"] }.IsTriggered());
        Assert.False(new FTUETriggerWhenTutorialComplete { CompletionKeys = ["A", "a"] }.IsTriggered());
        Assert.True(new FTUETriggerHasRaidDeck().IsConditionMet());
        Assert.False(new FTUETriggerHasRaidDeck { CardIds = [7] }.IsConditionMet());
    }

    [Fact]
    public void A_fortress_deck_mode_that_chooses_no_player_is_not_met_and_says_so()
    {
        using var f = new TutorialFixture();

        Assert.False(new FTUEConditionalHasFortressDeck { Mode = (FTUEConditionalHasFortressDeck.SelectionMode)5 }.IsConditionMet());
        // A bare false would look the same as a deck that does not match, so the log must name the
        // mode.
        Assert.Contains("mode 5", f.Log.AllText);
    }

    [Fact]
    public void Zero_portals_hold_without_a_register_and_a_card_without_a_rules_row_is_not_met_and_says_so()
    {
        using var f = new TutorialFixture();
        var rooms = new RoomPlacementRegister();
        rooms.Create();
        try
        {
            Assert.True(new FTUEConditionalHasNumPortalsEnabled().IsConditionMet());
            Assert.False(new FTUEConditionalHasNumPortalsEnabled { NumPortals = 1 }.IsConditionMet());
            Assert.True(new FTUEConditionalHasRoomPlacements().IsConditionMet());
            // The id has no rules row, so the card cannot be looked for among the rooms. That
            // counts as not met, although such a card might seem to be unplaced.
            Assert.False(new FTUEConditionalHasRoomPlacements { UnplacedCardIds = [-424242] }.IsConditionMet());
            Assert.Contains("card -424242", f.Log.AllText);
        }
        finally
        {
            rooms.Destroy();
        }
    }

    [Fact]
    public void Battle_kind_conditionals_are_false_outside_a_battle()
    {
        using var f = new TutorialFixture();

        Assert.False(new FTUEConditionalIsDefensiveBattle().IsConditionMet());
        Assert.False(new FTUEConditionalIsOffensiveBattle().IsConditionMet());
        Assert.False(new FTUEConditionalIsReplayBattle().IsConditionMet());
        Assert.False(new FTUEConditionalIsRevengeBattle().IsConditionMet());
        Assert.False(new FTUEConditionalIsCampaign { ChapterId = 1, LevelId = 1 }.IsConditionMet());
        Assert.False(new FTUETriggerBattleStarted().IsTriggered());
    }

    /// <summary>
    /// The condition is met exactly when the asked value equals the state, so IsInKingdoms = false
    /// is a real demand to be outside and not a missing one.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void The_kingdoms_state_condition_asks_for_being_in_or_out_of_the_kingdoms(bool asked, bool inKingdoms, bool met)
    {
        using var f = new TutorialFixture();
        GameComponentFactory.Instance.CreateComponent<ZorvCore.KingdomsStateContainer>().IsInKingdoms = inKingdoms;

        Assert.Equal(met, new FTUEConditionalHasGlobalState { IsInKingdoms = asked }.IsConditionMet());
        GameComponentFactory.Instance.DestroyComponent<ZorvCore.KingdomsStateContainer>();
    }

    /// <summary>
    /// Battle data with three variable answers. Its campaign indices are -1, which lets the test
    /// below ask for chapter and level 9 and still expect a match.
    /// </summary>
    sealed class Battle(bool attack, bool replay, string revenge) : CombatMetadataComponent.IDataProvider
    {
        public bool IsAttackMode => attack;

        public bool IsReplay => replay;

        public bool SkipMulligan { get; set; }

        public int CampaignChapterIndex => -1;

        public int CampaignLevelIndex => -1;

        public int DefenseIndex => 0;

        public int SelectedPortal => 0;

        public string RevengeBattleId => revenge;
    }

    /// <summary>
    /// An attack that is a replay or a revenge counts as offensive too. The expected text lists the
    /// kinds in the order of the checks below, so moving a check means changing the strings.
    /// </summary>
    [Theory]
    [InlineData(true, false, "", "offensive started")]
    [InlineData(false, false, "", "defensive started")]
    [InlineData(true, true, "", "offensive replay started")]
    [InlineData(true, false, "b7", "offensive revenge started")]
    public void Battle_kind_conditionals_read_the_set_up_battle_whatever_their_ids(bool attack, bool replay, string revenge, string kinds)
    {
        using var f = new TutorialFixture();
        GameComponentFactory.Instance.CreateComponent<CombatMetadataComponent>().SetDataProvider(new Battle(attack, replay, revenge));
        var met = new List<string>();
        if (new FTUEConditionalIsOffensiveBattle { ChapterId = 9, LevelId = 9 }.IsConditionMet())
            met.Add("offensive");
        if (new FTUEConditionalIsDefensiveBattle { ChapterId = 9, LevelId = 9 }.IsConditionMet())
            met.Add("defensive");
        if (new FTUEConditionalIsReplayBattle { ChapterId = 9 }.IsConditionMet())
            met.Add("replay");
        if (new FTUEConditionalIsRevengeBattle { LevelId = 9 }.IsConditionMet())
            met.Add("revenge");
        if (new FTUETriggerBattleStarted().IsTriggered())
            met.Add("started");

        Assert.Equal(kinds, string.Join(" ", met));
        GameComponentFactory.Instance.DestroyComponent<CombatMetadataComponent>();
    }

    [Fact]
    public void Unlimited_turns_alone_changes_a_battle_set_up_while_the_tutorial_runs_and_nothing_after()
    {
        using var f = new TutorialFixture();
        // The tuned values let the assertions show field by field what the modifiers replace: the
        // turn limit 30 becomes int.MaxValue, the outpost limit 12 is kept, and shuffling and
        // defence turn from true to false.
        Func<CombatConfig> tuned = () => new CombatConfig { TurnLimit = 30, OutpostTurnLimit = 12, ShuffleRaidDeck = true, Defensive = true };
        ZorvClient.CombatGameModeHooks.BaseConfig = tuned;
        var configuration = new FTUEConfigurationCombatConfigModifiers { UnlimitedTurns = true };
        var outsideTutorials = ZorvClient.GameModes.AttackTermsFlow.Tutorial;

        configuration.Init();
        var during = ZorvClient.CombatGameModeHooks.BaseConfig();
        Assert.Equal(-1, FTUECombatConfigModifiersComponent.Current!.DefaultPortalIndex);
        // The opponent search names the running tutorial only while its settings hold.
        Assert.NotSame(outsideTutorials, ZorvClient.GameModes.AttackTermsFlow.Tutorial);
        configuration.Deinit();
        Assert.Same(outsideTutorials, ZorvClient.GameModes.AttackTermsFlow.Tutorial);
        var after = ZorvClient.CombatGameModeHooks.BaseConfig();

        Assert.Equal((int.MaxValue, 12, false, false), (during.TurnLimit, during.OutpostTurnLimit, during.ShuffleRaidDeck, during.Defensive));
        Assert.Equal((30, true, true), (after.TurnLimit, after.ShuffleRaidDeck, after.Defensive));
        // The tuned delegate itself must be back, not a wrapper that returns equal values.
        Assert.Same(tuned, ZorvClient.CombatGameModeHooks.BaseConfig);
        Assert.Null(FTUECombatConfigModifiersComponent.Current);
        // A second Deinit finds nothing to undo and has to pass without an exception.
        configuration.Deinit();
    }

    [Fact]
    public void A_battle_under_the_services_attack_terms_keeps_them_while_a_tutorial_runs()
    {
        using var f = new TutorialFixture();
        ZorvClient.CombatGameModeHooks.BaseConfig = () => new CombatConfig { TurnLimit = 30, ShuffleRaidDeck = true };
        var configuration = new FTUEConfigurationCombatConfigModifiers { UnlimitedTurns = true, Defensive = true };
        configuration.Init();

        // The terms are set after Init and the configuration is read before Deinit, so the
        // modifiers are still in place and yield to the terms: limit 30 and shuffling stay, and
        // Defensive stays false.
        ZorvClient.GameModes.AttackTermsFlow.Current = new AttackTerms { Seed = 5 };
        var config = ZorvClient.CombatGameModeHooks.BaseConfig();
        configuration.Deinit();

        Assert.Equal((30, true, false), (config.TurnLimit, config.ShuffleRaidDeck, config.Defensive));
    }

    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(false, 7, 9)]
    public void The_pre_attack_countdowns_do_not_run_while_a_tutorial_disables_them(bool disabled, int planning, int mulligan)
    {
        using var f = new TutorialFixture();
        Func<int> planningTuned = () => 7, mulliganTuned = () => 9;
        ZorvClient.UI.AttackPlanningScreen.TimerSeconds = planningTuned;
        ZorvClient.UI.MulliganScreen.TimerSeconds = mulliganTuned;
        var configuration = new FTUEConfigurationCombatConfigModifiers { DisablePreAttackTimers = disabled };

        configuration.Init();
        Assert.Equal((planning, mulligan), (ZorvClient.UI.AttackPlanningScreen.TimerSeconds(), ZorvClient.UI.MulliganScreen.TimerSeconds()));
        configuration.Deinit();

        Assert.Same(planningTuned, ZorvClient.UI.AttackPlanningScreen.TimerSeconds);
        Assert.Same(mulliganTuned, ZorvClient.UI.MulliganScreen.TimerSeconds);
    }

    /// <summary>
    /// Selected starts at -1 so that an untouched value can be told from a chosen portal 0. Each
    /// portal reports itself enabled, which leaves the index range as the thing tested.
    /// </summary>
    sealed class Portals(int count) : ZorvClient.UI.IPlanningPortals
    {
        public int Count => count;

        public bool Enabled(int index) => true;

        public int Selected { get; set; } = -1;
    }

    /// <summary>
    /// With three portals the valid indices are 0 to 2. Index 3 equals the count and -5 is
    /// negative, so neither selects and -1 remains.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(3, -1)]
    [InlineData(-5, -1)]
    public void The_default_portal_is_selected_when_the_battle_has_one_of_that_index(int index, int selected)
    {
        using var f = new TutorialFixture();
        var portals = new Portals(3);
        ZorvClient.UI.AttackPlanningScreen.Portals = () => portals;

        new FTUECombatConfigModifiersComponent { DefaultPortalIndex = index }.ChooseDefaultPortal();

        Assert.Equal(selected, portals.Selected);
    }
}
