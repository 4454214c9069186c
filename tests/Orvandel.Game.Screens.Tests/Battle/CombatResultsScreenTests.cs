/*
 * Tests the battle results at two levels. ResultsRulesTests calls the rules directly with plain
 * values. CombatResultsScreenTests shows the real screen on a menu fixture: a test sets the input
 * field, calls Show, moves simulated time on with Run, sends rewards or taps, and reads the panel.
 * The screen fetches its input through a static hook, so the field must be set before Show. A
 * listener counts finish events, which shows whether a tap left the screen.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI;
using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>The results screen's rules: reward texts, the defender's hero lines, requirement lines, modes and stars revealed.</summary>
public sealed class ResultsRulesTests
{
    /// <summary>
    /// A negative count brings its own minus, so the plus is added just for zero and above; -12
    /// must not become "+-12".
    /// </summary>
    [Theory]
    [InlineData(150, "+150")]
    [InlineData(0, "+0")]
    [InlineData(-12, "-12")]
    public void ARewardCountKeepsOneSign(int count, string expected) => Assert.Equal(expected, ResultsRules.RewardCountText(count));

    [Fact]
    public void TheDefenderLinesListTheKilledFirstThenTheSurvivorsInSquadOrder()
    {
        // Bran was killed and moves to the front, and is not repeated among the survivors, who
        // keep their squad order. Index 3 lies past the three names and must answer false instead
        // of throwing.
        var (names, dead) = ResultsRules.HeroLines(["Bran"], ["Aster", "Bran", "Cyra"]);
        Assert.Equal(["Bran", "Aster", "Cyra"], names);
        Assert.Equal(["Bran"], dead);
        Assert.Equal([true, false, false, false], Enumerable.Range(0, 4).Select(i => ResultsRules.DefenderLineOn(i, names, dead)));
    }

    [Fact]
    public void LinesBeyondTheTextsAreLockedAndAFormatWrapsEachText()
    {
        // The result has as many entries as lines asked for: one text on three lines leaves two
        // locked ones.
        Assert.Equal(["Bran has fallen", "$TEXT_LOCKED", "$TEXT_LOCKED"], ResultsRules.RequirementTexts("{0} has fallen", ["Bran"], 3, "$TEXT_LOCKED"));
        // A null format leaves the texts as they are, and the third text is dropped because there
        // are just two lines.
        Assert.Equal(["50%", "100%"], ResultsRules.RequirementTexts(null, ["50%", "100%", "throne"], 2, "x"));
        // A format that string.Format would reject comes back unchanged, so a bad text in the data
        // cannot break the screen with an exception.
        Assert.Equal(["{broken"], ResultsRules.RequirementTexts("{broken", ["a"], 1, "x"));
    }

    /// <summary>
    /// The kingdom flag alone does not decide: a kingdom Fortress attack still gets the full reveal
    /// and a Camp attack does not. Replay and Defense are refused even outside a kingdom.
    /// </summary>
    [Theory]
    [InlineData(CombatStateContainer.Category.Attack, false, KingdomAttackType.None, true)]
    [InlineData(CombatStateContainer.Category.Attack, true, KingdomAttackType.Fortress, true)]
    [InlineData(CombatStateContainer.Category.Attack, true, KingdomAttackType.Camp, false)]
    [InlineData(CombatStateContainer.Category.Replay, false, KingdomAttackType.None, false)]
    [InlineData(CombatStateContainer.Category.Defense, false, KingdomAttackType.None, false)]
    public void TheFullRevealIsForAttacksOutsideTheKingdomsAndFortressAttacks(CombatStateContainer.Category category, bool kingdom, KingdomAttackType type, bool full) =>
        Assert.Equal(full, ResultsRules.FullMode(category, kingdom, type));

    /// <summary>
    /// The count is capped by the number of lines, so 5 stars on 3 lines reveal 3. The other side's
    /// stars have no influence.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 1, 3, 2)]
    [InlineData(false, 2, 1, 3, 1)]
    [InlineData(false, 0, 3, 3, 3)]
    [InlineData(true, 5, 0, 3, 3)]
    public void EachSideRevealsItsOwnStars(bool attacker, int attackerStars, int defenderStars, int lines, int expected) =>
        Assert.Equal(expected, ResultsRules.StarsToReveal(attacker, attackerStars, defenderStars, lines));

    [Fact]
    public void DailyLimitsCompareAtOrAboveTheMaximum()
    {
        // Gold 500 against 500 counts as reached, crystals 49 against 50 do not, and 10 against 10
        // does. Without accumulators nothing is reached, even when the maximums are 0 and a plain
        // comparison with zero would say yes.
        var today = new DailyAccumulators { RaidGold = 500, RaidCrystals = 49, RaidPEP = 10 };
        Assert.Equal(new ResultsRules.DailyLimits(true, false, true), ResultsRules.LimitsReached(today, 500, 50, 10));
        Assert.Equal(default, ResultsRules.LimitsReached(null, 0, 0, 0));
    }
}

/// <summary>
/// The results screen on the game menu with its template: the reveal, the service's rewards before or after show,
/// the day's limits, rewards-only mode, a service that never answers, skipping, and exactly one finish.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CombatResultsScreenTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly MenuScope fixture = new();
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate the constructor added; otherwise a
    /// later test's finish would still be counted here.
    /// </summary>
    readonly Action onFinish;
    int finishes;
    ResultsInput input = Input();

    public CombatResultsScreenTests()
    {
        onFinish = () => finishes++;
        CombatExitEventFinishBattle.AddListener(onFinish);
        // The lambda reads the field each time it is called, so a test can assign a new input
        // after construction, as long as it does so before Show.
        CombatResultsScreen.Source = () => input;
        CombatResultsScreen.BattleBehind = () => true;
    }

    public void Dispose()
    {
        CombatExitEventFinishBattle.RemoveListener(onFinish);
        fixture.Dispose();
    }

    /// <summary>
    /// The default is an attack won 2 to 1 with no rewards yet and no day totals. The star flags
    /// follow the count: 2 sets the first and second. The third flag is not set here, so a test for
    /// three stars has to build its own input. The maximums of 500, 50 and 10 matter once today is
    /// given.
    /// </summary>
    static ResultsInput Input(int attackerStars = 2, int defenderStars = 1, IReadOnlyList<Reward>? already = null,
        CombatStateContainer.Category category = CombatStateContainer.Category.Attack, DailyAccumulators? today = null, bool campaign = false) => new()
    {
        Results = new CombatResults { AttackerStars = attackerStars, DefenderStars = defenderStars, AttackerStar1 = attackerStars >= 1, AttackerStar2 = attackerStars >= 2 },
        Category = category,
        Campaign = campaign,
        AttackerName = "Ana",
        DefenderName = "Bo",
        KilledHeroes = ["Bran"],
        SquadHeroes = ["Aster", "Bran", "Cyra"],
        AttackerRequirements = ["50% destroyed", "100% destroyed", "Throne destroyed"],
        DefenderFormat = "{0} has fallen",
        PlayerLevel = 10,
        HideJuicingBelowLevel = 4,
        Today = today,
        MaxGold = 500,
        MaxCrystals = 50,
        MaxPep = 10,
        RewardsAlready = already,
    };

    static Reward R(RewardType type, int count, int typeId = 0) => new() { Type = (int)type, Count = count, TypeId = typeId };

    CombatResultsScreen Show() => fixture.ShowScreen<CombatResultsScreen>(2);

    /// <summary>
    /// Rounds up to whole frames so that the simulated time does not fall short: 0.25 seconds is
    /// 7.5 frames and runs 8.
    /// </summary>
    void Run(double seconds) => fixture.Scope.Engine.Advance(Frame, (int)Math.Ceiling(seconds / Frame));

    // After an attack that is no campaign battle the service hears once per showing that the questionnaire was not
    // taken, unless the profile already lists it; defences and campaign battles send nothing.
    [Theory]
    [InlineData(CombatStateContainer.Category.Attack, false, false, 1)]
    [InlineData(CombatStateContainer.Category.Attack, false, true, 0)]
    [InlineData(CombatStateContainer.Category.Attack, true, false, 0)]
    [InlineData(CombatStateContainer.Category.Defense, false, false, 0)]
    public void AnAttackTellsTheServiceTheQuestionnaireWasNotTakenWhileTheProfileListsNone(CombatStateContainer.Category category, bool campaign, bool listed, int sent)
    {
        var profile = new PlayerProfile { PlayerId = "me" };
        // The entry is added with State false on purpose: being listed is enough to stop the
        // message, whatever the state says.
        if (listed)
            profile.Features.Add(new Feature { Name = Features.Questionnaire, State = false });
        // The profile must be on the local player before Show, because the screen decides about
        // the message while it is being shown.
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        var calls = new List<(string, bool)>();
        CombatResultsScreen.ChangeFeature = (name, on) => calls.Add((name, on));
        input = Input(category: category, campaign: campaign);

        Show();

        // With sent at 0 the expected sequence is empty, so this one line checks both that the
        // message went out once with false and that it did not go out at all.
        Assert.Equal(Enumerable.Repeat((Features.Questionnaire, false), sent), calls);
    }

    [Fact]
    public void AWinRevealsBothSidesThenTheServicesRewardsAndOneTapFinishesOnce()
    {
        // The rewards are already in the input, as when the service answered before the screen
        // opened. That is why RewardsReceived is expected right after Show, before Run moves the
        // time on.
        input = Input(already: [R(RewardType.Gold, 100), R(RewardType.Vault, 1, typeId: 987654)]);
        var screen = Show();
        var panel = screen.Panel!;
        Assert.Contains("RewardsReceived", panel.Triggers);
        // The killed hero's line comes first. The format is applied to the survivors too, so the
        // text alone does not tell who fell; the line's state does.
        Assert.Equal(["Bran has fallen", "Aster has fallen", "Cyra has fallen"], panel.Defender.Requirements.Select(r => r.GetText()));
        Assert.Equal("Ana", panel.Attacker.NameText!.Text);

        // The extra 0.2 seconds carry the clock safely past the end of the reveal, so its last
        // step has run.
        Run(StarResults.RevealLength + 0.2);

        // Two attacker stars turn two lines to win and the third to lose. The defender has one win
        // line, for the one hero killed.
        Assert.Equal(["TriggerWin", "TriggerWin", "TriggerLose"], panel.Attacker.Requirements.Select(r => r.State));
        Assert.Equal(["TriggerWin", "TriggerLose", "TriggerLose"], panel.Defender.Requirements.Select(r => r.State));
        Assert.Equal(2, panel.Attacker.ActiveStars);
        Assert.Equal(1, panel.Defender.ActiveStars);
        Assert.Equal("win", panel.OutcomeClip);
        Assert.Equal("$TEXT_RESULTS_VICTORY", screen.GameObject.FindDescendant("Outcome")!.GetComponent<Orvandel.Engine.UiText>()!.Text);
        Assert.True(panel.WinGroup.Gold!.Root.ActiveSelf);
        Assert.Equal("+100", panel.WinGroup.Gold.Text);
        Assert.False(panel.WinGroup.Crystal!.Root.ActiveSelf);
        Assert.True(panel.VaultItem!.Root.ActiveSelf);
        Assert.Equal(ResultsRules.FreeVaultIcon, panel.VaultItem.IconName);
        // The vault's own picture, as the tray draws it, not an empty frame.
        Assert.Equal("ui/" + VaultSlotRules.ImageName(null, 987654), panel.VaultItem.SpriteName);
        Assert.True(panel.CompletedScreenState);

        // The second tap arrives before any frame has passed, and the further second lets a
        // delayed finish show itself. One event in total proves that the repeated tap is
        // swallowed.
        screen.TapButton!.OnClick.Invoke();
        screen.TapButton.OnClick.Invoke();
        Run(1);
        Assert.Equal(1, finishes);
    }

    [Theory]
    [InlineData(1, "ui/vault_wooden")]
    [InlineData(5, "ui/vault_legendary")]
    public void AWonVaultShowsItsTiersPictureAndEachCurrencyLineItsCurrencysPicture(int tier, string vaultSprite)
    {
        // The vault rows have to be loaded before Show, since the reward carries just a tier id
        // and the picture's name is looked up from it: id 5 gives vault_legendary.
        VaultSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { vaultId = 1, internalName = "vault_wooden", imageName = "vault_wooden" },
            new { vaultId = 5, internalName = "vault_legendary", imageName = "vault_legendary" }));
        input = Input(already: [R(RewardType.Gold, 100), R(RewardType.Crystals, 5), R(RewardType.Medals, 12), R(RewardType.Vault, 1, typeId: tier)]);
        int collected = 0;
        Action onCollected = () => collected++;
        RaidVaultCollected.AddListener(onCollected);
        var panel = Show().Panel!;
        Run(StarResults.RevealLength + 0.2);
        // Removed before the assertions, so a failing one cannot leave the listener behind for
        // later tests.
        RaidVaultCollected.RemoveListener(onCollected);

        // The vault line tells that a vault was won; the currency lines do not.
        Assert.Equal(1, collected);

        Assert.True(panel.VaultItem!.Root.ActiveSelf);
        Assert.Equal(vaultSprite, panel.VaultItem.SpriteName);
        Assert.Equal(("ui/currency_gold", "ui/currency_crystals"), (panel.WinGroup.Gold!.SpriteName, panel.WinGroup.Crystal!.SpriteName));
        // The medal picture depends on whether seasons are on, so the expected value asks the same
        // switch instead of fixing one of the two.
        Assert.Equal(CombatReward.SeasonsOn() ? "ui/currency_medals" : CombatReward.NonSeasonMedalIcon, panel.WinGroup.Medal!.SpriteName);
    }

    [Fact]
    public void RewardsArrivingAfterShowAreShownWhenTheyComeAndALossShowsItsOwnGroup()
    {
        input = Input(attackerStars: 0, defenderStars: 2);
        var screen = Show();
        var panel = screen.Panel!;
        // The reveal's length has passed, but without rewards the screen must stay incomplete and
        // show some waiting text.
        Run(StarResults.RevealLength + 0.5);
        Assert.DoesNotContain("RewardsReceived", panel.Triggers);
        Assert.False(panel.CompletedScreenState);
        Assert.NotEmpty(panel.Status!.Text);

        // A late answer comes in as a message and completes the waiting screen. The medals land in
        // the loss group because the attacker has 0 stars against 2, and the waiting text is
        // cleared.
        CombatRewardsReceived.SendMessage([R(RewardType.Medals, -12)]);
        Run(0.2);

        Assert.Equal("-12", panel.LossGroup.Medal!.Text);
        Assert.False(panel.WinGroup.Medal!.Root.ActiveSelf);
        Assert.Equal("lose", panel.OutcomeClip);
        Assert.Equal(0, panel.Attacker.ActiveStars);
        Assert.Equal(2, panel.Defender.ActiveStars);
        Assert.Empty(panel.Status.Text);
        Assert.True(panel.CompletedScreenState);
    }

    [Theory]
    [InlineData(false, "$DAILYLIMIT_RESULT")]
    [InlineData(true, "+40")]
    public void GoldAtTheDaysMaximumShowsTheLimitOutsideACampaign(bool campaign, string goldText)
    {
        // RaidGold of 500 meets the maximum of 500, so the limit text replaces "+40". In a
        // campaign the same totals are ignored and the amount is shown. The line itself is visible
        // in both cases.
        input = Input(already: [R(RewardType.Gold, 40)], today: new DailyAccumulators { RaidGold = 500 }, campaign: campaign);
        var panel = Show().Panel!;
        Run(StarResults.RevealLength + 0.2);
        Assert.True(panel.WinGroup.Gold!.Root.ActiveSelf);
        Assert.Equal(goldText, panel.WinGroup.Gold.Text);
    }

    [Fact]
    public void RewardsOnlyModeWaitsForTheRewardsThenTheNextTapFinishes()
    {
        // A Defense battle does not get the full reveal, so the panel goes straight to waiting for
        // rewards.
        input = Input(category: CombatStateContainer.Category.Defense);
        var screen = Show();
        var panel = screen.Panel!;
        Assert.False(panel.FullMode);
        Assert.Contains("DefenseCombatRewardsOnly", panel.Triggers);
        // There is nothing to leave with yet, so this tap must not finish the screen. Once the
        // rewards are in, the same button does.
        screen.TapButton!.OnClick.Invoke();
        Assert.Equal(0, finishes);

        CombatRewardsReceived.SendMessage([R(RewardType.Gold, 7)]);
        // Read without running a frame: in this mode the reward text is set while the message is
        // handled.
        Assert.Equal("+7", panel.WinGroup.Gold!.Text);
        screen.TapButton.OnClick.Invoke();
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void WithoutTheServicesAnswerTheRevealEndsWithTheLinesHiddenAndSaysSo()
    {
        var screen = Show();
        var panel = screen.Panel!;
        // The default input holds no rewards and none are sent, so the wait limit has to end the
        // reveal. The player can then leave with one tap instead of being held on the screen.
        Run(StarResults.RewardWaitLimit + 0.2);
        Assert.True(panel.CompletedScreenState);
        Assert.Equal("$TEXT_RESULTS_NO_REWARDS", panel.Status!.Text);
        Assert.All(panel.WinGroup.Lines(), l => Assert.False(l.Root.ActiveSelf));
        screen.TapButton!.OnClick.Invoke();
        Assert.Equal(1, finishes);
    }

    /// <summary>
    /// The first case runs the full reveal and the second the rewards-only mode, so a refusal is
    /// shown to end the wait in both.
    /// </summary>
    [Theory]
    [InlineData(false, KingdomAttackType.None)]
    [InlineData(true, KingdomAttackType.Camp)]
    public void RefusedResultsSayWhyAndTheNextTapLeaves(bool kingdom, KingdomAttackType type)
    {
        string? refusal = null;
        var basis = Input();
        input = new ResultsInput
        {
            Results = basis.Results,
            Category = basis.Category,
            Kingdom = kingdom,
            KingdomAttackType = type,
            AttackerRequirements = basis.AttackerRequirements,
            Refusal = () => refusal,
        };
        var screen = Show();
        var panel = screen.Panel!;
        Assert.Equal(!kingdom, panel.FullMode);
        Run(0.5);
        // With neither rewards nor a refusal this tap must not leave the screen, in either mode.
        screen.TapButton!.OnClick.Invoke();
        Assert.Equal(0, finishes);

        refusal = "error BAD_DATA: the replay does not check";
        Run(StarResults.RevealLength);
        Assert.True(panel.CompletedScreenState);
        // The refusal is appended to the general text after a space, so the player sees the reason
        // as well.
        Assert.Equal("$TEXT_RESULTS_NO_REWARDS error BAD_DATA: the replay does not check", panel.Status!.Text);
        Assert.All(panel.WinGroup.Lines(), l => Assert.False(l.Root.ActiveSelf));
        screen.TapButton.OnClick.Invoke();
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void ATapBeforeTheIdlePointJumpsAheadAndOneAfterItIsASkip()
    {
        input = Input(already: [R(RewardType.Gold, 5)]);
        var screen = Show();
        var panel = screen.Panel!;
        // The first tap moves the clock to at least nine tenths of the reveal, which brings out
        // the stars but does not complete the screen, and it is not recorded as a skip.
        screen.TapButton!.OnClick.Invoke();
        Assert.True(panel.Clock >= 0.9f * StarResults.RevealLength);
        Assert.Equal(2, panel.Attacker.ActiveStars);
        Assert.DoesNotContain("SkipTapped", panel.Triggers);
        Assert.True(panel.PastIdle);
        Assert.False(panel.CompletedScreenState);

        // The back button acts like a tap here. Past the idle point it skips the rest and
        // completes the screen, but does not finish it; leaving takes a further tap.
        Assert.False(screen.HandleBackButtonPressed());
        Assert.Contains("SkipTapped", panel.Triggers);
        Assert.True(panel.CompletedScreenState);
        Assert.Equal(0, finishes);
    }

    /// <summary>
    /// The defender's stars have no chime: a 0 to 2 loss plays just the outcome. Equal stars play
    /// no win or lose clip, and results_reward comes last and needs a vault, since gold alone does
    /// not add it.
    /// </summary>
    public static TheoryData<int, int, Reward[], string[]> Sounds => new()
    {
        // attacker stars, defender stars, rewards -> the sounds of the reveal, in order
        { 2, 1, [R(RewardType.Gold, 100), R(RewardType.Vault, 1, typeId: 987654)], ["results_star1", "results_star2", "results_win", "results_reward"] },
        { 3, 1, [R(RewardType.Gold, 100)], ["results_star1", "results_star2", "results_star3", "results_win"] },
        { 0, 2, [R(RewardType.Medals, -12)], ["results_lose"] },
        { 1, 1, [], ["results_star1"] },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void TheRevealChimesPerEarnedStarThenTheOutcomeAndAWonVault(int attackerStars, int defenderStars, Reward[] rewards, string[] clips)
    {
        // Built by hand because the third star's flag is needed. The flags are derived from the
        // count, so 3 sets all three and 0 sets none.
        input = new ResultsInput
        {
            Results = new CombatResults
            {
                AttackerStars = attackerStars, DefenderStars = defenderStars,
                AttackerStar1 = attackerStars >= 1, AttackerStar2 = attackerStars >= 2, AttackerStar3 = attackerStars >= 3,
            },
            Category = CombatStateContainer.Category.Attack,
            AttackerRequirements = ["a", "b", "c"],
            RewardsAlready = rewards,
        };
        var panel = Show().Panel!;
        Run(StarResults.RevealLength + 0.2);
        // Compares the whole list, so a missing, extra or misplaced clip fails.
        Assert.Equal(clips, panel.PlayedClips);
        Assert.All(panel.PlayedClips, c => Assert.Contains(c, ResultsSounds.All));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BothSidesShowTheirAvatarsAndThePlayersOwnSideTakesTheFriendlyColour(bool defensive)
    {
        // The attacker's avatar is null and must still end up with a sprite, while the defender
        // names the default avatar outright.
        input = new ResultsInput
        {
            Results = Input().Results,
            Category = defensive ? CombatStateContainer.Category.Defense : CombatStateContainer.Category.Attack,
            Defensive = defensive,
            AttackerName = "Ana",
            DefenderName = "Bo",
            AttackerAvatar = null,
            DefenderAvatar = ZorvClient.UI.Social.ProfileRules.DefaultAvatar,
        };
        var panel = Show().Panel!;
        Assert.NotNull(panel.Attacker.Avatar!.Sprite);
        Assert.NotNull(panel.Defender.Avatar!.Sprite);
        // The player's own side is the defender in a defence and the attacker otherwise, so the
        // friendly colour has to change sides with the Defensive flag.
        var (own, other) = defensive ? (panel.Defender, panel.Attacker) : (panel.Attacker, panel.Defender);
        Assert.Equal(StarResults.FriendlyColor, own.Banner!.Color);
        Assert.Equal(StarResults.EnemyColor, other.Banner!.Color);
    }

    [Fact]
    public void DailyMissionsTheBattleCompletedShowOnTheOutcomesGroup()
    {
        input = Input(already: [R(RewardType.Gold, 100)]);
        var panel = Show().Panel!;
        Mission M(bool complete) => new() { Complete = complete };
        // Missions are compared by position. The first two go from open to complete and count; the
        // third was complete before, so it does not.
        var before = new PlayerProfile { Missions = [M(false), M(false), M(true)] };
        // Two missions newly complete, one already complete before; a fourth only in the new profile is not counted.
        var after = new PlayerProfile { Missions = [M(true), M(true), M(true), M(true)] };
        // Sent after Show, so the panel is there to receive it. The count is taken at once, but
        // the line becomes visible with the outcome, in the win group because the default input is
        // a 2 to 1 win.
        EventManager.Instance.SendEvent(new ZorvCore.Backend.PlayerProfileUpdated(before, after, null, false));
        Assert.Equal(2, panel.DailyMissionCompleteCount);

        Run(StarResults.RevealLength + 0.2);
        Assert.True(panel.WinGroup.DailyMission!.Root.ActiveSelf);
        Assert.Equal("2", panel.WinGroup.DailyMission.Text);
        Assert.False(panel.LossGroup.DailyMission!.Root.ActiveSelf);
    }
}
