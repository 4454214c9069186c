/*
 * Drives the raid-party editor and the battle hub through their faces and buttons, with a player
 * fixture standing behind them as profile and service. A test opens a screen over the menu's
 * Screen stack, presses cards and slots, and advances the engine a few frames so that pushes, pops
 * and replies take effect. It then compares three places: what the screen shows, what was sent to
 * the communicator and what the profile holds. Edits stay in a working copy until a save, so these
 * can differ on purpose. A small table test covers the hub's rules without a screen.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Player;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PeripheryFixture;
using Kind = ZorvClient.UI.BattleScreen.FaceKind;

namespace Orvandel.Game.Tests.Screens.Party;

/// <summary>
/// The raid-party editor on the game menu with its template, over a screen it returns to: the working copy's slots
/// and the library, holding a card and placing it, the save through the service (waiting, refused, saved), the
/// party buttons' lock, the back key and the planning countdown. The fixture has two hero and two spell slots.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BattleScreenTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly PeripheryFixture player = new();
    readonly MenuScope menu = new();

    /// <summary>
    /// The set-up state and the deck component live in the process-wide factory, so they are
    /// destroyed by hand; otherwise the next test would start with this one's working copy.
    /// </summary>
    public void Dispose()
    {
        GameComponentFactory.Instance.DestroyComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
        GameComponentFactory.Instance.DestroyComponent<RaidDeckConfigComponent>();
        menu.Dispose();
        player.Dispose();
    }

    FluidLayoutStack Screens => menu.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    BattleScreen Open(PlayerProfile profile)
    {
        player.Use(profile);
        var home = menu.Menu.GetLayout<CollectionsScreen>();
        // A screen is put below the editor first, so that closing the editor has somewhere to
        // return to.
        Screens.PopAllAndPushLayout(home, true, true);
        var editor = menu.Menu.GetLayout<BattleScreen>();
        Screens.PushLayout(editor, true, true);
        menu.Scope.Engine.Advance(Frame, 2);
        return editor;
    }

    /// <summary>
    /// An empty face counts as 0, so [HeroA, 0] reads as one filled slot and one empty one.
    /// Filtering by kind drops the placeholders that fill up a library row.
    /// </summary>
    static int[] Cards(IEnumerable<BattleScreen.Face> faces, Kind kind) =>
        faces.Where(f => f.Kind == kind).Select(f => f.Card?.CardId ?? 0).ToArray();

    /// <summary>
    /// Single throws when the card is missing or shown twice, so each lookup also checks that the
    /// card is there exactly once.
    /// </summary>
    static BattleScreen.Face Find(IEnumerable<BattleScreen.Face> faces, int cardId) => faces.Single(f => f.Card?.CardId == cardId);

    [Fact]
    public void TheSlotsShowTheWorkingCopyAndTheLibraryTheRestInWholeRows()
    {
        var editor = Open(Profile([HeroA, SpellA]));

        Assert.Equal([HeroA, 0], Cards(editor.HeroSlots, Kind.HeroSlot));
        Assert.Equal([SpellA, 0], Cards(editor.SpellSlots, Kind.SpellSlot));
        Assert.Equal([HeroB, HeroC, HeroD, HeroE], Cards(editor.HeroCards, Kind.LibraryHero));
        Assert.Equal([SpellB, SpellC, SpellD], Cards(editor.SpellCards, Kind.LibrarySpell));
        // The library's rows are completed with empty faces, which take no tap.
        int perRow = editor.HeroCards.Count;
        // Four heroes are left for the library, so a row must hold at least four for the padded
        // face count to be the width of a single row.
        Assert.True(perRow >= 4, $"a row of the library holds {perRow} cards");
        Assert.Equal(perRow, editor.SpellCards.Count);
        Assert.All(editor.SpellCards.Skip(3), f => Assert.Equal((Kind.Placeholder, false), (f.Kind, f.Button!.Interactable)));
        Assert.NotEqual(string.Empty, Find(editor.HeroCards, HeroB).NameShown);
    }

    [Fact]
    public void AHeldCardGoesIntoASlotOfItsKindOnlyAndTheProfileWaitsForTheSave()
    {
        var profile = Profile([HeroA, SpellA]);
        var editor = Open(profile);

        // Holding a spell lights both spell slots, the filled one too, because a card may replace
        // another. The two hero slots come first in the joined list and stay dark.
        Find(editor.SpellCards, SpellC).Press();
        Assert.Equal(SpellC, editor.Held?.Card?.CardId);
        Assert.Equal([false, false, true, true], editor.HeroSlots.Concat(editor.SpellSlots).Select(f => f.Highlighted));
        // A hero slot does not take a spell.
        editor.HeroSlots[1].Press();
        // The refused tap must leave the spell in hand, since the next press places it without
        // picking it up again.
        Assert.Equal([HeroA, 0], Cards(editor.HeroSlots, Kind.HeroSlot));

        editor.SpellSlots[1].Press();
        Assert.Null(editor.Held);
        Assert.Equal([SpellA, SpellC], Cards(editor.SpellSlots, Kind.SpellSlot));
        Assert.DoesNotContain(editor.SpellCards, f => f.Card?.CardId == SpellC);

        // A placed hero replaces the one in its slot; the replaced hero comes back to the library.
        Find(editor.HeroCards, HeroE).Press();
        editor.HeroSlots[0].Press();
        Assert.Equal([HeroE, 0], Cards(editor.HeroSlots, Kind.HeroSlot));
        // The stored party is still the old one and nothing was sent: both placements so far
        // touched the working copy only.
        Assert.Equal([HeroA, SpellA], Ids(profile.RaidParties[0].Cards));
        Assert.Empty(player.Communicator.RaidPartyUpdates);
    }

    [Fact]
    public void AHeroOfTheStoredPartyTakenOutOfTheWorkingCopyIsLocked()
    {
        var editor = Open(Profile([HeroA, HeroB, SpellA]));
        Find(editor.HeroCards, HeroE).Press();
        editor.HeroSlots[0].Press();

        // HeroA is out of the slots but still in the stored party, as nothing was saved, and that
        // is what locks it. HeroC was never in the party and stays free.
        var removed = Find(editor.HeroCards, HeroA);
        Assert.True(removed.Locked);
        Assert.False(removed.Button!.Interactable);
        // Press is called on the face itself, so the lock has to hold there as well as on the
        // button.
        removed.Press();
        Assert.Null(editor.Held);
        Assert.False(Find(editor.HeroCards, HeroC).Locked);
    }

    [Fact]
    public void DoneWaitsForTheServiceThenGoesBack()
    {
        // Replies are held back so that the state between the request and its answer can be looked
        // at.
        player.Communicator.HoldRaidPartyReplies = true;
        var profile = Profile([HeroA, SpellA]);
        var editor = Open(profile);
        Find(editor.SpellCards, SpellB).Press();
        editor.SpellSlots[1].Press();

        editor.DoneButton!.OnClick.Invoke();

        var update = Assert.Single(player.Communicator.RaidPartyUpdates);
        Assert.Equal((0, true), (update.Index, update.Active));
        // The ids go out as heroes, then spells, and the empty second hero slot adds no 0 to the
        // list.
        Assert.Equal([HeroA, SpellA, SpellB], update.CardIds);
        Assert.True(editor.Waiting);
        Assert.Equal("$TEXT_RAID_PARTY_SAVING", editor.StatusShown);
        Assert.False(editor.DoneButton.Interactable);
        Assert.False(editor.BackButton!.Interactable);
        // Taps and a second done change nothing while the answer is out.
        editor.DoneButton.OnClick.Invoke();
        Find(editor.HeroCards, HeroB).Press();
        Assert.Null(editor.Held);
        Assert.Single(player.Communicator.RaidPartyUpdates);
        Assert.Same(editor, Screens.TopLayout);

        // An answer without a message accepts the save; the refusal test passes one. The frames
        // after it let the editor close.
        player.Communicator.AnswerRaidParty();
        menu.Scope.Engine.Advance(Frame, 2);

        Assert.False(editor.Waiting);
        Assert.IsType<CollectionsScreen>(Screens.TopLayout);
        Assert.Equal([HeroA, SpellA, SpellB], Ids(profile.RaidParties[0].Cards));
    }

    [Fact]
    public void ARefusalShowsTheServicesMessageAndPutsThePartyBack()
    {
        player.Communicator.HoldRaidPartyReplies = true;
        // The second party is active while the first is edited, so a refusal has two things to
        // undo: the cards and the active index.
        var profile = Profile([HeroA, SpellA], [HeroB, SpellB]);
        profile.ActiveRaidPartyIndex = 1;
        var editor = Open(profile);
        editor.PartyButtons[0].OnClick.Invoke();
        Find(editor.HeroCards, HeroC).Press();
        editor.HeroSlots[1].Press();

        editor.DoneButton!.OnClick.Invoke();
        // The active index moves to the edited party as soon as done is pressed, before any
        // answer; the refusal below sets it back to 1.
        Assert.Equal(0, profile.ActiveRaidPartyIndex);
        player.Communicator.AnswerRaidParty("the player does not own card 13");
        menu.Scope.Engine.Advance(Frame, 2);

        Assert.Same(editor, Screens.TopLayout);
        Assert.False(editor.Waiting);
        // Only the end is compared, which leaves room for a lead-in before the service's own
        // words.
        Assert.EndsWith("the player does not own card 13", editor.StatusShown, StringComparison.Ordinal);
        Assert.Equal([HeroA, SpellA], Ids(profile.RaidParties[0].Cards));
        Assert.Equal(1, profile.ActiveRaidPartyIndex);
        // The slots are filled again from the stored party, so the HeroC placed in the second slot
        // is gone.
        Assert.Equal([HeroA, 0], Cards(editor.HeroSlots, Kind.HeroSlot));
        Assert.True(editor.DoneButton.Interactable);
    }

    [Fact]
    public void DoneWithNothingToSaveGoesBackAtOnce()
    {
        var editor = Open(Profile([HeroA, HeroB, SpellA, SpellB]));
        // Leaving through the back button with an unchanged working copy sends no request, so
        // there is no answer to wait for.
        editor.BackButton!.OnClick.Invoke();
        menu.Scope.Engine.Advance(Frame, 2);

        Assert.Empty(player.Communicator.RaidPartyUpdates);
        Assert.IsType<CollectionsScreen>(Screens.TopLayout);
    }

    /// <summary>
    /// With two of its four slots filled, the first party keeps the second button locked and the
    /// switch leaves HeroA on show. With all four filled, the switch brings up HeroC of the second
    /// party.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, false }, new[] { HeroA, 0 })]
    [InlineData(true, new[] { true, true }, new[] { HeroC, 0 })]
    public void ThePartyButtonsPastTheFirstWaitForAFullFirstParty(bool firstFull, bool[] interactable, int[] heroesAfterSwitch)
    {
        int[] first = firstFull ? [HeroA, HeroB, SpellA, SpellB] : [HeroA, SpellA];
        var editor = Open(Profile(first, [HeroC, SpellC]));

        // The profile has two parties, so the third button is hidden and only the first two are
        // compared below.
        Assert.Equal([true, true, false], editor.PartyButtons.Select(b => b.GameObject.ActiveSelf));
        Assert.Equal(interactable, editor.PartyButtons.Take(2).Select(b => b.Interactable));
        // The method is called directly, past the button, so it must itself refuse a locked party.
        editor.SelectParty(1);
        Assert.Equal(heroesAfterSwitch, Cards(editor.HeroSlots, Kind.HeroSlot));
    }

    [Fact]
    public void TheBackKeyFirstLetsGoOfAHeldCardThenSaves()
    {
        var editor = Open(Profile([HeroA, SpellA]));
        Find(editor.SpellCards, SpellB).Press();
        editor.SpellSlots[1].Press();
        // There is now both an unsaved change and a held card, so each of the two back presses has
        // its own work to do.
        Find(editor.HeroCards, HeroB).Press();

        Assert.True(editor.HandleBackButtonPressed());
        Assert.Null(editor.Held);
        Assert.Same(editor, Screens.TopLayout);
        Assert.Empty(player.Communicator.RaidPartyUpdates);

        Assert.True(editor.HandleBackButtonPressed());
        menu.Scope.Engine.Advance(Frame, 2);
        Assert.Equal([HeroA, SpellA, SpellB], Assert.Single(player.Communicator.RaidPartyUpdates).CardIds);
        Assert.IsType<CollectionsScreen>(Screens.TopLayout);
    }

    /// <summary>
    /// The countdown rounds up: 4.2 s left shows as :5, and after 45 frames of 1/30 s, which is 1.5
    /// s, the remaining 2.7 s show as :3. Outside planning nothing shows, although an end time is
    /// set.
    /// </summary>
    [Theory]
    [InlineData(false, "", false)]
    [InlineData(true, ":5", true)]
    public void OnlyDuringPlanningTheCountdownShows(bool planning, string shown, bool layout)
    {
        BattleScreen.InPlanning = () => planning;
        player.Use(Profile([HeroA, SpellA]));
        var editor = menu.Menu.GetLayout<BattleScreen>();
        editor.SetPlanningPhaseEndTime(Orvandel.Engine.Time.ScaledTime + 4.2f);
        Screens.PopAllAndPushLayout(editor, true, true);

        Assert.Equal(layout, editor.PlanningLayoutShown);
        Assert.Equal(shown, editor.TimerShown);
        if (!planning)
            return;
        menu.Scope.Engine.Advance(Frame, 45);
        Assert.Equal(":3", editor.TimerShown);
    }

    [Fact]
    public void TheEditorMakesTheBattleSetUpsWorkingCopyWhenNoneIsOpen()
    {
        // Open makes no battle set-up itself, unlike the hub's Show, so the state and component
        // found below come from the editor.
        var editor = Open(Profile([HeroA, SpellA]));
        Assert.True(GameComponentFactory.Instance.HasComponent(typeof(ZorvClient.GameModes.GameModeBattleSetupState)));
        Assert.NotNull(GameComponentFactory.Instance.GetComponent<RaidDeckConfigComponent>());
        Assert.Equal(2, editor.HeroSlots.Count);
    }

    /// <summary>
    /// The planning screen reaches the game through static delegates; replacing them gives it no
    /// portals, a three-second timer and a ready battle, and records state requests in a list
    /// instead of changing state.
    /// </summary>
    [Fact]
    public void OpenedFromPlanningItShowsTheCountdownAndItsEndStartsTheRaidOnce()
    {
        var requested = new List<Type>();
        AttackPlanningScreen.Portals = () => new NoPortals();
        AttackPlanningScreen.TimerSeconds = () => 3;
        AttackPlanningScreen.BattleReady = () => true;
        AttackPlanningScreen.BattleBehind = () => true;
        AttackModeScreen.RequestState = requested.Add;
        BattleScreen.InPlanning = () => true;
        player.Use(Profile([HeroA, SpellA]));
        var planning = menu.Menu.GetLayout<AttackPlanningScreen>();
        Screens.PopAllAndPushLayout(planning, true, true);
        menu.Scope.Engine.Advance(Frame, 1);

        planning.EditPartyButton!.OnClick.Invoke();
        var editor = Assert.IsType<BattleScreen>(Screens.TopLayout);
        // One frame has passed, so just under three seconds are left, which round up to :3.
        Assert.Equal(":3", editor.TimerShown);
        // Four seconds run a full second past the countdown's end, so a second start would show up
        // as another entry in the list.
        menu.Scope.Engine.Advance(Frame, 4 * 30);

        Assert.Equal([typeof(ZorvCore.GameModes.GameModeLoadCombatAssetsState)], requested);
        // The set-up (and with it the working copy) was committed and closed on the way.
        Assert.False(GameComponentFactory.Instance.HasComponent(typeof(ZorvClient.GameModes.GameModeBattleSetupState)));
    }

    /// <summary>
    /// A portal source with nothing to choose from: the count is zero, every index is disabled and
    /// the selection starts at -1.
    /// </summary>
    sealed class NoPortals : IPlanningPortals
    {
        public int Count => 0;

        public bool Enabled(int index) => false;

        public int Selected { get; set; } = -1;
    }
}

/// <summary>The hub's lock and previews as tables.</summary>
public sealed class BattleHubRulesTests
{
    /// <summary>
    /// Reaching the required level is enough (3 of 3 is open, 2 of 3 is locked). A required level
    /// of -1 stands for a missing one and leaves even level 1 open.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(2, 3, true)]
    [InlineData(1, -1, false)]
    public void PvpOpensAtItsUnlockLevelAndAMissingLevelLocksNoOne(int level, int required, bool locked) =>
        Assert.Equal(locked, BattleHubRules.PvpLocked(level, required));

    [Fact]
    public void SlotsPastThePartyAndSlotsWithoutAHeroShowTheLock()
    {
        var hero = new Card { CardId = HeroA };
        // Three slots are asked for with two summaries: the second has no hero and the third lies
        // past the end, and both give null. A null party gives nulls for the asked count too.
        var shown = BattleHubRules.Previews([new HeroSummaryData { Hero = hero }, new HeroSummaryData()], 3);
        Assert.Equal([hero, null, null], shown);
        Assert.Equal([null, null], BattleHubRules.Previews(null, 2));
    }
}

/// <summary>The battle hub on the game menu with its template: the level lock, the previews and the editor over it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BattleHubScreenTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly PeripheryFixture player = new();
    readonly MenuScope menu = new();

    public void Dispose()
    {
        GameComponentFactory.Instance.DestroyComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
        GameComponentFactory.Instance.DestroyComponent<RaidDeckConfigComponent>();
        menu.Dispose();
        player.Dispose();
    }

    FluidLayoutStack Screens => menu.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    BattleHUBScreen Show(int level)
    {
        // The unlock level is fixed at 3, so the level cases 2 and 3 fall on either side of it.
        BattleHUBScreen.PvpLevel = () => 3;
        var profile = Profile([HeroA, SpellA]);
        profile.Level = level;
        profile.LeagueLevel = 2;
        profile.Medals = 40;
        player.Use(profile);
        // The set-up state exists before the hub is shown, so the editor opened from the hub finds
        // one already there.
        GameComponentFactory.Instance.CreateComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
        var hub = menu.Menu.GetLayout<BattleHUBScreen>();
        Screens.PopAllAndPushLayout(hub, true, true);
        menu.Scope.Engine.Advance(Frame, 1);
        return hub;
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void BelowTheUnlockLevelTheStartButtonIsLockedAndNamesTheLevel(int level, bool locked)
    {
        var hub = Show(level);
        Assert.Equal(!locked, hub.FindOpponentButton!.Button.Interactable);
        Assert.Equal(locked, hub.PvpLockShown);
        Assert.Equal(locked, hub.RequirementShown.Length > 0);
    }

    [Fact]
    public void ThePreviewsFollowTheEditedPartyWhenTheHubShowsAgain()
    {
        var hub = Show(3);
        Assert.Equal(3, hub.PreviewsShown.Count());
        // A null name marks a preview without a hero; the party has only HeroA, so the second and
        // third are null.
        Assert.Equal([false, true, true], hub.PreviewsShown.Select(name => name == null));
        Assert.NotEqual(string.Empty, hub.LeagueShown);

        hub.EditPartyButton!.OnClick.Invoke();
        var editor = Assert.IsType<BattleScreen>(Screens.TopLayout);
        editor.HeroCards.First(f => f.Card?.CardId == HeroB).Press();
        editor.HeroSlots[1].Press();
        // Replies are not held in this test, so the save is answered at once and two frames are
        // enough to be back on the hub.
        editor.DoneButton!.OnClick.Invoke();
        menu.Scope.Engine.Advance(Frame, 2);

        Assert.Same(hub, Screens.TopLayout);
        Assert.Equal([false, false, true], hub.PreviewsShown.Select(name => name == null));
        // HeroB is stored after HeroA and before the spell, because the saved cards follow slot
        // order with heroes first.
        Assert.Equal([HeroA, HeroB, SpellA], Ids(player.Player.Profile!.RaidParties[0].Cards));
    }
}
