/*
 * Plays the mulligan screen inside a game menu and records what it sends out. The constructor
 * points the screen's static hooks at a fake deck, a ten-second countdown and a recorder for state
 * requests, and listens for the burn, surrender and abort messages. Tests adjust those hooks
 * before Show, then click buttons or pass frames with Run, and compare the recorded lists and the
 * screen's texts with what they expect.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>
/// The mulligan screen on the game menu with its template: the countdown, burns in hand order with their
/// replacements, the attack asked for once 1.25 s later, hands smaller and larger than the views, and the surrender.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MulliganScreenTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly MenuScope fixture = new();
    readonly List<int> burnt = [];
    readonly List<Type> requested = [];
    readonly List<string> events = [];
    /// <summary>
    /// Kept in fields so that Dispose can remove the same delegates the constructor added; a
    /// listener left behind would go on recording after its test.
    /// </summary>
    readonly Action<int> onBurn;
    readonly Action<bool> onSurrender;
    readonly Action onAbort;
    readonly FakeDeck deck = new();

    sealed class FakeDeck : IMulliganDeck
    {
        public int HandSize { get; set; } = 4;

        /// <summary>
        /// The first HandSize ids are the hand and the rest are the replacements: with four in
        /// hand, 101 to 104 are held and 105 is drawn next.
        /// </summary>
        public List<int> Pile { get; } = [101, 102, 103, 104, 105, 106, 107, 108];

        /// <summary>
        /// The cast to uint covers both ends in one comparison: -1 becomes 4294967295, which is
        /// past the count, so it gives null just as position 8 does.
        /// </summary>
        public int? PeekAt(int position) => (uint)position < (uint)Pile.Count ? Pile[position] : null;

        public ZorvClient.UI.BattleHand.IHandBattle? Cards { get; set; }
    }

    public MulliganScreenTests()
    {
        onBurn = burnt.Add;
        onSurrender = invalid => events.Add("surrender " + invalid);
        onAbort = () => events.Add("abort");
        CombatExternalActionMulliganBurnCard.AddListener(onBurn);
        SurrenderRaid.AddListener(onSurrender);
        CombatExitEventAbortBattle.AddListener(onAbort);
        MulliganScreen.Deck = () => deck;
        MulliganScreen.TimerSeconds = () => 10;
        AttackModeScreen.RequestState = requested.Add;
        MulliganScreen.BattleBehind = () => true;
    }

    public void Dispose()
    {
        CombatExternalActionMulliganBurnCard.RemoveListener(onBurn);
        SurrenderRaid.RemoveListener(onSurrender);
        CombatExitEventAbortBattle.RemoveListener(onAbort);
        fixture.Dispose();
    }

    MulliganScreen Show() => fixture.ShowScreen<MulliganScreen>(1);

    /// <summary>
    /// A card's shown name comes from the rendering set at the card set's row; a card the card set lacks, or whose
    /// row the rendering set does not reach (content that disagrees), shows its id instead of stopping the screen.
    /// </summary>
    [Theory]
    [InlineData(1001, 1, "$KNIGHT")]
    [InlineData(2001, 1, "2001")]
    [InlineData(3001, 1, "3001")]
    [InlineData(1001, 0, "1001")]
    public void ACardsNameFallsBackToItsIdWhereTheRulesDataDoNotNameIt(int cardId, int renderingRows, string shown)
    {
        // Row 0 holds 1001 and row 1 holds 2001, while the rendering set has one row at most. So
        // 2001 points past its end, 3001 is in neither set, and 1001 falls back once the rendering
        // set is empty.
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = 1001, targetid = 1, targettype = (int)CardType.Hero },
            new { cardid = 2001, targetid = 600, targettype = (int)CardType.Spell }));
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. new object[] { new { cardid = 1001, displayname = "$KNIGHT" } }.Take(renderingRows)]));
        try
        {
            Assert.Equal(shown, MulliganScreen.CardName(cardId));
            Assert.Equal(shown.StartsWith('$') ? shown : "#" + cardId, new ZorvClient.UI.BattleHand.SimHandBattle().CardName(cardId));
        }
        finally
        {
            // The facades are shared instances, so both are emptied even on failure, or later
            // tests would find these cards.
            CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
            CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }

    /// <summary>
    /// Rounding matters because a quotient such as 1.2 / (1/30) may come out just under 36, and a
    /// plain cast would then drop a frame.
    /// </summary>
    void Run(double seconds) => fixture.Scope.Engine.Advance(Frame, (int)Math.Round(seconds / Frame));

    [Fact]
    public void TheCountdownRunsFromTenToZeroAndStartsTheAttackByItself()
    {
        var screen = Show();
        var seen = new List<string>();
        // Twelve seconds of frames is a ceiling, so a countdown that never ends fails instead of
        // hanging. Only changes of text are kept, which leaves eleven entries, :10 down to :0,
        // once empty texts are dropped.
        for (int i = 0; i < 12 * 30 && requested.Count == 0; i++)
        {
            fixture.Scope.Engine.Advance(Frame, 1);
            if (seen.Count == 0 || seen[^1] != screen.TimerShown)
                seen.Add(screen.TimerShown);
        }

        Assert.Equal(Enumerable.Range(0, 11).Reverse().Select(n => ":" + n), seen.Where(s => s.Length > 0));
        Assert.True(screen.MovingToAttack);
        Assert.Empty(burnt);
        Assert.Equal([typeof(States.GameModeAttackState)], requested);
    }

    [Fact]
    public void BurningCardsTwoAndFourSendsTwoBurnsInHandOrderAndPreviewsTheNextCards()
    {
        var screen = Show();
        // The clicks come as 3 then 1, yet the burns must go out in hand order, 102 before 104.
        // Card 0 is clicked twice, which picks it and drops it again.
        screen.CardButton(3)!.OnClick.Invoke();
        screen.CardButton(1)!.OnClick.Invoke();
        screen.CardButton(0)!.OnClick.Invoke();
        screen.CardButton(0)!.OnClick.Invoke();

        screen.StartButton!.OnClick.Invoke();
        screen.OnStartButtonClicked();

        Assert.Equal([102, 104], burnt);
        Assert.Equal(["Draw2", "Draw4"], screen.Triggers.Where(t => t.StartsWith("Draw", StringComparison.Ordinal)));
        Assert.Equal(["105", "106"], new[] { screen.ReplacementText(1), screen.ReplacementText(3) });
        Assert.False(screen.ReplacementShown(0));

        // The request is due 1.25 seconds after the start: none at 1.2, one by 1.4, and still only
        // one a second later.
        Run(1.2);
        Assert.Empty(requested);
        Run(0.2);
        Run(1);
        Assert.Equal([typeof(States.GameModeAttackState)], requested);
    }

    /// <summary>
    /// The first replacement sits at position HandSize, however many views there are: Pile[2] is
    /// 103 and Pile[6] is 107. In the hand of two, view 3 is empty and clicking it burns nothing.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 101, 102 }, "103")]
    [InlineData(6, new[] { 101, 102, 103, 104 }, "107")]
    public void AHandOfAnotherSizeShowsWhatFitsAndPreviewsTheCardAfterTheWholeHand(int handSize, int[] shown, string firstReplacement)
    {
        deck.HandSize = handSize;
        var screen = Show();
        Assert.Equal(shown, Enumerable.Range(0, screen.HandViews).Select(screen.CardAt).Where(c => c != null).Select(c => c!.Value));
        screen.CardButton(0)!.OnClick.Invoke();
        screen.CardButton(3)!.OnClick.Invoke();
        screen.OnStartButtonClicked();
        Assert.Equal(firstReplacement, screen.ReplacementText(0));
        Assert.Equal(shown.Length > 3 ? [101, 104] : [101], burnt);
    }

    [Fact]
    public void EachHandViewShowsItsCardsFaceWithItsCostAndAHeroWithoutOne()
    {
        var battle = new Orvandel.Game.Tests.BattleHand.ScriptedHandBattle();
        battle.Cards[101] = (CardType.Hero, 0);
        battle.Cards[102] = (CardType.Spell, 250);
        battle.Cards[103] = (CardType.Ability, 300);
        battle.Names[102] = "Fireball";
        deck.Cards = battle;

        var screen = Show();

        var faces = Enumerable.Range(0, 4).Select(screen.FaceAt).ToList();
        Assert.All(faces, f => Assert.NotNull(f));
        Assert.Equal([101, 102, 103, 104], faces.Select(f => f!.CardId));
        Assert.Equal("Fireball", faces[1]!.NameText!.Text);
        Assert.Equal([false, true, true], faces.Take(3).Select(f => f!.CostShown));
        Assert.Equal("250", faces[1]!.CostText!.Text);
        Assert.True(faces[1]!.LevelShown);
    }

    [Theory]
    [InlineData(ScreenTransitionType.CloudsWithText, ScreenTransitionType.None)]
    [InlineData(ScreenTransitionType.LoadingScreen, ScreenTransitionType.LoadingScreen)]
    public void TheScreenShowingClosesTheCloudsOfTheWayIn(ScreenTransitionType covering, ScreenTransitionType after)
    {
        // The overlay is opened before the screen shows. Showing the screen clears the clouds but
        // leaves a loading screen up.
        var overlay = fixture.Menu.OpenTransitionOverlayWidget(covering);

        Show();

        Assert.Equal(after, overlay.CurrentTransition);
    }

    [Fact]
    public void WithoutACountdownOnlyGoStartsTheAttack()
    {
        // Zero seconds means no countdown: the text stays empty, and fifteen seconds, longer than
        // the usual ten plus the wait, bring no request.
        MulliganScreen.TimerSeconds = () => 0;
        var screen = Show();
        Run(15);
        Assert.Empty(requested);
        Assert.Equal(string.Empty, screen.TimerShown);
    }

    [Fact]
    public void TheBackKeyAsksToSurrenderAndConfirmingEndsTheBattleWithTheReplayInvalid()
    {
        var screen = Show();
        var dialogs = fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        Assert.True(screen.HandleBackButtonPressed());
        // The menu gets two frames to put the dialog on its stack before TopLayout is read. Button
        // 0 declines and sends nothing; button 1 confirms, and the surrender must go out before
        // the abort.
        fixture.Scope.Engine.Advance(Frame, 2);
        ((MultiOptionDialog)dialogs.TopLayout!).OnButtonClicked(0);
        fixture.Scope.Engine.Advance(Frame, 2);
        Assert.Empty(events);

        Assert.True(screen.HandleBackButtonPressed());
        fixture.Scope.Engine.Advance(Frame, 2);
        ((MultiOptionDialog)dialogs.TopLayout!).OnButtonClicked(1);
        Assert.Equal(["surrender True", "abort"], events);
        Run(3);
        Assert.Empty(requested);
        Assert.Empty(burnt);
    }

    [Fact]
    public void TheCountdownRunningOutClosesAnOpenSurrenderQuestion()
    {
        MulliganScreen.TimerSeconds = () => 1;
        var screen = Show();
        var dialogs = fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        screen.SurrenderButton!.OnClick.Invoke();
        fixture.Scope.Engine.Advance(Frame, 2);
        Assert.NotNull(dialogs.TopLayout);
        // One second of countdown and the 1.25 second wait fit into three. The unanswered question
        // closes without counting as a yes, so the attack is requested and no surrender is sent.
        Run(3);
        Assert.Null(dialogs.TopLayout);
        Assert.Equal([typeof(States.GameModeAttackState)], requested);
        Assert.Empty(events);
    }
}
