/*
 * Drives the vault rewards screen through its states one frame at a time, with the test itself
 * playing the backend. A typical test calls Open, which pushes the screen so that it sends its
 * start request, then AnswerStart, which replies and steps into the reveal, then RevealAll, which
 * taps to the end, and last answers the recorded completion. The route after the reveal depends on
 * the rewards and the profile's level: with cards, level 5 is offered juicing while level 2 goes
 * straight to the results. The rules tables and the communicator hook are process-wide, so the
 * constructor fills them before a screen is opened and Dispose empties the tables again.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Backend;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;
using Screen = ZorvClient.UI.VaultRewardsScreen;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The vault rewards screen on its built template, against a communicator whose vault replies the test sends.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class VaultRewardsScreenTests : IDisposable
{
    /// <summary>
    /// Simulated seconds per frame, so Step(30) is one second of screen time and delays divided by
    /// this give frame counts.
    /// </summary>
    const double Frame = 1.0 / 30;
    /// <summary>
    /// The profile starts with copies of Common alone, so winning Hero or Rare counts as a first
    /// win.
    /// </summary>
    const int Hero = 10001, Common = 50001, Rare = 50002;

    /// <summary>Keeps each vault request with its reply callback for the test to answer.</summary>
    sealed class VaultCommunicator : FakeCommunicator, IBackendCommunicator
    {
        /// <summary>
        /// Requests stay listed after they are answered, in the order sent, so a test can answer an
        /// early one after a later one has gone out.
        /// </summary>
        public List<(string Id, Action<OpenVaultResponse> Reply)> Starts { get; } = [];

        /// <summary>
        /// The juiced flag is kept beside the reply because tests check which choice the screen
        /// sent, not just that it sent one.
        /// </summary>
        public List<(string Id, bool Juiced, Action<OpenVaultResponse> Reply)> Completes { get; } = [];

        /// <summary>
        /// The class lists IBackendCommunicator again, so calls through the interface bind to these
        /// hiding methods; without that, `new` alone would affect only callers holding the derived
        /// type.
        /// </summary>
        public new void StartOpenVault(string vaultId, Action<OpenVaultResponse> callback) => Starts.Add((vaultId, callback));

        public new void CompleteOpenVault(string vaultId, bool juiced, Action<OpenVaultResponse> callback) => Completes.Add((vaultId, juiced, callback));

        /// <summary>How many times the whole profile was asked for.</summary>
        public int Syncs { get; private set; }

        /// <summary>
        /// The callback is dropped, so a test that reaches a sync also shows that the screen can
        /// leave without waiting for the sync's answer.
        /// </summary>
        public new void SyncCompleteProfile(Action<BasicResponse> callback) => Syncs++;
    }

    readonly MenuScope scope = new();
    readonly VaultCommunicator communicator = new();
    /// <summary>
    /// Level 5 is above the juicing threshold of 4 set in the constructor. Tests change this object
    /// just before a reply to imitate the service's updated profile; xUnit builds a new instance of
    /// the class for each test, so those changes stay in one test.
    /// </summary>
    readonly PlayerProfile profile = new() { Level = 5, Crystals = 100, PlayerCards = [new Card { CardId = Common, Level = 1, Count = 6 }] };

    /// <summary>
    /// Runs after the field initialisers, so the scope already exists when the components and
    /// tables are set up.
    /// </summary>
    public VaultRewardsScreenTests()
    {
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<LocalPlayer>().Profile = profile;
        // The hook is static, so each test points it at its own communicator before opening the
        // screen.
        Screen.Communicator = () => communicator;
        // The hero is the first row, which agrees with the index 0 that the hero unlock test
        // expects.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Hero, targetid = 1, targettype = 1, rarity = 1, leaguelevel = 1 },
            new { cardid = Common, targetid = 2, targettype = 2, rarity = 1, leaguelevel = 1 },
            new { cardid = Rare, targetid = 3, targettype = 2, rarity = 2, leaguelevel = 1 }));
        // Tier 1 and league 2 match the vault that Open builds; that match is what yields the
        // offer of 4 copies for 30.
        VaultRewardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { tier = 1, league = 2, weight = 1, juiceCost = 30, juicedCardAmt = 4 }));
        // Juicing is hidden below level 4: the default profile at 5 sees it, and tests that want
        // it skipped lower the level to 2.
        UnlocksTuningFacade.Instance.OnLoadSet(RulesDocument.Rows(new { key = Screen.HideJuicingKey, value = 4 }));
    }

    /// <summary>
    /// The facades are shared instances that outlive the test, so their rows are replaced with
    /// none; otherwise the next test would read this one's cards and prices.
    /// </summary>
    public void Dispose()
    {
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        VaultRewardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        UnlocksTuningFacade.Instance.OnLoadSet(RulesDocument.Rows());
        scope.Dispose();
    }

    GameMenu Menu => scope.Menu;

    FluidLayoutStack Screens => Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    /// <summary>
    /// Advances the engine by whole frames; the two arguments go to Advance in the opposite order.
    /// </summary>
    void Step(int frames = 1, double seconds = Frame) => scope.Scope.Engine.Advance(seconds, frames);

    static Reward Card(int id, int count) => new() { Type = VaultRewardRules.RewardCard, TypeId = id, Count = count };

    static Reward Gold(int count) => new() { Type = VaultRewardRules.RewardGold, Count = count };

    /// <summary>
    /// The first argument of the response data is the error flag: false here, true in Refused.
    /// </summary>
    static OpenVaultResponse Ok(params Reward[] rewards) => new(new BaseResponseData(false, new ErrorContainer()), [.. rewards]);

    /// <summary>
    /// CannotAffordCost alone has its own service text; any other code is sent as BAD_DATA. The
    /// reward list is null, so the screen has to handle a refusal without reading rewards.
    /// </summary>
    static OpenVaultResponse Refused(ErrorCode code) =>
        new(new BaseResponseData(true, new ErrorContainer { Code = code == ErrorCode.CannotAffordCost ? "CANNOT_AFFORD_COST" : "BAD_DATA", Message = "refused" }), null);

    /// <summary>The screen pushed for a vault of tier 1 at league 2.</summary>
    Screen Open(string id = "v1", int tier = 1, int type = (int)VaultType.Raid)
    {
        // The menu hands back the same screen instance on a later call, so state from an earlier
        // opening has to be reset by the screen itself.
        var screen = Menu.GetLayout<Screen>();
        // The data is set before the push because the opening begins from it: the vault's id is
        // what the start request carries.
        screen.SetData(new Vault { Id = id, Tier = tier, PlayerLeagueLevel = 2, Type = type, State = (int)VaultState.Unlocked });
        Screens.PushLayout(screen, true, true);
        Step();
        return screen;
    }

    /// <summary>Answers the start, then steps until the vault is open and the first reward shows.</summary>
    void AnswerStart(Screen screen, params Reward[] rewards)
    {
        // Answers the newest request, so it also works after the screen has been opened more than
        // once.
        communicator.Starts[^1].Reply(Ok(rewards));
        // The vault's opening takes some frames after the reply. The limit of 60 frames, two
        // seconds, turns a stuck screen into a failed assertion rather than an endless loop.
        for (var i = 0; i < 60 && screen.CurrentState == Screen.State.StartOpen; i++)
            Step();
        Assert.Equal(Screen.State.RevealRewards, screen.CurrentState);
    }

    /// <summary>Taps, finishing each reveal before the next, until the screen leaves the reveal.</summary>
    void RevealAll(Screen screen)
    {
        // The limit of 40 taps ends the loop if the state never changes; callers then fail on
        // their own state checks.
        for (var i = 0; i < 40 && screen.CurrentState == Screen.State.RevealRewards; i++)
        {
            // A tap during a reveal merely finishes it. Marking it finished first makes each tap
            // move on to the next reward, and no frames have to pass. With no current reward the
            // assignment is skipped.
            screen.CurrentReward?.AnimationFinished = true;
            screen.OnStateClicked();
        }
    }

    [Fact]
    public void AnOpeningCutsTheCameraStartsWithTheServiceAndRevealsARewardATapAtATime()
    {
        var screen = Open();

        Assert.Equal(Screen.State.StartOpen, screen.CurrentState);
        // Checked after a single frame, so the camera has to be in place at once rather than glide
        // there.
        Assert.Equal(Screen.CameraPosition, CameraTransform.Temp.position);
        Assert.NotNull(screen.Sequence?.WorldVault);
        Assert.Equal("v1", Assert.Single(communicator.Starts).Id);
        Assert.True(screen.RequestInFlight);
        // A full second without a reply: the screen must hold its state and not time out or open
        // an empty vault.
        Step(30);
        Assert.Equal(Screen.State.StartOpen, screen.CurrentState);
        // No reward yet: the counter's panel is not drawn as an empty box.
        Assert.False(screen.CounterPanelShown);

        AnswerStart(screen, Gold(120), Card(Common, 3), Card(Rare, 1));

        // The counter is one-based, first of three, while RewardIndex below is zero-based.
        Assert.Equal((1, 3), screen.CounterValues);
        Assert.True(screen.CounterPanelShown);
        Assert.Equal(0, screen.RewardIndex);
        // A tap mid-reveal only finishes that reveal; the next one shows the next reward.
        Assert.False(screen.CurrentReward!.AnimationFinished);
        screen.OnStateClicked();
        Assert.Equal(0, screen.RewardIndex);
        Assert.True(screen.CurrentReward.AnimationFinished);
        screen.OnStateClicked();
        // Second of three on the counter goes with index 1.
        Assert.Equal((1, (2, 3)), (screen.RewardIndex, screen.CounterValues));
        Assert.Equal(VaultRewardState.Dismiss, screen.RewardViews[0].State);
    }

    [Fact]
    public void AWorldCardShowsItsPictureInItsRarityFrameAndItsPictureFillsAsItFliesIn()
    {
        // The content build draws "Knight"; the rare card's image name is one it never drew. The rows follow the
        // card rules' order.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Hero, displayname = "$HERO", imagename = "" },
            new { cardid = Common, displayname = "$COMMON", imagename = "Knight" },
            new { cardid = Rare, displayname = "$RARE", imagename = "NoSuchPicture" }));
        // Dispose doesn't clear the rendering table, so this test has to empty it even when an
        // assertion fails.
        try
        {
            var screen = Open();
            AnswerStart(screen, Card(Common, 3), Card(Rare, 1));

            var common = screen.CurrentReward!.WorldReward!.GetComponent<WorldVaultCard>()!;
            // The texture name shows that the picture comes from the card art atlas, and
            // HasPicture that the name "Knight" was found there.
            Assert.Equal((Common, true, ZorvClient.UI.Cards.CardArt.AtlasName), (common.CardId, common.HasPicture, common.Face!.Picture!.Value.TextureName));
            Assert.Equal(ZorvClient.UI.Cards.CardFrames.RarityColor(scope.Scope.Engine, BrenkCommon.Client.RulesDataSets.CardRarity.Common), common.Face.FrameColor);
            Assert.NotNull(common.Face.InnerFrame);
            Assert.True(common.Face.Fill < 1f, "the picture fills as the card flies in");
            // One sample per frame of the flight, kept in order for the two checks after the loop.
            var fills = new List<float>();
            for (var i = 0; i < 30 && !screen.CurrentReward.AnimationFinished; i++)
            {
                Step();
                fills.Add(common.Face.Fill);
            }

            Assert.Equal(1f, fills[^1]);
            // A list equal to its own sorted copy never falls, so the fill cannot jump back during
            // the flight.
            Assert.Equal(fills.Order(), fills);

            // The loop ran until the reveal finished, so this tap shows the rare card at once.
            screen.OnStateClicked();
            var rare = screen.CurrentReward!.WorldReward!.GetComponent<WorldVaultCard>()!;
            Assert.Equal((Rare, false, ZorvClient.UI.Cards.CardFrames.RarityColor(scope.Scope.Engine, BrenkCommon.Client.RulesDataSets.CardRarity.Rare)), (rare.CardId, rare.HasPicture, rare.Face!.FrameColor));
            // A tap that finishes the reveal shows the whole picture on the next frame.
            rare.GetComponent<WorldVaultReward>()!.AnimationFinished = true;
            // The face reads the finished flag in its frame update, so one frame has to pass
            // before the fill is whole.
            Step();
            Assert.Equal(1f, rare.Face.Fill);
        }
        finally
        {
            CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }

    [Fact]
    public void EachWorldCardGlowsByItsRarityAndTypeAndBurstsWithItsArrowWhenItsCopiesReachTheNextLevel()
    {
        // The common spell: 6 held and 4 won of the 10 its next level takes. The rare spell: a new card, 1 of 10.
        // The legendary hero: its glow is the legendary one of other cards.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Hero, targetid = 1, targettype = 1, rarity = 4, leaguelevel = 1 },
            new { cardid = Common, targetid = 2, targettype = 2, rarity = 1, leaguelevel = 1 },
            new { cardid = Rare, targetid = 3, targettype = 2, rarity = 2, leaguelevel = 1 }));
        // Level 2 costs ten copies for each rarity used, so the copies alone decide which bar
        // fills: 6 + 4 = 10 for the common card, 1 of 10 for the other two.
        CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { rarity = 1, level = 2, cardsToThisLevel = 10, upgradeCostGold = 5, upgradeXpGain = 1, upgradeCostPEP = 0 },
            new { rarity = 2, level = 2, cardsToThisLevel = 10, upgradeCostGold = 5, upgradeXpGain = 1, upgradeCostPEP = 0 },
            new { rarity = 4, level = 2, cardsToThisLevel = 10, upgradeCostGold = 5, upgradeXpGain = 1, upgradeCostPEP = 0 }));
        try
        {
            var screen = Open();
            AnswerStart(screen, Card(Common, 4), Card(Rare, 1), Card(Hero, 1));
            RevealAll(screen);
            // The cards are collected once here and reused after the presentation, so the later
            // checks look at the same objects.
            var cards = screen.RewardViews.Select(v => v.WorldReward!.GetComponent<WorldVaultCard>()!).ToList();
            Assert.Equal([WorldVaultCard.Glow.Spell, WorldVaultCard.Glow.Spell, WorldVaultCard.Glow.Legendary], cards.Select(c => c.ShownGlow));
            foreach (var card in cards)
            {
                // Exactly its own glow is on, of the six.
                var on = Enum.GetValues<WorldVaultCard.Glow>().Where(g => card.GlowSystem(g) is { GameObject.ActiveSelf: true }).ToList();
                Assert.Equal([card.ShownGlow], on);
            }

            // A legendary hero glows as Legendary but a legendary spell has a glow of its own, so
            // both rarity and type matter.
            Assert.Equal(WorldVaultCard.Glow.SpellLegendary, WorldVaultCard.GlowOf(CardRarity.Legendary, CardType.Spell));
            Assert.Equal(WorldVaultCard.Glow.Elite, WorldVaultCard.GlowOf(CardRarity.Epic, CardType.Room));

            // The bars fill as the cards are presented; only the card whose copies reach ten bursts and shows its arrow.
            for (var i = 0; i < 120 && screen.RewardViews.Any(v => v.State != VaultRewardState.Present); i++)
            {
                // Finishing any current reveal first keeps the tap from being spent on it; the
                // step below then lets the views move towards Present.
                screen.CurrentReward?.AnimationFinished = true;
                screen.OnStateClicked();
                Step();
            }

            // Two more seconds let the bars fill, since the burst waits for a full bar.
            Step(60);
            Assert.Equal([true, false, false], cards.Select(c => c.FullShown));
            var burst = cards[0].Burst!;
            // A short burst may have stopped emitting by now while its particles are still alive,
            // so either sign is accepted.
            Assert.True(burst.IsPlaying || burst.ParticleCount > 0, "the full card's burst plays");
            Assert.False(cards[1].Burst!.IsPlaying);
        }
        finally
        {
            CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }

    [Fact]
    public void AWorldCardsPictureTakesItsTypesScaleAndOffsetFromTheFramesFile()
    {
        var screen = Open();
        AnswerStart(screen, Card(Common, 1));
        var card = screen.CurrentReward!.WorldReward!.GetComponent<WorldVaultCard>()!;
        var spell = ZorvClient.UI.Cards.CardFrameSet.Of(scope.Scope.Engine).Kind(CardType.Spell);
        // Guards the next check: if the file gave a scale of 1, a face that ignored it could still
        // pass.
        Assert.NotEqual(1f, spell.TextureScale);
        Assert.Equal((spell.TextureScale, spell.TextureOffset), (card.Face!.TextureScale, card.Face.VerticalOffset));
        Assert.NotNull(card.Face.InnerFrame);
    }

    [Theory]
    // A season vault of rank 3 in season 7: the league-3 group of ranks 1 to 5 lists the common card only.
    [InlineData((int)VaultType.League, 3, 7, new[] { true, false })]
    // Another season, or a raid vault with the same data, marks nothing.
    [InlineData((int)VaultType.League, 3, 8, new[] { false, false })]
    [InlineData((int)VaultType.Raid, 3, 7, new[] { false, false })]
    // Rank 6 falls in the next group, which lists the rare card.
    [InlineData((int)VaultType.League, 6, 7, new[] { false, true })]
    public void ASeasonVaultMarksTheCardsItsSeasonListsAsTopRewardsForThePlayersLeagueAndRank(int type, int rank, int seasonId, bool[] marked)
    {
        // The vault below carries league 2, whose group lists the rare card. Rank 3 is expected to
        // mark the common card, so the profile's league decides and not the vault's.
        profile.LeagueLevel = 3;
        var seasons = GameComponentFactory.Instance.CreateComponent<ZorvCore.Seasons.SeasonDataComponent>()!;
        seasons.SetSeasonsData([new Season
        {
            // The last group also covers ranks 3 and 6 in league 3. For rank 3 it would mark the
            // rare card, but the expected marks come from the earlier group alone, so groups are
            // not merged.
            SeasonId = 7,
            PrizeData =
            [
                new RankGroupRewardConfig { League = 2, LowRank = 1, HighRank = 5, UniqueCards = [new Card { CardId = Rare }] },
                new RankGroupRewardConfig { League = 3, LowRank = 1, HighRank = 5, UniqueCards = [new Card { CardId = Common }] },
                new RankGroupRewardConfig { League = 3, LowRank = 6, HighRank = 10, UniqueCards = [new Card { CardId = Rare }] },
                new RankGroupRewardConfig { League = 3, LowRank = 1, HighRank = 10, UniqueCards = [new Card { CardId = Rare }] },
            ],
        }]);
        var screen = Menu.GetLayout<Screen>();
        // The rank sits above the low 16 bits and the season id in them: rank 3 in season 7 is 3 *
        // 65536 + 7 = 196615. Open doesn't set this field, so the vault is built here.
        screen.SetData(new Vault { Id = "s1", Tier = 1, PlayerLeagueLevel = 2, Type = type, State = (int)VaultState.Unlocked, ContextualData = (rank << 16) | seasonId });
        Screens.PushLayout(screen, true, true);
        Step();

        AnswerStart(screen, Card(Common, 3), Card(Rare, 1), Gold(50));
        RevealAll(screen);

        Assert.Equal(marked, screen.RewardViews.Where(v => v.Reward?.Type == VaultRewardRules.RewardCard).Select(v => v.IsTopReward));
        // Gold has no card id to look up in the season's list, so it stays unmarked even in a
        // season vault.
        Assert.False(screen.RewardViews.Single(v => v.Reward?.Type == VaultRewardRules.RewardGold).IsTopReward);
    }

    [Fact]
    public void AVaultWithoutCardsCompletesAfterItsLastRewardAndLeavesOnTheReplyWithoutATap()
    {
        var screen = Open();
        AnswerStart(screen, Gold(50));

        // Level 5 would allow juicing, but there are no cards to add copies to, so the completion
        // is sent straight after the last reward.
        RevealAll(screen);

        Assert.Equal(Screen.State.CompleteOpenSkipPresent, screen.CurrentState);
        var complete = Assert.Single(communicator.Completes);
        Assert.False(complete.Juiced);
        // The screen stays up while the completion is unanswered; the reply is what lets it go.
        Assert.Same(screen, Screens.TopLayout);
        complete.Reply(Ok(Gold(50)));
        Step(30);
        Assert.False(Screens.IsLayoutOnStack(screen), "the screen did not leave");
    }

    [Fact]
    public void TheSummaryAfterTheRevealShowsTheGoldAndCrownsBesideTheCards()
    {
        // Below level 4 the juicing choice is skipped, so the reveal leads directly to the
        // results.
        profile.Level = 2;
        var screen = Open();
        AnswerStart(screen, Gold(120), Card(Common, 2), new Reward { Type = VaultRewardRules.RewardCrowns, Count = 4 });
        RevealAll(screen);
        Assert.Equal(Screen.State.ShowFinalResults, screen.CurrentState);
        communicator.Completes[0].Reply(Ok(Gold(120), Card(Common, 2), new Reward { Type = VaultRewardRules.RewardCrowns, Count = 4 }));
        Step(3);

        var summary = screen.GameObject.FindDescendant("Results")!.GetComponent<FluidText>()!.Text;
        Assert.Contains("120", summary);
        // Neither the 120 gold nor the two copies would supply a 4, so this digit stands for the
        // crowns.
        Assert.Contains("4", summary);
        Assert.True(screen.ExitShown);
    }

    [Fact]
    public void CopiesAVaultGaveLightTheCardsUpgradableBadgeAndTheCollectionsButtonsAtOnce()
    {
        CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { rarity = 1, level = 2, cardsToThisLevel = 8, upgradeCostGold = 100, upgradeXpGain = 4, upgradeCostPEP = 0 }));
        // Gold covers the upgrade price of 100, which leaves the number of copies as the one thing
        // that holds the badge back.
        profile.Gold = 1000;
        // The badges get a function rather than a copy of values, so they read the profile as it
        // stands when they are settled.
        var badges = new SettledCardBadges(() => profile);
        var store = badges.Store;
        try
        {
            var flag = CTAEnumHelper.ToFlags(CTATypeCollection.Upgradable);
            var cardKey = CTAKey.Create(CTACategory.SpellCards, Common);
            var spellTab = CTAKey.Create(CTACategory.CollectionsTabButton, CTAIdentifierCollectionsButton.SpellTab);
            Assert.False(store.Check(cardKey, flag)); // six copies of the eight the next level asks

            profile.Level = 2;
            var screen = Open();
            AnswerStart(screen, Card(Common, 2));
            RevealAll(screen);
            // The service's profile comes with the answer: the two copies are in.
            profile.GetPlayerCard(Common)!.Count = 8;
            // The profile has to be updated before this call: the badges are checked straight
            // after it with no frame in between, so they settle during the reply.
            communicator.Completes[0].Reply(Ok(Card(Common, 2)));

            Assert.True(store.Check(cardKey, flag));
            Assert.True(store.Check(spellTab, flag));
        }
        finally
        {
            // The badges go before the rows are cleared, so they don't settle again on an empty
            // table.
            badges.Dispose();
            CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }

    [Fact]
    public void JuicedCopiesShowNoSoonerThanTheFirstDelayThenOneCardPerInterval()
    {
        var screen = Open();
        AnswerStart(screen, Card(Common, 3), Card(Rare, 2));
        RevealAll(screen);
        Assert.Equal(Screen.State.ShowJuicingOption, screen.CurrentState);
        Assert.True(screen.CanJuice);
        Assert.Equal((30, 4), screen.JuiceOffer);

        screen.OnJuiceItButtonClicked();
        Assert.True(Assert.Single(communicator.Completes).Juiced);
        // The cards shake for as long as the juiced completion is out.
        Assert.All(screen.CardViews, v => Assert.Equal(VaultRewardState.Shake, v.State));
        communicator.Completes[0].Reply(Ok(Card(Common, 5), Card(Rare, 4)));

        // The reply is in, but nothing shows before the first delay.
        var frames = (int)(screen.InitialJuiceResultDelay / Frame) - 2;
        // Stops about two frames short of the delay, so the state must still be the waiting one
        // although the reply arrived long before.
        Step(frames);
        Assert.Equal(Screen.State.CompleteOpenYesJuice, screen.CurrentState);
        // Three frames carry the time just past the delay.
        Step(3);
        Assert.Equal(Screen.State.RevealJuicedRewards, screen.CurrentState);
        // Counts the added copies alone: 5 - 3 for the common card plus 4 - 2 for the rare one.
        Assert.Equal(4, screen.TotalJuicedRewardsCount);
        Step((int)(screen.JuiceResultIntervalDelay / Frame) + 1);
        // One interval presents the first card's extras and leaves the second at zero; the next
        // interval brings the second.
        Assert.Equal([2, 0], screen.CardViews.Select(v => v.JuicedCount));
        Step((int)(screen.JuiceResultIntervalDelay / Frame) + 1);
        Assert.Equal([2, 2], screen.CardViews.Select(v => v.JuicedCount));
        // The texts show the final totals, 3 + 2 and 2 + 2, not the extras.
        Assert.Equal(["x5", "x4"], screen.CardViews.Select(v => v.CountText));
        Step(60);
        Assert.Equal(Screen.State.ShowFinalResults, screen.CurrentState);
        Assert.True(screen.ExitShown);
    }

    [Fact]
    public void TheVaultOpensRevealsGoldAndEachCardWithItsSoundAndEachJuicedCardSparkles()
    {
        var manager = new Orvandel.Engine.GameObject(AudioManager.ObjectName).AddComponent<AudioManager>()!;
        // No audio files are needed: the test reads which clips were asked for from the engine's
        // log, not what was heard.
        manager.Init(AudioClipLibrary.Empty());
        try
        {
            var screen = Open();
            // Cleared after Open, so the list starts with what the service's reply sets off.
            scope.Scope.Engine.Audio.ClearLog();
            AnswerStart(screen, Gold(120), Card(Common, 3), Card(Rare, 2), Card(Hero, 1));
            RevealAll(screen);
            screen.OnJuiceItButtonClicked();
            // The hero's count stays at 1, so it gains nothing and just two of the three cards
            // sparkle.
            communicator.Completes[0].Reply(Ok(Card(Common, 5), Card(Rare, 4), Card(Hero, 1)));
            // Four seconds cover the first delay and the interval of each card.
            Step(120);
            Assert.Equal(Screen.State.ShowFinalResults, screen.CurrentState);

            // Other interface sounds may be logged too; the prefix keeps the vault's own, in the
            // order played.
            var played = scope.Scope.Engine.Audio.LogEntries()
                .Where(e => e.Kind == Orvandel.Engine.AudioLogKind.Play && e.Clip.StartsWith("vault_", StringComparison.Ordinal))
                .Select(e => e.Clip);
            // Three cards are revealed, so spreading the card clips expects each of them once and
            // in turn.
            Assert.Equal([VaultSounds.Open, VaultSounds.RevealGold, .. VaultSounds.RevealCards, VaultSounds.Juice, VaultSounds.JuicedCard, VaultSounds.JuicedCard], played);
        }
        finally
        {
            manager.Deinit();
        }
    }

    [Fact]
    public void EveryVaultSoundIsBuiltByTheContentBuild()
    {
        var library = new AudioClipLibrary(Path.Combine(AppContext.BaseDirectory, "data", "audio"));
        // Existence isn't enough: a file that cannot be decoded gives no data and fails here under
        // its own name.
        Assert.All(VaultSounds.All, name => Assert.True(library.HasFile(name) && library.Get(name).Data != null, name));
    }

    /// <summary>
    /// Card clips repeat after three: index 4 gives 4 mod 3 = 1, the second clip. A negative index
    /// falls back to the first clip, since the C# remainder of -1 would be negative.
    /// </summary>
    [Theory]
    [InlineData(VaultRewardRules.RewardGold, 0, "vault_reveal_gold")]
    [InlineData(VaultRewardRules.RewardCard, 0, "vault_reveal_card1")]
    [InlineData(VaultRewardRules.RewardCard, 2, "vault_reveal_card3")]
    [InlineData(VaultRewardRules.RewardCard, 4, "vault_reveal_card2")]
    [InlineData(VaultRewardRules.RewardCard, -1, "vault_reveal_card1")]
    [InlineData(VaultRewardRules.RewardCrowns, 0, null)]
    public void ARevealSoundIsGoldsOrTheCardsInTurnAndNoneForOtherRewards(int type, int cardIndex, string? clip) =>
        Assert.Equal(clip, VaultSounds.RevealClip(type, cardIndex));

    [Fact]
    public void WithoutJuicingTheResultsWaitForTheReplyAndANewHeroIsHandedToItsScreen()
    {
        profile.Level = 2;
        var screen = Open();
        AnswerStart(screen, Card(Hero, 1), Card(Common, 2));
        RevealAll(screen);

        // Below the juicing level the results show while the request is out; a tap then waits for the reply.
        Assert.Equal(Screen.State.ShowFinalResults, screen.CurrentState);
        Assert.True(screen.RequestInFlight);
        // This early tap is remembered: nothing happens for the next ten frames, and the screen
        // leaves once the reply is in, without another tap.
        screen.OnStateClicked();
        Step(10);
        Assert.Same(screen, Screens.TopLayout);

        var heroes = new List<string>();
        Screen.HeroUnlocked += heroes.Add;
        // The updated profile has to be in place before the reply, as the unlock screen looks up
        // the won hero. Entry 0 is the common card, now 6 + 2 copies.
        profile.PlayerCards.Add(new Card { CardId = Hero, Level = 1, Count = 1 });
        profile.PlayerCards[0].Count = 8;
        Assert.False(Assert.Single(communicator.Completes).Juiced);
        communicator.Completes[0].Reply(Ok(Card(Hero, 1), Card(Common, 2)));
        Step(30);

        Assert.Single(heroes);
        Assert.Equal([0], Screen.HeroIndexes);
        var hero = Assert.IsType<PostVaultHeroUnlockScreen>(Screens.TopLayout);
        Assert.Equal([0], hero.Heroes);
        Assert.Empty(hero.AbilityCards);
    }

    [Fact]
    public void ACardWonForTheFirstTimeIsMarkedNewInTheCollectionsAndOneThePlayerHadIsNot()
    {
        var preferences = Preferences.Store;
        // Marks are written to the preference store, so a store in memory takes its place and the
        // old one is put back at the end.
        Preferences.Store = new MemoryPreferenceStore();
        var marks = new CTAComponent();
        LiveInstance<CTAComponent>.Publish(marks);
        try
        {
            profile.Level = 2;
            var screen = Open();
            AnswerStart(screen, Card(Rare, 2), Card(Common, 2));
            RevealAll(screen);
            // By the time the reply comes the profile already holds the rare card, so the screen
            // cannot tell a first win just by looking for it then.
            profile.PlayerCards.Add(new Card { CardId = Rare, Level = 1, Count = 2 });
            profile.PlayerCards[0].Count = 8;
            communicator.Completes[0].Reply(Ok(Card(Rare, 2), Card(Common, 2)));
            Step();

            var newFlags = CTAEnumHelper.ToFlags(CTATypeCollection.NewUnseen) | CTAEnumHelper.ToFlags(CTATypeCollection.NewUntouched);
            // Builds the key as the collection does: id to row index, index to card type, type to
            // category.
            CTAKey Key(int id) => CTAKey.Create(CTAHelperCards.ToCategory(CardSimDataFacade.Instance.GetCardType(CardSimDataFacade.Instance.GetIndex(id))), id);
            Assert.Equal(newFlags, marks.Get(Key(Rare)));
            Assert.Equal(0, marks.Get(Key(Common)));
            // The marks outlive the session: a new store reads them back from the device.
            var reloaded = new CTAComponent();
            // Reads from the same memory store, so equal flags mean the marks were saved and not
            // just held in the first component.
            reloaded.Load();
            Assert.Equal(newFlags, reloaded.Get(Key(Rare)));
        }
        finally
        {
            LiveInstance<CTAComponent>.Withdraw(marks);
            Preferences.Store = preferences;
        }
    }

    [Fact]
    public void ALateReplyOfAnEarlierOpeningIsIgnoredAndARefusalLeavesWithTheVaultUntouched()
    {
        var first = Open("first");
        Screens.PopLayout(true, true);
        Step(10);
        var screen = Open("second");
        // One instance serves both openings, which is why a reply to the first could otherwise
        // reach the second.
        Assert.Same(first, screen);

        // Answers the first opening's request while the second is waiting; the rewards must stay
        // empty and the state unchanged.
        communicator.Starts[0].Reply(Ok(Card(Common, 9)));
        Step(10);
        Assert.Empty(screen.Rewards);
        Assert.Equal(Screen.State.StartOpen, screen.CurrentState);

        communicator.Starts[1].Reply(Refused(ErrorCode.ActionHasNoEffect));
        Step();
        Assert.True(screen.Failed);
        // A refusal asks for the whole profile once, since the local one may no longer agree with
        // the service.
        Assert.Equal(1, communicator.Syncs);
        Assert.False(screen.RequestInFlight);
        Assert.Empty(communicator.Completes);
        screen.OnStateClicked();
        Step(30);
        Assert.False(Screens.IsLayoutOnStack(screen), "the screen did not leave");
    }

    [Fact]
    public void ARefusedCompletionDoesNotSoftLockTheScreen()
    {
        var screen = Open();
        AnswerStart(screen, Card(Common, 3));
        RevealAll(screen);
        // Picks the paid route, so the refusal arrives while the cards are shaking and the screen
        // is waiting for copies.
        screen.OnJuiceItButtonClicked();
        communicator.Completes[0].Reply(Refused(ErrorCode.CannotAffordCost));
        Step();

        Assert.True(screen.Failed);
        Assert.Equal(1, communicator.Syncs);
        Assert.False(screen.RequestInFlight);
        // The back key must be accepted after the failure, and the screen then leaves although the
        // sync was never answered.
        Assert.True(Menu.OfferBackKey());
        Step(30);
        Assert.False(Screens.IsLayoutOnStack(screen), "the screen did not leave");
    }
}
