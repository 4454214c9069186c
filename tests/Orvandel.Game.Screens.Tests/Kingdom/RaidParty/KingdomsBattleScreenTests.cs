using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.GameModes;
using static Orvandel.Game.Tests.Player.PeripheryFixture;
using Fixture = Orvandel.Game.Tests.Kingdom.RaidParty.KingdomRaidPartyFixture;

namespace Orvandel.Game.Tests.Kingdom.RaidParty;

/// <summary>The second kingdom raid-party layout and its party summary, on the game menu with their template.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomsBattleScreenTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly Fixture fixture = new();
    readonly MenuScope menu = new();
    readonly List<Type> states = [];

    public KingdomsBattleScreenTests()
    {
        KingdomsBattleScreenGlobal.RequestState = states.Add;
        KingdomsBattleScreenGlobal.Communicator = () => fixture.Communicator;
        KingdomsBattleScreenGlobal.Target = () => (3, 4);
    }

    public void Dispose()
    {
        menu.Dispose();
        fixture.Dispose();
    }

    KingdomsBattleScreen Open(PlayerProfile profile) => menu.ShowScreen<KingdomsBattleScreen>(2);

    [Fact]
    public void TheSummaryShowsThePartyAndShadesTheHalfAWaitingCardGoesInto()
    {
        var screen = Open(fixture.Use(Fixture.Deck));
        var summary = screen.Summary!;

        Assert.Equal([HeroA, HeroB, HeroC], summary.HeroSlots.Select(s => s.Hero?.CardId ?? 0));
        Assert.Equal([SpellA, SpellB, SpellC], summary.SpellCards.Select(s => s.Card?.CardId ?? 0));
        Assert.Equal((false, false, true), (summary.HeroesShaded, summary.SpellsShaded, summary.SpellsShown));

        EventManager.Instance.SendEvent(new RaidPartyCardSelectedForAddEvent { Card = new Card { CardId = HeroD } });
        Assert.Equal((true, false, false), (summary.HeroesShaded, summary.SpellsShaded, summary.SpellsShown));
        Assert.True(summary.CancelHeroesButton!.GameObject.ActiveSelf);

        // Cancel clears the shading through the events the summary sends itself.
        summary.CancelHeroesButton.OnClick.Invoke();
        Assert.Equal((false, false, true), (summary.HeroesShaded, summary.SpellsShaded, summary.SpellsShown));
        Assert.False(summary.CancelHeroesButton.GameObject.ActiveSelf);
        Assert.False(summary.CancelSpellsButton!.GameObject.ActiveSelf);
        Assert.Null(screen.RaidDeck!.CardSelectedForEdit);

        EventManager.Instance.SendEvent(new RaidPartyCardSelectedForAddEvent { Card = new Card { CardId = SpellD } });
        Assert.Equal((false, true, true), (summary.HeroesShaded, summary.SpellsShaded, summary.SpellsShown));
    }

    [Fact]
    public void ASummaryBuiltForTwoSpellPlacesShowsTwoOfThreeSpells()
    {
        GameTuningDataFacadeRows(heroes: 3, spells: 2);
        var summary = Open(fixture.Use(Fixture.Deck)).Summary!;

        Assert.Equal([SpellA, SpellB], summary.SpellCards.Select(s => s.Card?.CardId ?? 0));
    }

    static void GameTuningDataFacadeRows(int heroes, int spells) =>
        BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance.OnLoadSet(Orvandel.Game.Tests.Content.RulesDocument.Rows(
            new { key = "raidPartyHeroCount", value = heroes },
            new { key = "raidPartySpellCount", value = spells }));

    [Fact]
    public void ATappedPartyCardOpensTheLibraryWhereATapPutsACardInAtOnce()
    {
        var profile = fixture.Use(Fixture.Deck);
        var screen = Open(profile);
        fixture.Communicator.DeckUpdates.Clear();

        screen.Summary!.SpellCards[2].Press();
        Assert.Equal([SpellD], screen.LibraryCards.Select(c => c.Card!.CardId));

        screen.LibraryCards.Single().Press();
        Assert.Equal([SpellA, SpellB, SpellD], screen.Summary.SpellCards.Select(s => s.Card?.CardId ?? 0));
        Assert.Equal([HeroA, HeroB, HeroC, SpellA, SpellB, SpellD], fixture.Communicator.DeckUpdates.Single().CardIds);
        // The replaced spell is free again.
        Assert.Equal([SpellC], screen.LibraryCards.Select(c => c.Card!.CardId));
    }

    [Fact]
    public void SendSendsTheDeckToTheTargetAndAGoodReplyReturnsToTheMap()
    {
        var screen = Open(fixture.Use(Fixture.Deck));
        screen.SendButton!.OnClick.Invoke();
        var send = fixture.Communicator.Sends.Single();
        Assert.Equal((3, 4), (send.X, send.Y));

        fixture.Communicator.Answer();
        Assert.Equal([typeof(GameModeKingdoms)], states);
    }
}
