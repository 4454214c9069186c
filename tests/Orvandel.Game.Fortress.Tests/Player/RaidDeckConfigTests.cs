/*
 * Checks RaidDeckConfigComponent, which lets the player edit raid parties on copies and commit
 * them later. Open installs a profile and creates the component, which builds one edit copy per
 * party in RaidPartiesData. Replace and Swap change the selected copy, and CardSelectedForEdit
 * must be set first because its type decides whether hero or spell slots are touched.
 * CommitChanges then writes changed parties into the profile and sends an update for each to the
 * fixture's communicator. The tests therefore compare three states: the edit copies, the profile's
 * decks and the updates recorded.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PeripheryFixture;

namespace Orvandel.Game.Tests.Player;

[Collection(ProcessStateCollection.Name)]
public sealed class RaidDeckConfigTests : IDisposable
{
    readonly PeripheryFixture fixture = new();

    /// <summary>
    /// The component is destroyed while the fixture's player and event plumbing are still in place,
    /// and only then is the fixture torn down.
    /// </summary>
    public void Dispose()
    {
        GameComponentFactory.Instance.DestroyComponent<RaidDeckConfigComponent>();
        fixture.Dispose();
    }

    /// <summary>
    /// The profile goes in first because the component builds its edit copies from it on creation.
    /// Anything a test wants in the initial copies must be set on the profile before this call.
    /// </summary>
    RaidDeckConfigComponent Open(PlayerProfile profile)
    {
        fixture.Use(profile);
        return GameComponentFactory.Instance.CreateComponent<RaidDeckConfigComponent>();
    }

    /// <summary>
    /// Looks the card up in the profile installed at that moment, so it can be used only after
    /// Open. The player also owns cards that are in no party, which is what lets tests swap in new
    /// ones.
    /// </summary>
    Card Mine(int cardId) => fixture.Player.Profile!.GetPlayerCard(cardId)!;

    /// <summary>
    /// An empty slot reads as 0, so [HeroA, 0] means one hero and one free slot.
    /// </summary>
    static int[] HeroSlots(RaidPartyData party) => Ids(party.HeroSummaries.Select(slot => slot.Hero));

    [Fact]
    public void EditCopiesHaveFixedSlotsFilledFirstAndKeepExtraHeroes()
    {
        var config = Open(Profile([HeroA, Ability, SpellA, RoomCard], [HeroA, HeroB, HeroC, SpellB]));

        Assert.Equal([HeroA, 0], HeroSlots(config.RaidPartiesData[0]));
        Assert.Equal([SpellA, 0], Ids(config.RaidPartiesData[0].Spells));

        // Three heroes for two slots: all three stay.
        Assert.Equal([HeroA, HeroB, HeroC], HeroSlots(config.RaidPartiesData[1]));
        Assert.Equal([SpellB, 0], Ids(config.RaidPartiesData[1].Spells));
        Assert.False(config.IsDirty(0));
        Assert.False(config.IsDirty(1));
    }

    [Fact]
    public void ACommitKeepsThePartysCardsTheEditorDoesNotShow()
    {
        var profile = Profile([HeroA, Ability, SpellA, RoomCard], [HeroC, HeroD, SpellC, SpellD]);
        var config = Open(profile);

        // The committed deck is rebuilt as heroes, then spells, then the cards without an edit
        // slot. Ability therefore moves from second to third place, behind SpellB, but neither it
        // nor RoomCard is lost.
        config.CardSelectedForEdit = Mine(SpellA);
        config.Replace(Mine(SpellA), Mine(SpellB));
        config.CommitChanges();

        Assert.Equal([HeroA, SpellB, Ability, RoomCard], Ids(profile.RaidParties[0].Cards));
        Assert.Equal([HeroA, SpellB, Ability, RoomCard], Assert.Single(fixture.Communicator.RaidPartyUpdates).CardIds);
    }

    [Fact]
    public void AnEmptyPartyIsRegeneratedAndCommittedWithoutEdits()
    {
        // Party 1 is empty, so opening the component already writes a generated deck into the
        // profile and marks that party dirty. The commit is still needed to send it. Party 0 stays
        // the active one, so the update for party 1 carries Active false.
        var profile = Profile([HeroC, HeroD, SpellC, SpellD], []);
        profile.ActiveRaidPartyIndex = 0;
        var config = Open(profile);

        // Generated from the player's cards: heroes first, up to the slots, then spells.
        Assert.Equal([HeroA, HeroB, SpellA, SpellB], Ids(profile.RaidParties[1].Cards));
        Assert.True(config.IsDirty(1));
        Assert.False(config.IsDirty(0));

        config.CommitChanges();

        var update = Assert.Single(fixture.Communicator.RaidPartyUpdates);
        Assert.Equal((1, false), (update.Index, update.Active));
        Assert.Equal([HeroA, HeroB, SpellA, SpellB], update.CardIds);
        Assert.False(config.IsDirty(1));
    }

    [Fact]
    public void AnEditCopyLeavesTheProfileAsItWasUntilTheCommit()
    {
        var profile = Profile([HeroA, HeroB, SpellA, SpellB], [HeroC, HeroD, SpellC, SpellD]);
        var config = Open(profile);
        // Kept from before the edits, so the check below looks at the very deck the profile held
        // when the copies were made.
        var deck = profile.RaidParties[0];

        config.CardSelectedForEdit = Mine(HeroA);
        config.Replace(Mine(HeroA), Mine(HeroE));
        config.CardSelectedForEdit = Mine(SpellA);
        config.Replace(Mine(SpellA), Mine(SpellC));

        Assert.Equal([HeroA, HeroB, SpellA, SpellB], Ids(deck.Cards));
        Assert.Equal([HeroE, HeroB], HeroSlots(config.SelectedRaidPartyData!));
        Assert.Empty(fixture.Communicator.RaidPartyUpdates);

        config.CommitChanges();

        Assert.Equal([HeroE, HeroB, SpellC, SpellB], Ids(profile.RaidParties[0].Cards));
        Assert.Equal([HeroE, HeroB, SpellC, SpellB], Assert.Single(fixture.Communicator.RaidPartyUpdates).CardIds);

        // The committed deck and the edit copy stay apart afterwards too.
        config.CardSelectedForEdit = Mine(HeroB);
        config.Replace(Mine(HeroB), Mine(HeroD));
        Assert.Equal([HeroE, HeroB, SpellC, SpellB], Ids(profile.RaidParties[0].Cards));
    }

    /// <summary>
    /// With three parties the valid indices are 0 to 2, so -3 becomes 0 and 99 becomes 2.
    /// Requesting 1, which is already active, still marks the party dirty and sends it.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(99, 2)]
    public void SelectingClampsMarksDirtyAndCommitsTheActiveParty(int requested, int selected)
    {
        var profile = Profile([HeroA, HeroB, SpellA, SpellB], [HeroB, HeroC, SpellB, SpellC], [HeroC, HeroD, SpellC, SpellD]);
        profile.ActiveRaidPartyIndex = 1;
        var config = Open(profile);

        config.SelectedRaidPartyDataIndex = requested;

        Assert.Equal(selected, config.SelectedRaidPartyDataIndex);
        Assert.True(config.IsDirty(selected));

        config.CommitChanges();

        var update = Assert.Single(fixture.Communicator.RaidPartyUpdates);
        Assert.Equal((selected, true), (update.Index, update.Active));
        Assert.Equal(selected, profile.ActiveRaidPartyIndex);
    }

    [Fact]
    public void CommitSendsOnlyChangedPartiesWithTheDefendingBattleId()
    {
        var profile = Profile([HeroA, HeroB, SpellA, SpellB], [HeroB, HeroC, SpellB, SpellC], [HeroC, HeroD, SpellC, SpellD]);
        var config = Open(profile);
        // Set after the component was created, so the id has to be read at commit time and not
        // stored on opening.
        RaidDeckHooks.DefendingBattleId.Value = () => "battle-7";

        config.SelectedRaidPartyDataIndex = 2;
        // Selecting a party marks it dirty; clearing the flag leaves the changed active index as
        // the one reason to send.
        config.SelectedRaidPartyDataDirty = false;
        config.CommitChanges();

        // A change of the active party alone is committed.
        var update = Assert.Single(fixture.Communicator.RaidPartyUpdates);
        Assert.Equal((2, true, "battle-7"), (update.Index, update.Active, update.BattleId));

        // Nothing changed since: nothing is sent.
        config.CommitChanges();
        Assert.Single(fixture.Communicator.RaidPartyUpdates);
    }

    [Fact]
    public void TheFirstFillOfPartyZeroIsCopiedToEveryLaterPartyWithoutSharingSlots()
    {
        var profile = Profile([HeroA, SpellA], [HeroC], [HeroD, SpellD]);
        var config = Open(profile);

        config.CardSelectedForEdit = Mine(HeroB);
        // A null first argument means no card is being replaced, so the new one goes into a free
        // slot. HeroB and SpellB complete party 0, and the commit then overwrites parties 1 and 2
        // with the same four cards, although those held HeroC, HeroD and SpellD.
        config.Replace(null, Mine(HeroB));
        config.CardSelectedForEdit = Mine(SpellB);
        config.Replace(null, Mine(SpellB));
        config.CommitChanges();

        int[] full = [HeroA, HeroB, SpellA, SpellB];
        Assert.Equal([0, 1, 2], fixture.Communicator.RaidPartyUpdates.Select(u => u.Index));
        Assert.All(fixture.Communicator.RaidPartyUpdates, u => Assert.Equal(full, u.CardIds));
        Assert.All(profile.RaidParties, party => Assert.Equal(full, Ids(party.Cards)));

        // Editing one of the copies leaves the others alone.
        config.SelectedRaidPartyDataIndex = 1;
        config.CardSelectedForEdit = Mine(HeroA);
        config.Replace(Mine(HeroA), Mine(HeroE));
        config.CardSelectedForEdit = Mine(SpellA);
        config.Swap(Mine(SpellA), Mine(SpellB));
        Assert.Equal([HeroE, HeroB], HeroSlots(config.RaidPartiesData[1]));
        Assert.Equal([HeroA, HeroB], HeroSlots(config.RaidPartiesData[0]));
        Assert.Equal([HeroA, HeroB], HeroSlots(config.RaidPartiesData[2]));
        Assert.Equal([SpellA, SpellB], Ids(config.RaidPartiesData[2].Spells));

        // A later change of party 0 is not copied.
        fixture.Communicator.RaidPartyUpdates.Clear();
        config.SelectedRaidPartyDataIndex = 0;
        config.CardSelectedForEdit = Mine(HeroB);
        config.Replace(Mine(HeroB), Mine(HeroC));
        config.CommitChanges();
        // Party 1 is sent too because its replace and swap above had not been committed yet; the
        // swap is why its spells end as SpellB, SpellA. Party 2 has no edits and keeps the first
        // copy. Sorting the indices leaves the sending order unchecked here.
        Assert.Equal([0, 1], fixture.Communicator.RaidPartyUpdates.Select(u => u.Index).Order());
        Assert.Equal([HeroE, HeroB, SpellB, SpellA], Ids(profile.RaidParties[1].Cards));
        Assert.Equal(full, Ids(profile.RaidParties[2].Cards));
    }

    [Fact]
    public void ACommitReportsOnceEveryPartyIsAnsweredAndPutsOnlyTheRefusedOneBack()
    {
        // Replies are held back so the test can answer the three saves one at a time. An answer
        // without text accepts a save and one with text refuses it. The second save is party 1, so
        // that party alone returns to [HeroC], and the callback waits for the third answer before
        // passing on the refusal.
        fixture.Communicator.HoldRaidPartyReplies = true;
        var profile = Profile([HeroA, SpellA], [HeroC], [HeroD, SpellD]);
        var config = Open(profile);
        config.CardSelectedForEdit = Mine(HeroB);
        config.Replace(null, Mine(HeroB));
        config.CardSelectedForEdit = Mine(SpellB);
        config.Replace(null, Mine(SpellB));
        var answers = new List<string?>();

        // Party 0 filled for the first time is copied into parties 1 and 2: three saves.
        config.CommitChanges(answers.Add);
        Assert.Equal(3, fixture.Communicator.HeldRaidPartyReplies);
        fixture.Communicator.AnswerRaidParty();
        fixture.Communicator.AnswerRaidParty("the player has no such open battle");
        Assert.Empty(answers);
        fixture.Communicator.AnswerRaidParty();

        Assert.Equal(["the player has no such open battle"], answers);
        int[] full = [HeroA, HeroB, SpellA, SpellB];
        Assert.Equal(full, Ids(profile.RaidParties[0].Cards));
        Assert.Equal([HeroC], Ids(profile.RaidParties[1].Cards));
        Assert.Equal(full, Ids(profile.RaidParties[2].Cards));
        // The edit copies follow the profile again.
        Assert.Equal([HeroC, 0], HeroSlots(config.RaidPartiesData[1]));
        Assert.False(config.IsDirty(1));
    }

    [Fact]
    public void ACommitWithNothingToSendReportsAtOnce()
    {
        var config = Open(Profile([HeroA, HeroB, SpellA, SpellB]));
        // Starts with a text so that a callback passing null, meaning no refusal, can be told from
        // one that was never called.
        string? answer = "none yet";
        config.CommitChanges(refusal => answer = refusal);
        Assert.Null(answer);
        Assert.Empty(fixture.Communicator.RaidPartyUpdates);
    }

    [Fact]
    public void SwapAndReplaceFollowTheKindOfTheCardSelectedForEdit()
    {
        var config = Open(Profile([HeroA, HeroB, SpellA]));
        var party = config.SelectedRaidPartyData!;
        var firstSlot = party.HeroSummaries[0];

        config.CardSelectedForEdit = Mine(HeroA);
        config.Swap(Mine(HeroA), Mine(HeroB));
        Assert.Equal([HeroB, HeroA], HeroSlots(party));
        // Swapping moves the slot objects themselves rather than exchanging the heroes inside
        // them, so anything stored on a slot travels with its hero.
        Assert.Same(firstSlot, party.HeroSummaries[1]);

        config.CardSelectedForEdit = Mine(SpellA);
        config.Replace(null, Mine(SpellC));
        Assert.Equal([SpellA, SpellC], Ids(party.Spells));
        config.Swap(Mine(SpellC), Mine(SpellA));
        Assert.Equal([SpellC, SpellA], Ids(party.Spells));

        // With nothing selected for edit a replace only marks the party dirty.
        config.SelectedRaidPartyDataDirty = false;
        config.CardSelectedForEdit = null;
        config.Replace(Mine(SpellA), Mine(SpellD));
        Assert.Equal([SpellC, SpellA], Ids(party.Spells));
        Assert.True(config.SelectedRaidPartyDataDirty);
    }

    [Fact]
    public void CardsForEditFollowTheSelectedTypeAndAbilitiesGetNone()
    {
        var config = Open(Profile([HeroA, SpellA, SpellB]));

        config.CardSelectedForEdit = Mine(SpellA);
        Assert.Equal([SpellA, SpellB], Ids(config.RaidPartyCardsForEdit));
        Assert.Equal([SpellA, SpellB, SpellC, SpellD], Ids(config.AllPlayerCardsForEdit));

        // An ability is neither hero nor spell, so no cards are offered for it, even when the
        // collection passed in contains abilities.
        config.CardSelectedForEdit = Mine(Ability);
        Assert.Empty(config.GetCardsForEditFromCollection(fixture.Player.Profile!.PlayerCards));

        config.CardSelectedForEdit = null;
        Assert.Empty(config.AllPlayerCardsForEdit);

        // A card is refused when the given slots already hold it. The null entry stands for a free
        // slot and has to be skipped without failing.
        Assert.False(RaidDeckConfigComponent.CanBeAddedToRaidParty(Mine(SpellA), [null, Mine(SpellA)]));
        Assert.True(RaidDeckConfigComponent.CanBeAddedToRaidParty(Mine(SpellC), [null, Mine(SpellA)]));
    }

    [Fact]
    public void TheLibraryLeavesOutTheSelectedPartysHeroesAndSpellsOnly()
    {
        var config = Open(Profile([HeroB, SpellC]));

        // HeroB and SpellC drop out because the selected party holds them. Ability and RoomCard
        // stay in the list, since cards of other types are not filtered, and the order of the
        // player's cards is kept.
        Assert.Equal([HeroA, HeroC, HeroD, HeroE, SpellA, SpellB, SpellD, Ability, RoomCard], Ids(config.GetHeroAndSpellLibraries()));
    }

    [Fact]
    public void AutoFillFillsPartialPartiesInLibraryOrderAndCommitsThem()
    {
        var profile = Profile([HeroA, HeroB, SpellA, SpellB], [HeroC], [HeroD, HeroE, SpellD]);
        var config = Open(profile);
        // Party 0 is full already; with its flag cleared, the updates below can come only from the
        // two partial parties.
        config.SelectedRaidPartyDataIndex = 0;
        config.SelectedRaidPartyDataDirty = false;

        Assert.True(RaidDeckConfigComponent.HasPartialRaidParties());
        config.AutoFillPartialRaidParties();

        // Party 1 takes HeroA, the first library hero it lacks, then SpellA and SpellB. Party 2
        // needs one spell and takes SpellA. Both may reuse cards that party 0 holds, and
        // AutoFillPartialRaidParties commits by itself.
        Assert.Equal([HeroC, HeroA, SpellA, SpellB], Ids(profile.RaidParties[1].Cards));
        Assert.Equal([HeroD, HeroE, SpellD, SpellA], Ids(profile.RaidParties[2].Cards));
        Assert.Equal([1, 2], fixture.Communicator.RaidPartyUpdates.Select(u => u.Index));
        Assert.Equal(0, config.SelectedRaidPartyDataIndex);
        Assert.False(RaidDeckConfigComponent.HasPartialRaidParties());
    }

    [Fact]
    public void AutoFillWithNoSpareHeroFillsSpellsOnly()
    {
        var profile = Profile([HeroA]);
        // Leaves HeroA as the player's one hero, so none is spare for the second slot. That slot
        // stays empty in the edit copy, while the committed deck simply has three cards and no
        // gap.
        profile.PlayerCards.RemoveAll(card => card.CardType == CardType.Hero && card.CardId != HeroA);
        var config = Open(profile);

        config.AutoFillPartialRaidParties();

        Assert.Equal([HeroA, SpellA, SpellB], Ids(profile.RaidParties[0].Cards));
        Assert.Equal([HeroA, 0], HeroSlots(config.RaidPartiesData[0]));
    }

    [Fact]
    public void AProfileUpdateRebuildsTheCopiesAndDropsUncommittedEdits()
    {
        var config = Open(Profile([HeroA, HeroB, SpellA, SpellB]));
        config.CardSelectedForEdit = Mine(HeroA);
        config.Replace(Mine(HeroA), Mine(HeroE));

        // Installing a new profile rebuilds the edit copies from it, so the uncommitted HeroE is
        // dropped and the party counts as unchanged.
        fixture.InstallFromReply(Profile([HeroC, HeroD, SpellC, SpellD]));

        Assert.Equal([HeroC, HeroD], HeroSlots(config.SelectedRaidPartyData!));
        Assert.False(config.SelectedRaidPartyDataDirty);
    }

    [Fact]
    public void AProfileAnsweredDuringTheCommitDoesNotLoseTheLaterParties()
    {
        var profile = Profile([HeroA, SpellA], [HeroC], [HeroD, SpellD]);
        var config = Open(profile);
        config.CardSelectedForEdit = Mine(HeroB);
        config.Replace(null, Mine(HeroB));
        config.CardSelectedForEdit = Mine(SpellB);
        config.Replace(null, Mine(SpellB));

        // An answer given inside the call, as the offline backend gives it: the profile as the backend now holds it.
        fixture.Communicator.DuringRaidPartyUpdate = index =>
        {
            var echoed = Profile();
            // The echoed profile repeats the parties as they stand in the middle of the commit,
            // with cards looked up by id among its own. Installing it rebuilds the edit copies
            // while later parties are still waiting, so the commit must not depend on those
            // copies: all three full decks still have to be sent and stored.
            foreach (var party in fixture.Player.Profile!.RaidParties)
                echoed.RaidParties.Add(new RaidParty { Cards = party.Cards.Select(card => echoed.GetPlayerCard(card!.CardId)).ToList() });
            fixture.InstallFromReply(echoed);
        };
        config.CommitChanges();

        Assert.Equal([0, 1, 2], fixture.Communicator.RaidPartyUpdates.Select(u => u.Index));
        Assert.All(fixture.Player.Profile!.RaidParties, party => Assert.Equal([HeroA, HeroB, SpellA, SpellB], Ids(party.Cards)));
        Assert.All(config.RaidPartiesData, party => Assert.Equal([HeroA, HeroB], HeroSlots(party)));
        Assert.False(config.IsDirty(1));
    }

    [Fact]
    public void WithoutACommunicatorNothingIsWrittenAndTheEditsStayDirty()
    {
        var profile = Profile([HeroA, HeroB, SpellA, SpellB]);
        var config = Open(profile);
        config.CardSelectedForEdit = Mine(HeroA);
        config.Replace(Mine(HeroA), Mine(HeroE));
        // Taken away after the edit, so the commit finds changes but nobody to send them to. It
        // leaves the profile untouched, keeps the dirty flag so a later commit can still pick up
        // the edit, and logs an error.
        BackendManager.Instance!.OverrideCommunicator(null!);

        config.CommitChanges();

        Assert.Equal([HeroA, HeroB, SpellA, SpellB], Ids(profile.RaidParties[0].Cards));
        Assert.True(config.SelectedRaidPartyDataDirty);
        Assert.Contains(fixture.Log.Errors, message => message.Contains("uncommitted", StringComparison.Ordinal));
    }
}
