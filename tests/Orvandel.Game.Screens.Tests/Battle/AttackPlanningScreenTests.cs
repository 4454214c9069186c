/*
 * Checks two pure planning rules and then the attack planning screen running inside a test menu.
 * The constructor registers listeners for the surrender and abort events and points the screen's
 * static hooks at fakes, so it must run before a test calls Show. A test then drives the screen by
 * advancing engine frames, clicking buttons or raising the battle event, and reads back what is
 * shown. State requests and events land in two lists, whose exact contents prove both that
 * something happened and that it did not happen twice. Dispose removes the listeners before it
 * tears down the menu.
 */
using BrenkCommon.Client.UI;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>The planning rules: the kingdom fortress share and when the mulligan is skipped.</summary>
public sealed class PlanningRulesTests
{
    /// <summary>
    /// Halving drops the remainder of each currency separately: 101 gold gives 50 and 7 crystals
    /// give 3, while a single gold piece gives nothing. Without the fortress flag both amounts pass
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(101, 7, true, 50, 3)]
    [InlineData(101, 7, false, 101, 7)]
    [InlineData(1, 0, true, 0, 0)]
    public void AKingdomFortressAttackWinsHalfRoundedDown(int gold, int crystals, bool fortress, int expectedGold, int expectedCrystals) =>
        Assert.Equal((expectedGold, expectedCrystals), PlanningRules.KingdomShare(gold, crystals, fortress));

    /// <summary>
    /// The mulligan is kept for one combination only, an attacker with a full party; a full party
    /// on the other side still skips it.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void OnlyAFullPartyGoesThroughTheMulligan(bool attacker, bool full, bool skip) =>
        Assert.Equal(skip, PlanningRules.SkipMulligan(attacker, full));
}

/// <summary>
/// The planning screen on the game menu with its template: portals and toggles, the countdown asking for the raid's
/// load once, the start button offered once the battle is set up, and the surrender.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AttackPlanningScreenTests : IDisposable
{
    const double Frame = 1.0 / 30;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the menu, the lists and the flag below
    /// start fresh every time.
    /// </summary>
    readonly MenuScope fixture = new();
    readonly List<Type> requested = [];
    readonly List<string> events = [];
    /// <summary>
    /// The two listeners are held in fields because Dispose has to hand RemoveListener the same
    /// delegates that were added.
    /// </summary>
    readonly Action<bool> onSurrender;
    readonly Action onAbort;
    readonly FakePortals portals = new();
    /// <summary>
    /// The BattleReady hook reads this field each time it is called, so a test can flip it while
    /// the screen is already showing.
    /// </summary>
    bool ready;

    sealed class FakePortals : IPlanningPortals
    {
        /// <summary>
        /// By default there are three portals with the middle one disabled, which gives the toggle
        /// test an enabled, a disabled and a selectable case.
        /// </summary>
        public bool[] Flags { get; set; } = [true, false, true];

        public int Count => Flags.Length;

        public bool Enabled(int index) => Flags[index];

        public int Selected { get; set; }
    }

    public AttackPlanningScreenTests()
    {
        onSurrender = invalid => events.Add("surrender " + invalid);
        onAbort = () => events.Add("abort");
        SurrenderRaid.AddListener(onSurrender);
        CombatExitEventAbortBattle.AddListener(onAbort);
        // These hooks are static and outlive a test, so each construction overwrites them. Portals
        // and BattleReady return the current instance's state, and the three second timer keeps
        // the countdown tests short.
        AttackPlanningScreen.Portals = () => portals;
        AttackPlanningScreen.TimerSeconds = () => 3;
        AttackPlanningScreen.BattleReady = () => ready;
        AttackPlanningScreen.BattleBehind = () => true;
        AttackModeScreen.RequestState = requested.Add;
    }

    public void Dispose()
    {
        SurrenderRaid.RemoveListener(onSurrender);
        CombatExitEventAbortBattle.RemoveListener(onAbort);
        fixture.Dispose();
    }

    AttackPlanningScreen Show() => fixture.ShowScreen<AttackPlanningScreen>(1);

    /// <summary>
    /// Rounding matters because 1/30 is not exact in binary: a quotient just under 45 would be cut
    /// to 44 by a plain cast. Run(1.5) therefore advances 45 frames.
    /// </summary>
    void Run(double seconds) => fixture.Scope.Engine.Advance(Frame, (int)Math.Round(seconds / Frame));

    [Fact]
    public void BothPlayersShowTheirAvatarsBesideTheirNamesAndTheAttackersHeroesInPartyOrder()
    {
        Orvandel.Game.Tests.Combat.BattleFixture.LoadRules();
        var party = new ZorvCore.Backend.Model.RaidParty
        {
            // Two heroes around a spell: the spell takes no slot.
            Cards = [new ZorvCore.Backend.Model.Card { CardId = 10002, Level = 1 }, new ZorvCore.Backend.Model.Card { CardId = 20001, Level = 1 },
                new ZorvCore.Backend.Model.Card { CardId = 10001, Level = 1 }],
        };
        // Both players are set before Show, and the second profile leaves Avatar unset to exercise
        // the fallback.
        AttackingPlayer.SetInstance(new DefendingPlayer { Profile = new ZorvCore.Backend.Model.PlayerProfile { PlayerName = "Ana", Level = 4, Avatar = "avatar_knight", RaidParties = [party] } });
        DefendingPlayer.SetInstance(new DefendingPlayer { Profile = new ZorvCore.Backend.Model.PlayerProfile { PlayerName = "Bo", Level = 2 } });
        try
        {
            var screen = Show();
            // The attacker's chosen avatar; the defender, who chose none, shows the default one.
            Assert.Equal(("avatar_knight", ZorvClient.UI.Social.ProfileRules.DefaultAvatar), screen.AvatarsShown);
            Assert.Equal("Bo", screen.DefenderShown);
            // Filtering on Active leaves out the empty slots: the squad has four, and only two are
            // filled by this party.
            Assert.Equal([10002, 10001], screen.Squad.Where(h => h.Active).Select(h => h.HeroCardId));
            Assert.Equal(4, screen.Squad.Count);
            // Each hero's slot shows its card's picture beside its name.
            var cards = BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance;
            var pictures = BrenkCommon.Client.RulesDataSets.CardRenderingDataFacade.Instance;
            Assert.Equal(new[] { 10002, 10001 }.Select(id => pictures.GetImageName(cards.GetIndex(id))),
                screen.Squad.Where(h => h.Active).Select(h => h.PortraitShown));
        }
        finally
        {
            // The players are process-wide, so they are cleared even when an assertion throws;
            // otherwise they would leak into later tests.
            AttackingPlayer.SetInstance(null);
            DefendingPlayer.SetInstance(null);
        }
    }

    sealed class FakeObjectives(int targetable, (int, int)? boss) : IKingdomObjectives
    {
        public int TargetableObjectives => targetable;

        public (int Health, int MaxHealth)? Boss => boss;
    }

    /// <summary>
    /// The expected text is the visible panels' names, then sentence|crystals|gold|health when an
    /// objective panel shows, then the fill for a gatekeeper. A crystal cave leaves gold and health
    /// blank, hence "0/4||", and the gatekeeper's 12,500 of 20,000 gives 0.625.
    /// </summary>
    public static TheoryData<bool, KingdomAttackType, string> Objectives => new()
    {
        // in the kingdoms, the attack type -> loot, outpost panel, gatekeeper panel, sentence, crystals, gold, health, fill
        { false, KingdomAttackType.CrystalCave, "loot" }, // an attack off the kingdom map is an ordinary one
        { true, KingdomAttackType.Fortress, "loot" },
        { true, KingdomAttackType.CrystalCave, "outpost $TEXT_KINGDOMS_COLLECTALL_CRYSTAL|0/4||" },
        { true, KingdomAttackType.Camp, "outpost $TEXT_KINGDOMS_COLLECTALL_GOLD||0/4|" },
        { true, KingdomAttackType.GateKeeper, "gatekeeper |||12,500/20,000 0.625" },
        { true, KingdomAttackType.Citadel, "" }, // an outpost with no objective to count shows neither panel
    };

    /// <summary>
    /// A raid on a kingdom outpost shows what it is for where the loot stands, and hides the defender's medals: a
    /// crystal cave's or a camp's sentence with none of its objectives taken yet, a gatekeeper's health; any other
    /// attack shows the loot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Objectives))]
    public void AnOutpostRaidShowsItsObjectiveInsteadOfTheLoot(bool inKingdoms, KingdomAttackType attack, string shown)
    {
        var kingdoms = new KingdomsStateContainer { IsInKingdoms = inKingdoms, AttackType = attack };
        // The kingdom state is published before Show so that the screen finds it, and the same
        // object is withdrawn in the finally block because the live instance is shared.
        BrenkCommon.Core.LiveInstance<KingdomsStateContainer>.Publish(kingdoms);
        AttackPlanningScreen.Objectives = () => new FakeObjectives(4, (12500, 20000));
        try
        {
            var screen = Show();
            var o = screen.ObjectiveShown;
            var panels = string.Join(" ", new[] { (o.Loot, "loot"), (o.Outpost, "outpost"), (o.GateKeeper, "gatekeeper") }.Where(p => p.Item1).Select(p => p.Item2));
            var texts = o.Outpost || o.GateKeeper ? $" {o.Sentence}|{o.Crystals}|{o.Gold}|{o.Health}" : "";
            // The invariant culture keeps the decimal point in 0.625 on machines whose locale
            // writes a comma.
            var fill = o.GateKeeper ? $" {o.Fill.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : "";
            Assert.Equal(shown, (panels + texts + fill));
            // The medals are visible exactly when the loot is, so one comparison covers both the
            // shown and the hidden case.
            Assert.Equal(o.Loot, screen.GameObject.FindDescendant("DefenderMedalGroup")!.ActiveSelf);
        }
        finally
        {
            BrenkCommon.Core.LiveInstance<KingdomsStateContainer>.Withdraw(kingdoms);
        }
    }

    [Fact]
    public void AGatekeeperNotYetInTheBattleShowsNoHealth()
    {
        var kingdoms = new KingdomsStateContainer { IsInKingdoms = true, AttackType = KingdomAttackType.GateKeeper };
        BrenkCommon.Core.LiveInstance<KingdomsStateContainer>.Publish(kingdoms);
        AttackPlanningScreen.Objectives = () => new FakeObjectives(0, null);
        try
        {
            var o = Show().ObjectiveShown;
            // With no boss there is no maximum to divide by, so the fill has to be a plain 0; a
            // 0/0 division would give NaN and fail here.
            Assert.Equal(("0/0", 0f), (o.Health, o.Fill));
        }
        finally
        {
            BrenkCommon.Core.LiveInstance<KingdomsStateContainer>.Withdraw(kingdoms);
        }
    }

    [Fact]
    public void ThreePortalsOnFiveTogglesHideTheRestAndADisabledPortalIsGreyAndNotOffered()
    {
        var screen = Show();
        var toggles = screen.PortalToggles;
        Assert.Equal(5, toggles.Count);
        Assert.Equal([true, true, true, false, false], toggles.Select(t => t.GameObject.ActiveSelf));
        Assert.Equal([true, false, true], toggles.Take(3).Select(t => t.Interactable));
        Assert.True(toggles[1].GetComponent<Orvandel.Engine.UiImage>()!.Greyscale);
        Assert.False(toggles[0].GetComponent<Orvandel.Engine.UiImage>()!.Greyscale);
        Assert.True(toggles[0].IsOn);

        // Choosing the third toggle moves the selection and switches the first one off. Turning on
        // the disabled second toggle from code must still leave portal 2 selected.
        toggles[2].IsOn = true;
        Assert.Equal(2, portals.Selected);
        Assert.False(toggles[0].IsOn);
        toggles[1].IsOn = true;
        Assert.Equal(2, portals.Selected);
    }

    [Fact]
    public void TheCountdownAsksForTheRaidsLoadOnceAtZero()
    {
        var screen = Show();
        var seen = new List<string>();
        // Six seconds of frames run against a three second timer, so the second half would expose
        // a repeated request. Stepping one frame at a time and recording only changes yields each
        // label once.
        for (int i = 0; i < 6 * 30; i++)
        {
            fixture.Scope.Engine.Advance(Frame, 1);
            if (screen.TimerShown.Length > 0 && (seen.Count == 0 || seen[^1] != screen.TimerShown))
                seen.Add(screen.TimerShown);
        }

        Assert.Equal([":3", ":2", ":1", ":0"], seen);
        Assert.Equal([typeof(States.GameModeLoadCombatAssetsState)], requested);
    }

    [Fact]
    public void TheStartButtonComesWithTheBattleAndStartsOnce()
    {
        var screen = Show();
        Assert.False(screen.StartButton!.GameObject.ActiveSelf);
        // The flag is set before the event is sent, so the screen finds the battle ready when it
        // reacts.
        ready = true;
        CombatGameModeInitializedEvent.SendMessage();
        Assert.True(screen.StartButton.GameObject.ActiveSelf);

        screen.StartButton.OnClick.Invoke();
        screen.StartButton.OnClick.Invoke();
        // Four seconds carry the clock past the three second countdown, so the single request
        // shows that neither the second click nor the timer running out asks again.
        Run(4);
        Assert.Equal([typeof(States.GameModeLoadCombatAssetsState)], requested);
    }

    [Fact]
    public void TheBackKeyAsksToSurrenderCancelKeepsTheCountdownAndConfirmLeaves()
    {
        // Set before Show, in place of the constructor's three seconds, to leave time for both
        // dialogs.
        AttackPlanningScreen.TimerSeconds = () => 30;
        var screen = Show();
        var dialogs = fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        Assert.True(screen.HandleBackButtonPressed());
        fixture.Scope.Engine.Advance(Frame, 2);
        ((MultiOptionDialog)dialogs.TopLayout!).OnButtonClicked(0);
        Run(1.5);
        // About 1.5 seconds are gone from 30, leaving some 28.4, and the label rounds up to 29.
        // This shows that the clock kept running through the dialog.
        Assert.Equal(":29", screen.TimerShown);
        Assert.Empty(events);

        screen.SurrenderButton!.OnClick.Invoke();
        fixture.Scope.Engine.Advance(Frame, 2);
        ((MultiOptionDialog)dialogs.TopLayout!).OnButtonClicked(1);
        // Option 1 confirms, and the surrender is announced before the abort. Running 31 more
        // seconds would exhaust the countdown, so the empty request list shows that leaving
        // stopped it.
        Assert.Equal(["surrender True", "abort"], events);
        Run(31);
        Assert.Empty(requested);
    }
}
