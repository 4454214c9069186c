/*
 * Tests the raid-party editor, the battle hub and the hub's plain rules. The editor tests open a
 * BattleScreen over the collections screen, press its faces and buttons, and compare three places:
 * the faces shown, the working copy in RaidDeckConfigComponent and the updates recorded by the
 * fixture's communicator. The hub tests show a BattleHUBScreen for a player of a given level and
 * follow it into the editor or the campaign map. Rules data, static hooks and events are shared by
 * the process, so tests that load rows or add listeners mostly undo it in a finally block.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using ZorvClient.UI.Cards;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Player;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PeripheryFixture;
using Kind = ZorvClient.UI.BattleScreen.FaceKind;
using Placement = ZorvClient.UI.BattleScreen.Placement;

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
    readonly PartyScreensFixture party = new();

    public void Dispose() => party.Dispose();

    /// <summary>
    /// The collections screen is pushed first so that done and back have a screen to return to. The
    /// two frames let the editor finish showing before a test reads its faces.
    /// </summary>
    BattleScreen Open(PlayerProfile profile)
    {
        party.Player.Use(profile);
        var home = party.Menu.Menu.GetLayout<CollectionsScreen>();
        party.Screens.PopAllAndPushLayout(home, true, true);
        var editor = party.Menu.Menu.GetLayout<BattleScreen>();
        party.Screens.PushLayout(editor, true, true);
        party.Menu.Scope.Engine.Advance(Frame, 2);
        return editor;
    }

    /// <summary>
    /// An empty face of the kind is reported as 0, so the result also tells how many slots there
    /// are and which of them are free.
    /// </summary>
    static int[] Cards(IEnumerable<BattleScreen.Face> faces, Kind kind) =>
        faces.Where(f => f.Kind == kind).Select(f => f.Card?.CardId ?? 0).ToArray();

    /// <summary>
    /// Single throws when the card is on no face or on two, so each lookup also checks that the
    /// card appears exactly once in that list.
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
        // The row width is taken from the hero list: its four heroes fit one row, and any places
        // left in that row are filled with placeholders.
        Assert.True(perRow >= 4, $"a row of the library holds {perRow} cards");
        Assert.Equal(perRow, editor.SpellCards.Count);
        // After the three spells the rest of the row must be placeholders whose buttons cannot be
        // pressed.
        Assert.All(editor.SpellCards.Skip(3), f => Assert.Equal((Kind.Placeholder, false), (f.Kind, f.Button!.Interactable)));
        Assert.NotEqual(string.Empty, Find(editor.HeroCards, HeroB).NameShown);
    }

    [Theory]
    // A hero slot takes the party portrait, the library the card's own picture, a spell its picture.
    [InlineData(new[] { "H11", "H11-Party", "H12", "S21" }, "H11-Party", "H12", "S21")]
    // Without a party portrait the slot shows the card's picture; without pictures, the kind's colour.
    [InlineData(new[] { "H11", "H12-Party" }, "H11", "", "")]
    public void TheFacesShowTheCardPicturesAndAHeroSlotItsPartyPortrait(string[] sprites, string slot, string library, string spell)
    {
        // Ids below SpellA get an image name starting with H and the rest one starting with S, so
        // id 11 becomes H11 and id 21 becomes S21, the names used in the rows above.
        int[] ids = [HeroA, HeroB, HeroC, HeroD, HeroE, SpellA, SpellB, SpellC, SpellD, Ability, RoomCard];
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. ids.Select(id => (object)new { cardid = id, displayname = "Card" + id, imagename = (id < SpellA ? "H" : "S") + id })]));
        try
        {
            var atlas = new Orvandel.Engine.SpriteAtlas(CardArt.AtlasName, "cards.tex");
            for (int i = 0; i < sprites.Length; i++)
                atlas.Add(new Orvandel.Engine.UiSprite(sprites[i], "cards.tex", new Orvandel.Engine.Rect(i * 10, 0, 10, 10), 256, 16));
            // The atlas is registered before the editor opens, because the faces take their
            // pictures as they are built.
            party.Menu.Scope.Engine.Ui.Atlases.Register(atlas);
            var editor = Open(Profile([HeroA, SpellA]));

            var face = Find(editor.HeroSlots, HeroA);
            Assert.Equal(slot, face.ArtShown);
            // In the second row HeroB has just a party portrait, H12-Party. The library does not
            // fall back to it, so an empty name is expected.
            Assert.Equal(library, Find(editor.HeroCards, HeroB).ArtShown);
            Assert.Equal(spell, Find(editor.SpellSlots, SpellA).ArtShown);
            // A library card draws the card face: its picture in its rarity's frame, the initial only over the
            // placeholder; the party slots keep their own picture.
            var engine = party.Menu.Scope.Engine;
            var heroB = Find(editor.HeroCards, HeroB).Display!;
            // Without a picture the card face has no art sprite and shows its glyph; with one it
            // has the sprite and an empty glyph.
            Assert.Equal((library.Length == 0 ? null : library, library.Length == 0), (heroB.ArtSprite?.Name, heroB.Glyph.Length > 0));
            Assert.Equal((CardFrameSet.Of(engine).Kind(CardType.Hero).Frame, CardFrames.RarityColor(engine, CardRarity.Common)),
                (heroB.Frame!.SpriteName, heroB.Frame.Color));
            // HeroE is epic where HeroB is common, so the pair shows that the frame's tint follows
            // the card's rarity.
            var heroE = Find(editor.HeroCards, HeroE).Display!;
            Assert.Equal(CardFrames.RarityColor(engine, CardRarity.Epic), heroE.Frame!.Color);
            Assert.Null(face.Display);
        }
        finally
        {
            // The facade is a shared instance, so it is emptied again to keep these picture names
            // out of later tests.
            CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }

    [Fact]
    public void WithoutTheCardFaceTemplateALibraryCardKeepsItsOwnNameLevelAndPicture()
    {
        // The template is taken away before the editor builds its faces, and the using declaration
        // ends this at the close of the test, before the fixture is disposed.
        using var noFace = new NoCardFaceTemplate(party.Menu.Scope.Engine);
        var editor = Open(Profile([HeroA, SpellA]));

        // Placeholders are left out, as they carry no card and so no name to check.
        foreach (var face in editor.HeroCards.Concat(editor.SpellCards).Where(f => f.Kind is Kind.LibraryHero or Kind.LibrarySpell))
        {
            var parts = new BattleScreenLayout.CardTemplatePart(face.Root);
            Assert.Null(face.Display);
            // The template's own name, level and picture stay visible, and the slot meant for the
            // card face is hidden.
            Assert.Equal((true, true, true, false), (parts.Name!.GameObject.ActiveSelf, parts.Level!.GameObject.ActiveSelf, parts.Art!.GameObject.ActiveSelf, parts.CardSlot!.ActiveSelf));
            Assert.NotEqual(string.Empty, face.NameShown);
        }
    }

    /// <summary>
    /// Lifts a library card in the two steps a player takes: a tap brings up the face's buttons,
    /// and its action button takes the card in hand. The assertion between them stops the test at
    /// once if the tap was ignored. The caller then presses a slot to place the card.
    /// </summary>
    static void Add(BattleScreen editor, BattleScreen.Face face)
    {
        face.Press();
        Assert.True(face.ButtonsShown);
        face.ActionButton!.OnClick.Invoke();
    }

    /// <summary>A face's info button opens, through the menu by the details' registered name, the details of that card over the editor; back returns to it.</summary>
    [Fact]
    public void LibraryCardsThatADailyMissionUsesCarryTheMissionMark()
    {
        var profile = Profile([HeroA, SpellA]);
        // Missions on a party hero (no library face), a library hero and a library spell.
        profile.Missions = [new Mission { UsingCardId = SpellC }, new Mission { UsingCardId = HeroA }, new Mission { UsingCardId = HeroC }];
        var editor = Open(profile);

        // Of the three missions, the one on HeroA leaves no mark because that hero is in the
        // party, and party slots are not marked.
        Assert.Equal([HeroC], editor.HeroCards.Where(f => f.MissionMarked).Select(f => f.Card!.CardId));
        Assert.Equal([SpellC], editor.SpellCards.Where(f => f.MissionMarked).Select(f => f.Card!.CardId));
        Assert.DoesNotContain(editor.HeroSlots.Concat(editor.SpellSlots), f => f.MissionMarked);

        // A rebuild follows the missions as they are now.
        profile.Missions = [];
        // The missions are read from the profile on each rebuild, so replacing the list is enough
        // and no service answer is needed.
        editor.Rebuild();
        Assert.DoesNotContain(editor.HeroCards.Concat(editor.SpellCards), f => f.MissionMarked);
    }

    /// <summary>
    /// The same button is tried on a library card and on a party slot, as both kinds of face must
    /// open the details.
    /// </summary>
    [Theory]
    [InlineData(SpellB, false)]
    [InlineData(HeroA, true)]
    public void AFacesInfoButtonOpensThatCardsDetailsOverTheEditor(int cardId, bool slot)
    {
        var editor = Open(Profile([HeroA, SpellA]));
        var face = Find(slot ? editor.HeroSlots : editor.SpellCards, cardId);

        face.Press();
        face.InfoButton!.OnClick.Invoke();
        party.Menu.Scope.Engine.Advance(Frame, 2);

        var details = Assert.IsType<CardDetailsScreen>(party.Screens.TopLayout);
        Assert.Equal(cardId, details.CardId);
        // True means that the details screen handled the key itself. The editor below must then be
        // the same instance as before, not a new one.
        Assert.True(details.HandleBackButtonPressed());
        party.Menu.Scope.Engine.Advance(Frame, 2);
        Assert.Same(editor, party.Screens.TopLayout);
    }

    [Fact]
    public void ATapShowsTheButtonsOfEveryFaceOfThatCardAndASecondHidesThem()
    {
        var editor = Open(Profile([HeroA, SpellA]));
        var library = Find(editor.SpellCards, SpellB);

        library.Press();
        Assert.Equal(SpellB, editor.InspectedId);
        Assert.Equal("$BTN_ADD_CARD", library.ActionShown);
        // Each card here has a single face, so the tapped one must be the lone face with its
        // buttons out.
        Assert.All(editor.SpellCards.Concat(editor.HeroCards).Concat(editor.SpellSlots).Where(f => f != library), f => Assert.False(f.ButtonsShown));

        // Another card's tap moves the buttons there; a slot's action is the change button.
        editor.SpellSlots[0].Press();
        Assert.False(library.ButtonsShown);
        Assert.Equal(("$BTN_CHANGE", true), (editor.SpellSlots[0].ActionShown, editor.SpellSlots[0].ButtonsShown));

        editor.SpellSlots[0].Press();
        // An InspectedId of 0 stands for no card, so the second tap on the same slot has cleared
        // the choice.
        Assert.Equal(0, editor.InspectedId);
        Assert.All(editor.SpellSlots.Concat(editor.SpellCards), f => Assert.False(f.ButtonsShown));
        // Placeholders and empty slots are not inspected.
        editor.SpellSlots[1].Press();
        Assert.Equal(0, editor.InspectedId);
    }

    [Fact]
    public void AnAddedCardShadesItsHalfAndAnEmptySlotOfItsKindTakesItAndCommitsAtOnce()
    {
        var edits = new List<(int, Card?, Card)>();
        Action<int, Card?, Card> listen = (i, o, n) => edits.Add((i, o, n));
        // DeckEdited is a static event, so the listener is taken off in the finally block;
        // otherwise it would go on receiving edits from later tests.
        DeckEdited.AddListener(listen);
        try
        {
            var profile = Profile([HeroA, SpellA]);
            var editor = Open(profile);

            Add(editor, Find(editor.SpellCards, SpellC));
            Assert.Equal(SpellC, editor.Held?.Card?.CardId);
            // Holding a spell shades the spell half of the library and hides the hero slots, which
            // leaves the spell slots as the places to put it.
            Assert.Equal((false, true, false, true), (editor.HeroesShaded, editor.SpellsShaded, editor.HeroSlotsShown, editor.SpellSlotsShown));
            Assert.True(editor.CancelSpellsButton!.GameObject.ActiveSelf);
            // The filled slot is highlighted as well as the empty one, since a held card may also
            // replace another.
            Assert.Equal([true, true], editor.SpellSlots.Select(f => f.Highlighted));
            // A hero slot does not take a spell.
            editor.HeroSlots[1].Press();
            Assert.Empty(party.Player.Communicator.RaidPartyUpdates);

            editor.SpellSlots[1].Press();
            Assert.Null(editor.Held);
            Assert.Equal([SpellA, SpellC], Cards(editor.SpellSlots, Kind.SpellSlot));
            Assert.DoesNotContain(editor.SpellCards, f => f.Card?.CardId == SpellC);
            Assert.Equal((false, false, true, true), (editor.HeroesShaded, editor.SpellsShaded, editor.HeroSlotsShown, editor.SpellSlotsShown));
            var (index, old, added) = Assert.Single(edits);
            // The index reported is 0 although slot 1 was pressed, so it is not the slot's number;
            // it matches the party being edited. The old card is null because the slot was empty.
            Assert.Equal((0, null, SpellC), (index, old?.CardId, added.CardId));
            // The update lists heroes first, then spells, and leaves out the empty hero slot, so
            // three ids are sent for four slots.
            Assert.Equal([HeroA, SpellA, SpellC], Assert.Single(party.Player.Communicator.RaidPartyUpdates).CardIds);
            Assert.Equal([HeroA, SpellA, SpellC], Ids(profile.RaidParties[0].Cards));
            // Once placed, the card must also be cleared from the working copy, which keeps its
            // own record of the card in hand.
            Assert.Null(GameComponentFactory.Instance.GetComponent<RaidDeckConfigComponent>()!.CardSelectedForEdit);

            // A hero replaces the one in its slot; the replaced hero comes back to the library.
            Add(editor, Find(editor.HeroCards, HeroE));
            Assert.Equal((true, false, true, false), (editor.HeroesShaded, editor.SpellsShaded, editor.HeroSlotsShown, editor.SpellSlotsShown));
            editor.HeroSlots[0].Press();
            Assert.Equal([HeroE, 0], Cards(editor.HeroSlots, Kind.HeroSlot));
            // The replaced hero is free again because the placement was committed at once, and the
            // stored party no longer holds it. Compare the locked case, where the change stays in
            // the working copy.
            Assert.Contains(editor.HeroCards, f => f.Card?.CardId == HeroA && !f.Locked);
            // The second placement sends a whole new party and not a difference, so the spells
            // appear again.
            Assert.Equal([HeroE, SpellA, SpellC], party.Player.Communicator.RaidPartyUpdates[^1].CardIds);
            Assert.Equal(HeroA, edits[^1].Item2?.CardId);
        }
        finally
        {
            DeckEdited.RemoveListener(listen);
        }
    }

    /// <summary>How each slot's card came to it at the last redraw: hero slots first, then spell slots.</summary>
    static Placement[] Placements(BattleScreen editor) => [.. editor.HeroSlots.Concat(editor.SpellSlots).Select(f => f.LastPlacement)];

    [Fact]
    public void APlacedCardPopsIntoItsSlotFromFurtherWhenTheSlotWasEmpty()
    {
        var editor = Open(Profile([HeroA, SpellA]));
        // Filling the slots when the editor opens does not count as a placement, so nothing pops.
        Assert.All(Placements(editor), p => Assert.Equal(Placement.None, p));

        // An empty spell slot takes a card: it alone pops, and settles to its size.
        Add(editor, Find(editor.SpellCards, SpellB));
        editor.SpellSlots[1].Press();
        // The array holds hero slots 0 and 1 and then spell slots 0 and 1, so the last value is
        // the slot just filled.
        Assert.Equal([Placement.None, Placement.None, Placement.None, Placement.First], Placements(editor));
        // The scale is read before the engine steps, while the pop is still at its starting size.
        // Fifteen frames, half a second, then let it settle to 1.
        Assert.Equal(BattleScreen.FirstPlacementScale, editor.SpellSlots[1].Root.Transform.LocalScale.X);
        party.Menu.Scope.Engine.Advance(Frame, 15);
        Assert.Equal(1f, editor.SpellSlots[1].Root.Transform.LocalScale.X, 3);

        // A hero replacing the one in its slot pops from nearer.
        Add(editor, Find(editor.HeroCards, HeroE));
        editor.HeroSlots[0].Press();
        // The spell slot that popped before is back to None, because the placements describe the
        // latest redraw and are not added up.
        Assert.Equal([Placement.Replaced, Placement.None, Placement.None, Placement.None], Placements(editor));
        Assert.Equal(BattleScreen.PlacementScale, editor.HeroSlots[0].Root.Transform.LocalScale.X);
    }

    [Fact]
    public void AnotherPartyPopsInItsHeroesButNotItsSpells()
    {
        var editor = Open(Profile([HeroA, HeroB, SpellA, SpellB], [HeroC, SpellC]));

        // The second party can be chosen because the first fills both hero and both spell slots.
        editor.SelectParty(1);

        Assert.Equal([HeroC, 0], Cards(editor.HeroSlots, Kind.HeroSlot));
        Assert.Equal([SpellC, 0], Cards(editor.SpellSlots, Kind.SpellSlot));
        // The first hero slot goes from HeroA to HeroC and pops. The second goes from HeroB to
        // empty, so there is nothing to pop, and the changed spells stay still.
        Assert.Equal([Placement.Replaced, Placement.None, Placement.None, Placement.None], Placements(editor));
    }

    [Fact]
    public void ACardThePartyHoldsAlreadyIsNotPlacedAgain()
    {
        var editor = Open(Profile([HeroA, SpellA]));
        var config = GameComponentFactory.Instance.GetComponent<RaidDeckConfigComponent>()!;
        Add(editor, Find(editor.SpellCards, SpellB));
        // Meanwhile the working copy got the same spell (as a second editor on the same copy would do).
        config.Replace(null, new Card { CardId = SpellB, Level = 1 });

        // The slot still looks empty to the editor, as it has not redrawn. The check must
        // therefore look at the working copy and refuse the duplicate.
        editor.SpellSlots[1].Press();

        Assert.Empty(party.Player.Communicator.RaidPartyUpdates);
        // The refused card stays in hand, so the player can still cancel it or choose another.
        Assert.Equal(SpellB, editor.Held?.Card?.CardId);
    }

    [Fact]
    public void AHeroOfTheStoredPartyTakenOutOfTheWorkingCopyIsLocked()
    {
        var editor = Open(Profile([HeroA, HeroB, SpellA]));
        var config = GameComponentFactory.Instance.GetComponent<RaidDeckConfigComponent>()!;
        config.CardSelectedForEdit = new Card { CardId = HeroE, Level = 1 };
        // The swap is made on the working copy directly and not committed. The stored party still
        // has HeroA while the copy does not, and that difference is what locks the card.
        config.Replace(config.SelectedRaidPartyData!.HeroSummaries[0].Hero, config.CardSelectedForEdit);
        config.CardSelectedForEdit = null;
        // The change bypassed the editor, so the faces must be rebuilt before they show it.
        editor.Rebuild();

        var removed = Find(editor.HeroCards, HeroA);
        Assert.True(removed.Locked);
        Assert.False(removed.Button!.Interactable);
        removed.Press();
        // The action button is invoked directly, although the tap brought up nothing, to show that
        // the lock also holds when the button itself is reached.
        removed.ActionButton!.OnClick.Invoke();
        Assert.Null(editor.Held);
        Assert.Equal(0, editor.InspectedId);
        // HeroC is missing from the working copy too, but it was not in the stored party, so it
        // stays free.
        Assert.False(Find(editor.HeroCards, HeroC).Locked);
    }

    [Fact]
    public void CancelPutsTheHeldCardBackAndSendsNothing()
    {
        var editor = Open(Profile([HeroA, SpellA]));
        Add(editor, Find(editor.HeroCards, HeroC));
        Assert.True(editor.CancelHeroesButton!.GameObject.ActiveSelf);

        // The cancel button belongs to the held card's kind: a held hero uses this one, and a held
        // spell uses CancelSpellsButton.
        editor.CancelHeroesButton.OnClick.Invoke();

        Assert.Null(editor.Held);
        Assert.Equal((false, false, true, true), (editor.HeroesShaded, editor.SpellsShaded, editor.HeroSlotsShown, editor.SpellSlotsShown));
        Assert.False(editor.CancelHeroesButton.GameObject.ActiveSelf);
        Assert.Contains(editor.HeroCards, f => f.Card?.CardId == HeroC);
        // Lifting and cancelling touch the local state alone, so the service must not have
        // received an update.
        Assert.Empty(party.Player.Communicator.RaidPartyUpdates);
        Assert.Null(GameComponentFactory.Instance.GetComponent<RaidDeckConfigComponent>()!.CardSelectedForEdit);
    }

    [Fact]
    public void TheBattleSetUpHoldsTheLiftedCardAndDroppingItPutsItBackInItsLibraryPlace()
    {
        var editor = Open(Profile([HeroA, SpellA]));
        var setup = GameComponentFactory.Instance.GetComponent<ZorvClient.GameModes.GameModeBattleSetupState>()!;
        var face = Find(editor.HeroCards, HeroC);
        var library = face.Root.Parent!;
        // Parent, sibling index and position are recorded before the lift, because the same face
        // object is moved out of the library and must return to exactly this place.
        int place = face.Root.Transform.SiblingIndex;
        var position = face.Root.GetComponent<Orvandel.Engine.RectTransform>()!.AnchoredPosition;

        Add(editor, face);
        // The set-up holds the face itself, which is moved under the object named "HeldCard" and
        // remembers its library parent in LiftedFrom.
        Assert.Same(face, setup.HeldCard);
        Assert.Equal("HeldCard", face.Root.Parent!.Name);
        Assert.Same(library, face.LiftedFrom);

        // A widget of the party withdraws the card through the battle set-up, with no redraw of the editor's library.
        setup.DeselectCard();

        Assert.Null(setup.HeldCard);
        Assert.Null(editor.Held);
        Assert.Same(library, face.Root.Parent);
        Assert.Equal((place, position), (face.Root.Transform.SiblingIndex, face.Root.GetComponent<Orvandel.Engine.RectTransform>()!.AnchoredPosition));
        // Finding the same instance shows that the face was moved back and the library was not
        // rebuilt around it.
        Assert.Same(face, Find(editor.HeroCards, HeroC));
        Assert.Equal((false, false, true, true), (editor.HeroesShaded, editor.SpellsShaded, editor.HeroSlotsShown, editor.SpellSlotsShown));
        // Withdrawing through the set-up must clear three records of the held card: the set-up's,
        // the editor's and the working copy's.
        Assert.Null(GameComponentFactory.Instance.GetComponent<RaidDeckConfigComponent>()!.CardSelectedForEdit);

        // The editor's own cancel goes the same way: the set-up no longer holds the card.
        Add(editor, Find(editor.SpellCards, SpellB));
        Assert.NotNull(setup.HeldCard);
        editor.CancelSpellsButton!.OnClick.Invoke();
        Assert.Null(setup.HeldCard);
        Assert.Null(editor.Held);
        Assert.Empty(party.Player.Communicator.RaidPartyUpdates);
    }

    [Fact]
    public void ARefusedPlacementShowsTheServicesMessageAndTheServicesParty()
    {
        // With replies held, an update stays unanswered until AnswerRaidParty is called, so the
        // state in between can be checked. It is set before the placement that sends the update.
        party.Player.Communicator.HoldRaidPartyReplies = true;
        var profile = Profile([HeroA, SpellA]);
        var editor = Open(profile);
        Add(editor, Find(editor.HeroCards, HeroC));
        editor.HeroSlots[1].Press();
        // The placed hero shows before the service has answered, and a refusal must therefore take
        // it back.
        Assert.Equal([HeroA, HeroC], Cards(editor.HeroSlots, Kind.HeroSlot));

        party.Player.Communicator.AnswerRaidParty("the player does not own card 13");
        party.Menu.Scope.Engine.Advance(Frame, 2);

        Assert.Same(editor, party.Screens.TopLayout);
        // The message is compared at its end, which allows the editor to put text of its own in
        // front of it.
        Assert.EndsWith("the player does not own card 13", editor.StatusShown, StringComparison.Ordinal);
        // The stored party must be the one from before the placement. The slots and the library
        // are then redrawn from it, with HeroC back among the free cards.
        Assert.Equal([HeroA, SpellA], Ids(profile.RaidParties[0].Cards));
        Assert.Equal([HeroA, 0], Cards(editor.HeroSlots, Kind.HeroSlot));
        Assert.Contains(editor.HeroCards, f => f.Card?.CardId == HeroC);
    }

    [Fact]
    public void DoneSavesAChangedSelectionWaitsForTheServiceThenGoesBack()
    {
        party.Player.Communicator.HoldRaidPartyReplies = true;
        var profile = Profile([HeroA, HeroB, SpellA, SpellB], [HeroC, SpellC]);
        var editor = Open(profile);
        // Choosing the other party sends nothing by itself; the update goes out when done is
        // pressed.
        editor.SelectParty(1);

        editor.DoneButton!.OnClick.Invoke();

        var update = Assert.Single(party.Player.Communicator.RaidPartyUpdates);
        // Done saves the chosen party under its index and marks it as active, which is how the
        // selection reaches the service.
        Assert.Equal((1, true), (update.Index, update.Active));
        Assert.True(editor.Waiting);
        Assert.Equal("$TEXT_RAID_PARTY_SAVING", editor.StatusShown);
        Assert.False(editor.DoneButton.Interactable);
        // Back is disabled along with done, so the screen cannot be left while the save is
        // pending.
        Assert.False(editor.BackButton!.Interactable);
        // Taps and a second done change nothing while the answer is out.
        editor.DoneButton.OnClick.Invoke();
        Find(editor.HeroCards, HeroB).Press();
        Assert.Equal(0, editor.InspectedId);
        // One recorded update after two presses of done shows that the second was ignored while
        // waiting.
        Assert.Single(party.Player.Communicator.RaidPartyUpdates);
        Assert.Same(editor, party.Screens.TopLayout);

        // Called without a message the answer is a success, and the editor leaves as a result of
        // it and not when done is pressed.
        party.Player.Communicator.AnswerRaidParty();
        party.Menu.Scope.Engine.Advance(Frame, 2);

        Assert.False(editor.Waiting);
        Assert.IsType<CollectionsScreen>(party.Screens.TopLayout);
        Assert.Equal(1, profile.ActiveRaidPartyIndex);
    }

    [Fact]
    public void ARefusedDoneShowsTheServicesMessageAndPutsTheSelectionBack()
    {
        party.Player.Communicator.HoldRaidPartyReplies = true;
        var profile = Profile([HeroA, HeroB, SpellA, SpellB], [HeroB, SpellB]);
        // The profile starts on the second party, so choosing the first is a change that done has
        // to save.
        profile.ActiveRaidPartyIndex = 1;
        var editor = Open(profile);
        editor.PartyButtons[0].OnClick.Invoke();

        editor.DoneButton!.OnClick.Invoke();
        // The new index is in the profile before the answer arrives. The refusal below must
        // restore 1, the index from before done was pressed.
        Assert.Equal(0, profile.ActiveRaidPartyIndex);
        party.Player.Communicator.AnswerRaidParty("the player does not own card 13");
        party.Menu.Scope.Engine.Advance(Frame, 2);

        Assert.Same(editor, party.Screens.TopLayout);
        Assert.False(editor.Waiting);
        Assert.EndsWith("the player does not own card 13", editor.StatusShown, StringComparison.Ordinal);
        Assert.Equal(1, profile.ActiveRaidPartyIndex);
        // The buttons work again after a refusal, so the player can retry or leave.
        Assert.True(editor.DoneButton.Interactable);
    }

    [Fact]
    public void AHeroSlotShowsItsAbilitiesAndTheChangeButtonScrollsTheLibrary()
    {
        var editor = Open(Profile([HeroA, SpellA]));
        // The fixture's heroes trigger no abilities: the row shows but holds no card.
        Assert.Empty(editor.HeroSlots[0].Abilities);

        // The resting position is kept so that the scroll back to the heroes can be compared with
        // it, after the library has first been moved to the spells.
        float top = editor.LibraryScrollShown;
        editor.ScrollLibraryTo(LibraryScrollTarget.Spells);
        float spells = editor.LibraryScrollShown;
        editor.HeroSlots[0].Press();
        var scrolled = new List<LibraryScrollTarget>();
        Action<LibraryScrollTarget> listen = scrolled.Add;
        // This event is static too, so the listener is removed in the finally block.
        LibraryScrollEvent.AddListener(listen);
        try
        {
            editor.HeroSlots[0].ActionButton!.OnClick.Invoke();
            Assert.Equal([LibraryScrollTarget.Heroes], scrolled);
            Assert.Equal(top, editor.LibraryScrollShown, 3);
            // Equality is allowed, because a library short enough to fit its view has nowhere to
            // scroll.
            Assert.True(spells <= top, $"the spells sit at {spells}, the top at {top}");
            // Pressing change also closes the slot's buttons, as the player goes on in the
            // library.
            Assert.False(editor.HeroSlots[0].ButtonsShown);
        }
        finally
        {
            LibraryScrollEvent.RemoveListener(listen);
        }
    }

    [Fact]
    public void WithTuningThreeAndFourTheSummaryHasThreeHeroSlotsAndFourSpellSlots()
    {
        // The slot counts are read from the tuning rows, so these must be loaded before the editor
        // builds its slots. Other tests here see two of each.
        GameTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { key = "raidPartyHeroCount", value = 3 },
            new { key = "raidPartySpellCount", value = 4 }));
        var editor = Open(Profile([HeroA, SpellA]));

        Assert.Equal(3, editor.HeroSlots.Count);
        Assert.Equal(4, editor.SpellSlots.Count);
    }

    /// <summary>
    /// It is the back button that is pressed. The chosen party is still the active one and no card
    /// was moved, so there is no update to wait for and the editor closes.
    /// </summary>
    [Fact]
    public void DoneWithNothingToSaveGoesBackAtOnce()
    {
        var editor = Open(Profile([HeroA, HeroB, SpellA, SpellB]));
        editor.BackButton!.OnClick.Invoke();
        party.Menu.Scope.Engine.Advance(Frame, 2);

        Assert.Empty(party.Player.Communicator.RaidPartyUpdates);
        Assert.IsType<CollectionsScreen>(party.Screens.TopLayout);
    }

    [Fact]
    public void AHeroSlotsAbilityThatADailyMissionUsesCarriesTheMissionMark()
    {
        // The party's hero triggers the ability card's ability; a mission uses that ability card.
        CharacterSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { characterid = 1000 + HeroA, speed = 3, maxhealth = 500, primarybasicability = 0, secondarybasicability = 0, options = 1, triggeredAbilities = new[] { 1000 + Ability } }));
        try
        {
            var profile = Profile([HeroA, SpellA]);
            profile.Missions = [new Mission { UsingCardId = Ability }];
            var editor = Open(profile);

            // The character row names one triggered ability, so the slot must show exactly one
            // ability card.
            var ability = Assert.Single(editor.HeroSlots[0].Abilities);
            Assert.Equal((Ability, true), (ability.Card?.CardId, ability.MissionMarked));

            profile.Missions = [];
            editor.Rebuild();
            Assert.False(Assert.Single(editor.HeroSlots[0].Abilities).MissionMarked);
        }
        finally
        {
            // The character row is removed again, because other tests expect the heroes to trigger
            // no abilities.
            CharacterSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        }
    }

    /// <summary>
    /// The first party is full with two heroes and two spells. With one of each the second button
    /// is disabled and the switch is refused, so the heroes shown stay HeroA and an empty slot.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, false }, new[] { HeroA, 0 })]
    [InlineData(true, new[] { true, true }, new[] { HeroC, 0 })]
    public void ThePartyButtonsPastTheFirstWaitForAFullFirstParty(bool firstFull, bool[] interactable, int[] heroesAfterSwitch)
    {
        int[] first = firstFull ? [HeroA, HeroB, SpellA, SpellB] : [HeroA, SpellA];
        var editor = Open(Profile(first, [HeroC, SpellC]));

        // There are three buttons but two parties in the profile, so the third is hidden.
        Assert.Equal([true, true, false], editor.PartyButtons.Select(b => b.GameObject.ActiveSelf));
        Assert.Equal(interactable, editor.PartyButtons.Take(2).Select(b => b.Interactable));
        // The method is called directly and not through the button, which shows that the lock is
        // enforced in the switch itself and not just by the disabled button.
        editor.SelectParty(1);
        Assert.Equal(heroesAfterSwitch, Cards(editor.HeroSlots, Kind.HeroSlot));
    }

    [Fact]
    public void EachPartyButtonsNumberReadsOnItsFaceChosenOrNot()
    {
        var editor = Open(Profile([HeroA, HeroB, SpellA, SpellB], [HeroC, SpellC]));
        // Both parties are chosen in turn, so each visible button is measured once as the chosen
        // one and once as the other.
        foreach (var chosen in new[] { 0, 1 })
        {
            editor.SelectParty(chosen);
            foreach (var button in editor.PartyButtons.Where(b => b.GameObject.ActiveSelf))
            {
                var face = (Orvandel.Engine.Color32)button.GetComponent<Orvandel.Engine.UiImage>()!.Color;
                var label = (Orvandel.Engine.Color32)button.GameObject.GetComponentsInChildren<Orvandel.Engine.UiText>().Single().Color;
                // The check compares the label's contrast against the button face with the minimum
                // ratio that UiContrast defines, and the message names the failing button.
                Assert.True(ZorvClient.UI.Check.UiContrast.Ratio(label, face) >= ZorvClient.UI.Check.UiContrast.MinRatio, $"party {chosen + 1} chosen: {button.GameObject.Name}");
            }
        }
    }

    [Fact]
    public void TheBackKeyFirstCancelsAHeldCardThenLeaves()
    {
        var editor = Open(Profile([HeroA, SpellA]));
        // With no card in hand SummaryBack has nothing to cancel and returns false.
        Assert.False(editor.SummaryBack());
        Add(editor, Find(editor.HeroCards, HeroB));

        // The first back is used up by putting the card down. It reports true, and the editor
        // stays on top.
        Assert.True(editor.HandleBackButtonPressed());
        Assert.Null(editor.Held);
        Assert.Same(editor, party.Screens.TopLayout);
        Assert.Empty(party.Player.Communicator.RaidPartyUpdates);

        Assert.False(editor.SummaryBack());
        // The second back finds no held card and leaves the screen, again reporting that it
        // handled the key.
        Assert.True(editor.HandleBackButtonPressed());
        party.Menu.Scope.Engine.Advance(Frame, 2);
        Assert.Empty(party.Player.Communicator.RaidPartyUpdates);
        Assert.IsType<CollectionsScreen>(party.Screens.TopLayout);
    }

    [Theory]
    [InlineData(false, "", false)]
    [InlineData(true, ":5", true)]
    public void OnlyDuringPlanningTheCountdownShows(bool planning, string shown, bool layout)
    {
        // The hook decides at showing time whether the editor uses its planning layout, so it is
        // set before the push. The end time is set in both rows, yet outside planning it shows
        // nothing.
        BattleScreen.InPlanning = () => planning;
        party.Player.Use(Profile([HeroA, SpellA]));
        var editor = party.Menu.Menu.GetLayout<BattleScreen>();
        editor.SetPlanningPhaseEndTime(Orvandel.Engine.Time.ScaledTime + 4.2f);
        party.Screens.PopAllAndPushLayout(editor, true, true);

        Assert.Equal(layout, editor.PlanningLayoutShown);
        // The seconds are rounded up: 4.2 s left reads ":5".
        Assert.Equal(shown, editor.TimerShown);
        if (!planning)
            return;
        // Forty-five frames are 1.5 s, which leaves 2.7 s and so reads ":3".
        party.Menu.Scope.Engine.Advance(Frame, 45);
        Assert.Equal(":3", editor.TimerShown);
    }

    [Fact]
    public void TheEditorMakesTheBattleSetUpsWorkingCopyWhenNoneIsOpen()
    {
        var editor = Open(Profile([HeroA, SpellA]));
        // Open creates no set-up of its own, so the component found here was made by the editor,
        // together with the working copy.
        Assert.True(GameComponentFactory.Instance.HasComponent(typeof(ZorvClient.GameModes.GameModeBattleSetupState)));
        Assert.NotNull(GameComponentFactory.Instance.GetComponent<RaidDeckConfigComponent>());
        Assert.Equal(2, editor.HeroSlots.Count);
    }

    [Fact]
    public void OpenedFromPlanningItShowsTheCountdownAndItsEndStartsTheRaidOnce()
    {
        var requested = new List<Type>();
        // These hooks replace what the planning screen would ask the running game: no portals to
        // choose from, a three-second timer and a battle that is ready. RequestState records the
        // requested states in the list, so no state change has to take place.
        AttackPlanningScreen.Portals = () => new NoPortals();
        AttackPlanningScreen.TimerSeconds = () => 3;
        AttackPlanningScreen.BattleReady = () => true;
        AttackPlanningScreen.BattleBehind = () => true;
        AttackModeScreen.RequestState = requested.Add;
        BattleScreen.InPlanning = () => true;
        party.Player.Use(Profile([HeroA, SpellA]));
        var planning = party.Menu.Menu.GetLayout<AttackPlanningScreen>();
        party.Screens.PopAllAndPushLayout(planning, true, true);
        party.Menu.Scope.Engine.Advance(Frame, 1);

        planning.EditPartyButton!.OnClick.Invoke();
        var editor = Assert.IsType<BattleScreen>(party.Screens.TopLayout);
        // The editor takes over the time that is left, not a fresh countdown: one frame has
        // passed, and just under 3 s still rounds up to 3.
        Assert.Equal(":3", editor.TimerShown);
        // Four seconds run past the three-second timer, which leaves time for a second request to
        // appear if the end were handled twice.
        party.Menu.Scope.Engine.Advance(Frame, 4 * 30);

        Assert.Equal([typeof(ZorvCore.GameModes.GameModeLoadCombatAssetsState)], requested);
        // The set-up (and with it the working copy) was committed and closed on the way.
        Assert.False(GameComponentFactory.Instance.HasComponent(typeof(ZorvClient.GameModes.GameModeBattleSetupState)));
    }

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
    /// Reaching the required level is enough, so 3 of 3 is open and 2 of 3 is locked. A required
    /// level of -1 marks a missing value and locks nobody.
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
        // Three previews are asked for from two entries: the second entry has no hero and the
        // third does not exist, and both come out as null, which the hub shows as a lock.
        var shown = BattleHubRules.Previews([new HeroSummaryData { Hero = hero }, new HeroSummaryData()], 3);
        Assert.Equal([hero, null, null], shown);
        // A missing party is accepted and gives as many nulls as there are previews.
        Assert.Equal([null, null], BattleHubRules.Previews(null, 2));
    }
}

/// <summary>The battle hub on the game menu with its template: the level lock, the previews and the editor over it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BattleHubScreenTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly PartyScreensFixture party = new();

    public void Dispose() => party.Dispose();

    /// <summary>
    /// Sets the unlock level to 3 and shows the hub for a player of the given level whose party has
    /// a single hero. The hook, the profile and the battle set-up must be ready before the push,
    /// and one frame lets the hub draw.
    /// </summary>
    BattleHUBScreen Show(int level)
    {
        BattleHUBScreen.PvpLevel = () => 3;
        var profile = Profile([HeroA, SpellA]);
        profile.Level = level;
        profile.LeagueLevel = 2;
        profile.Medals = 40;
        party.Player.Use(profile);
        GameComponentFactory.Instance.CreateComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
        var hub = party.Menu.Menu.GetLayout<BattleHUBScreen>();
        party.Screens.PopAllAndPushLayout(hub, true, true);
        party.Menu.Scope.Engine.Advance(Frame, 1);
        return hub;
    }

    /// <summary>
    /// Level 3 equals the unlock level and opens the button; level 2 locks it and brings up the
    /// requirement text.
    /// </summary>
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
    public void APartyHerosPreviewShowsItsPortraitBetweenNameAndLevel()
    {
        var hub = Show(3);

        // The hero's picture where the card atlas has it, else its kind's placeholder; a locked slot shows none.
        var picture = ZorvClient.UI.Cards.CardArt.SpriteOf(party.Menu.Scope.Engine, HeroA)?.Name;
        var shown = hub.PortraitsShown.ToList();
        // The party has one hero, so the first preview has a portrait and the other two are locked
        // and have none.
        Assert.Equal([false, true, true], shown.Select(p => p == null));
        // The name is compared when the atlas has the picture. Without it the placeholder takes
        // its place, which the check above has already accepted as not null.
        if (picture != null)
            Assert.Equal(picture, shown[0]);
        // It is the hero's card face: the hero frame of the card frames in its rarity's tint.
        var face = hub.PreviewFaces.First()!;
        var frames = CardFrameSet.Of(party.Menu.Scope.Engine);
        var (_, rarity) = CardFrames.KindOf(HeroA);
        Assert.Equal((frames.Kind(CardType.Hero).Frame, frames.Rarity(rarity).Frame, HeroA), (face.Frame!.SpriteName, face.Frame.Color, face.CardId));
        // The hero's damage type beside its portrait, as its rules give it; the locked slots show none.
        Assert.Equal([CardDamageTypes.GetTypeIcon(HeroA), null, null], hub.TypeIconsShown);
    }

    [Fact]
    public void ThePreviewsFollowTheEditedPartyWhenTheHubShowsAgain()
    {
        var hub = Show(3);
        // The hub shows three previews, while the fixture's party has two hero slots, so the third
        // stays locked even after the second hero is added below.
        Assert.Equal(3, hub.PreviewsShown.Count());
        Assert.Equal([false, true, true], hub.PreviewsShown.Select(name => name == null));
        Assert.NotEqual(string.Empty, hub.LeagueShown);

        hub.EditPartyButton!.OnClick.Invoke();
        var editor = Assert.IsType<BattleScreen>(party.Screens.TopLayout);
        var hero = editor.HeroCards.First(f => f.Card?.CardId == HeroB);
        hero.Press();
        hero.ActionButton!.OnClick.Invoke();
        // Pressing the slot commits the party at once, so the done press that follows has nothing
        // left to save and returns to the hub.
        editor.HeroSlots[1].Press();
        editor.DoneButton!.OnClick.Invoke();
        party.Menu.Scope.Engine.Advance(Frame, 2);

        Assert.Same(hub, party.Screens.TopLayout);
        // The hub is the same instance as before, so the second preview can be filled only if it
        // reads the party again when it shows.
        Assert.Equal([false, false, true], hub.PreviewsShown.Select(name => name == null));
        Assert.Equal([HeroA, HeroB, SpellA], Ids(party.Player.Player.Profile!.RaidParties[0].Cards));
    }

    /// <summary>
    /// An open chapter's entry opens the campaign map, through the menu by the map's registered name, on that chapter;
    /// a locked one opens nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, null)]
    public void AChaptersEntryOpensTheCampaignMapOnThatChapter(int clicked, int? opened)
    {
        // The third chapter needs level 50 and the player has level 3, so it is the locked one.
        // The rows are loaded before the hub builds its chapter entries.
        CampaignStructureSharedDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { chapterId = 1, levels = new[] { new { levelId = 101, type = 0 } } },
            new { chapterId = 2, levels = new[] { new { levelId = 201, type = 0 } } },
            new { chapterId = 3, minPlayerLevel = 50, levels = new[] { new { levelId = 301, type = 0 } } }));
        try
        {
            var hub = Show(3);
            Assert.Equal([false, false, true], hub.ChaptersShown.Select(c => c.Locked));

            // The locked chapter's button is invoked as well, so the refusal is tested on the
            // click itself.
            hub.ChapterButton(clicked)!.OnClick.Invoke();
            party.Menu.Scope.Engine.Advance(Frame, 2);

            if (opened == null)
            {
                Assert.Same(hub, party.Screens.TopLayout);
                return;
            }

            var map = Assert.IsType<CampaignMapScreen>(party.Screens.TopLayout);
            Assert.Equal(opened, map.ChapterIndex);
        }
        finally
        {
            // The shipped rules are loaded again, because these three chapters would otherwise
            // stay in the shared facade for later tests.
            ShippedRules.Load();
        }
    }

    /// <summary>
    /// A closed chapter's lock names the player level it needs (from level 1) and only the first chapter still to
    /// complete: one locked by its league alone shows just the level line, one waiting on two chapters names the first.
    /// </summary>
    [Fact]
    public void AClosedChaptersLockNamesItsLevelAndOnlyTheFirstChapterStillToComplete()
    {
        // The player has level 3 and league 2. Chapter 2 passes its level of 1 but not its league
        // of 9, and chapter 3 waits for chapters 1 and 2, neither of them completed.
        CampaignStructureSharedDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { chapterId = 1, levels = new[] { new { levelId = 101, type = 0 } } },
            new { chapterId = 2, minPlayerLevel = 1, minLeagueLevel = 9, levels = new[] { new { levelId = 201, type = 0 } } },
            new { chapterId = 3, prerequisiteChapters = new[] { 1, 2 }, logicalComparer = "and", levels = new[] { new { levelId = 301, type = 0 } } }));
        try
        {
            var hub = Show(3);
            Assert.Equal([false, true, true], hub.ChaptersShown.Select(c => c.Locked));

            static string L(string key) => SurrenderWidget.Localize(key);
            var first = CampaignStructureClientDataFacade.Instance.GetChapterName(0)!;
            // The open chapter has no text. Chapter 2 shows its level line with 1, although the
            // player meets that level, and chapter 3, which sets no level, names chapter 1 and
            // does not mention chapter 2.
            Assert.Equal(["", string.Format(L(CampaignLockOverlay.LevelKey), 1), string.Format(L(CampaignLockOverlay.ChapterKey), L(first))], hub.ChapterLocksShown);
        }
        finally
        {
            ShippedRules.Load();
        }
    }

    /// <summary>
    /// Only an open chapter still to finish shines, on its background and its character alike: a completed chapter and
    /// a locked one keep the plain look, also when a chapter that shone is completed and the hub shows again.
    /// </summary>
    [Fact]
    public void OnlyOpenUnfinishedChaptersShine()
    {
        // The second chapter has two levels, so it can be left half finished, and the third is
        // locked for a level 3 player.
        CampaignStructureSharedDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { chapterId = 1, levels = new[] { new { levelId = 101, type = 0 } } },
            new { chapterId = 2, levels = new[] { new { levelId = 201, type = 0 }, new { levelId = 202, type = 0 } } },
            new { chapterId = 3, minPlayerLevel = 50, levels = new[] { new { levelId = 301, type = 0 } } }));
        // The menu sets up the interface's shared materials once the device has signed in.
        UserInterfaceAssetReferences.Init();
        try
        {
            var hub = Show(3);
            var shine = UserInterfaceAssetReferences.ShineOverlay;
            Assert.True(Orvandel.Engine.UiShine.IsShine(shine));
            var profile = party.Player.Player.Profile!;
            // Replaces the whole list of campaign results and shows the same hub again, so each
            // call describes the full progress and adds nothing to the one before.
            void ShowWith(params (int Chapter, int Level)[] won)
            {
                profile.CampaignInfo.Results = [.. won.Select(r => new CampaignResult { ChapterId = r.Chapter, LevelId = r.Level, Stars = 3 })];
                party.Screens.PopAllAndPushLayout(hub, true, true);
                party.Menu.Scope.Engine.Advance(Frame, 1);
            }

            ShowWith((1, 101), (2, 201));
            // Each pair is a chapter's background and character. Chapter 1 is complete, chapter 2
            // still lacks level 202 and shines, and chapter 3 is locked.
            Assert.Equal([(null, null), (shine, shine), (null, null)], hub.ChapterArtMaterials);

            ShowWith((1, 101), (2, 201), (2, 202));
            // With level 202 won, chapter 2 must lose the material it had, so a shine left over
            // from the previous showing fails here.
            Assert.All(hub.ChapterArtMaterials, m => Assert.Equal((null, null), m));
        }
        finally
        {
            // The shared materials set up by Init above are released again here, whether or not
            // the checks passed.
            UserInterfaceAssetReferences.Deinit();
            ShippedRules.Load();
        }
    }
}
