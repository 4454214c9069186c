using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with mouse clicks only: the
/// fortress view's attack button opens the battle hub, its find-opponent button starts the search that finds the
/// defender, planning's start button is clicked (a fresh player's party is not full, so no mulligan), the surrender
/// panel is opened and closed again, the battle runs to its end, the results screen shows the service's answer,
/// taps skip it and its completion brings the player home; the service has stored the battle and logged it for the
/// defender.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class AttackLoopEndToEndTests : IDisposable
{
    readonly RunningGame game;
    RawConnection defender = null!;

    public AttackLoopEndToEndTests()
    {
        // The defender signs in before the game starts, so the search has someone to find.
        game = new RunningGame(new()
        {
            WaitSeconds = 60,
            BeforeEngine = service =>
            {
                defender = RawConnection.SignedIn(service.Service, "defender-device");
            },
        });
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void AnAttackFromTheFortressRunsToItsEndShowsTheServicesResultsAndComesHome()
    {
        GameEntry.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen && Top.IsInShownState, "the fortress view");
        Assert.Equal(0, game.Embedded.Store.CountRows("battles"));
        // Attacks on other players open at the unlock level "levelForPvP"; the player is raised past any value it may have.
        game.ChangeStoredProfile(profile => profile["level"] = 3);

        // The transition overlay's own handler comes with the loading screens; until then the stand-in finishes each
        // transition at once. The fortress view's attack button starts the attack as below.
        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Current == typeof(States.GameModeBattleSetupState) && Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        var battleId = DefendingPlayer.Instance!.BattleId;
        Assert.False(string.IsNullOrEmpty(battleId));
        game.Click(((AttackPlanningScreen)Top!).StartButton, "planning's start button");

        // A fresh player's party holds one spell of two, and a party not full goes into the battle without the mulligan.
        Assert.False(CombatUtilities.FullRaidParty(LocalPlayer.Instance!.Profile!.CurrentRaidParty));
        game.StepUntil(() => Current == typeof(States.GameModeAttackState) && GameMenu.Instance!.HasActiveLayout<SurrenderWidget>(), "the attack with its surrender flag");
        Assert.DoesNotContain(game.Route, s => s.StartsWith(nameof(States.GameModeMulliganState), StringComparison.Ordinal));
        var flag = GameMenu.Instance!.GetLayout<SurrenderWidget>();
        game.StepUntil(() => flag.IsInShownState && flag.FlagButton?.GameObject.ActiveInHierarchy == true, "the surrender flag shown");
        game.Click(flag.FlagButton, "the surrender flag");
        Assert.True(flag.IsShown, "the flag did not open the surrender panel");
        // The panel's cancel closes it again and the battle runs on, without a card played, to its end.
        game.Click(flag.CancelButton, "the surrender panel's cancel");
        Assert.False(flag.IsShown);
        Assert.Equal(typeof(States.GameModeAttackState), Current);

        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the service's rewards");
        var shown = CombatResultsScreen.LiveInput();
        Assert.Same(results.Rewards, shown.RewardsAlready);
        Assert.Equal(battleId, results.Results!.BattleId);
        Assert.Equal(results.Results.AttackerStars, shown.Results.AttackerStars);
        Assert.InRange(results.Results.AttackerStars, 0, 3);

        // A tap skips the results' counting, the next one leaves; each is a click on the screen's tap area.
        bool home() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen;
        CombatResultsScreen? tappable() => Top is CombatResultsScreen { TapButton: { } tap } screen && Clickable(tap) ? screen : null;
        for (var taps = 0; !home(); taps++)
        {
            Assert.True(taps < 20, $"the results screen's taps did not bring the player home; went {string.Join(" > ", game.Route)}");
            game.StepUntil(() => home() || tappable() != null, "the results screen's tap to be clickable");
            if (tappable() is { } screen)
                game.Click(screen.TapButton, "the results screen's tap");
        }
        game.Steps(2);

        Assert.Equal(1, game.Embedded.Store.CountRows("battles"));
        // The service checked the battle and logged it for the defender.
        Assert.Contains(battleId, defender.Event("GetActivityLog").ToJsonString(), StringComparison.Ordinal);
        Assert.Empty(GameMenu.Instance!.PendingLayoutUnloads);
        Assert.DoesNotContain(GameMenu.Instance.LoadedLayouts, l => l is CombatResultsScreen { IsInShownState: true });
    }

    [Fact]
    public void ASurrenderInTheBattleShowsItsResultsAndTheServiceStoresTheBattle()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        game.ChangeStoredProfile(profile => profile["level"] = 3);
        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        var battleId = DefendingPlayer.Instance!.BattleId;
        game.Click(((AttackPlanningScreen)Top!).StartButton, "planning's start button");
        game.StepUntil(() => Current == typeof(States.GameModeAttackState) && GameMenu.Instance!.HasActiveLayout<SurrenderWidget>(), "the attack with its surrender flag");
        var flag = GameMenu.Instance!.GetLayout<SurrenderWidget>();
        game.StepUntil(() => flag.IsInShownState && flag.FlagButton?.GameObject.ActiveInHierarchy == true, "the surrender flag shown");
        game.Click(flag.FlagButton, "the surrender flag");
        game.Click(flag.ConfirmButton, "the surrender panel's surrender");
        game.StepUntil(() => TopDialog is MultiOptionDialog { IsInShownState: true }, "the surrender question");
        game.Click(((MultiOptionDialog)TopDialog!).GetButton(1), "the question's surrender");

        // The surrendered battle goes on to its results, not straight home: the service is told and answers.
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen after the surrender");
        var sim = Assert.IsType<CombatSim>(SimBase.Current);
        Assert.Equal(CombatCompleteCondition.Surrender, sim.VictoryConditions!.CombatResults.CompleteCondition);
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the service's answer to the surrendered battle");
        Assert.Equal(battleId, results.Results!.BattleId);
        Assert.Equal(3, results.Results.DefenderStars);
        Assert.Equal(1, game.Embedded.Store.CountRows("battles"));
        Assert.Contains(battleId, defender.Event("GetActivityLog").ToJsonString(), StringComparison.Ordinal);
        // The results stay until the player taps them away.
        game.Steps(120);
        Assert.True(Top is CombatResultsScreen { IsInShownState: true }, $"the results went by themselves; went {string.Join(" > ", game.Route)}");

        bool home() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen;
        CombatResultsScreen? tappable() => Top is CombatResultsScreen { TapButton: { } tap } screen && Clickable(tap) ? screen : null;
        var taps = 0;
        for (; !home(); taps++)
        {
            Assert.True(taps < 20, $"the results screen's taps did not bring the player home; went {string.Join(" > ", game.Route)}");
            game.StepUntil(() => home() || tappable() != null, "the results screen's tap to be clickable");
            if (tappable() is { } screen)
                game.Click(screen.TapButton, "the results screen's tap");
        }
        Assert.True(taps > 0, "the player came home without tapping the results");
    }

    [Fact]
    public void ASpellPlacedInTheEditorOverPlanningIsTheDeckTheServiceDealsAndChecksTheBattleWith()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        game.ChangeStoredProfile(profile => profile["level"] = 3);
        Orvandel.Service.Store.BattleRow Stored(string id) => game.Embedded.Store.Run(tx => Orvandel.Service.Store.IBattleStoreTransaction.Of(tx).FindBattle(id))!;
        int[] TermsCards(string id) => AttackTerms.FromJson(Stored(id).Terms, out _)!.Cards.Select(c => c.CardId).ToArray();

        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        var battleId = DefendingPlayer.Instance!.BattleId;
        Assert.DoesNotContain(20001, TermsCards(battleId));

        // The spell goes into the party over planning: the placement is sent for the battle being planned.
        var planning = (AttackPlanningScreen)Top!;
        game.Click(planning.EditPartyButton, "planning's edit-party button");
        game.StepUntil(() => Top is BattleScreen { IsInShownState: true, PlanningLayoutShown: true }, "the editor over planning");
        var editor = (BattleScreen)Top!;
        game.Click(editor.SpellCards.Single(f => f.Card?.CardId == 20001).Button, "a spell in the library");
        game.Click(editor.SpellCards.Single(f => f.Card?.CardId == 20001).ActionButton, "the spell's add button");
        game.Click(editor.SpellSlots.First(f => f.Card == null).Button, "an empty spell slot");
        game.StepUntil(() => TermsCards(battleId).Contains(20001), "the service dealing the battle the placed spell");
        game.Click(editor.DoneButton, "the editor's done button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true }, "planning again");
        game.Click(planning.StartButton, "planning's start button");

        // The game deals its battle the spell too, and the service's check of it, dealt the same deck, accepts it.
        game.StepUntil(() => Current == typeof(States.GameModeAttackState), "the attack");
        Assert.Contains(20001, AttackTermsFlow.Current!.Cards.Select(c => c.CardId));
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the service's answer");
        Assert.Equal(Orvandel.Service.Store.BattleRow.Complete, Stored(battleId).State);
        Assert.Contains(20001, TermsCards(battleId));
    }

    [Fact]
    public void TheRandomSpawnsPoolTheServiceHandsOutIsTheOneTheBattleDrawsFromAndTheCheckBuildsAgain()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        game.ChangeStoredProfile(profile => profile["level"] = 3);
        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        var battleId = DefendingPlayer.Instance!.BattleId;
        var stored = AttackTerms.FromJson(game.Embedded.Store.Run(tx => Orvandel.Service.Store.IBattleStoreTransaction.Of(tx).FindBattle(battleId))!.Terms, out _)!;

        // The service's pool: the defending fortress's characters, then the raid party's heroes (each once).
        var cards = BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance;
        var heroes = stored.Cards.Select(c => cards.GetIndex(c.CardId)).Where(i => i >= 0 && cards.GetCardType(i) == ZorvCore.Backend.Model.CardType.Hero)
            .Select(i => cards.GetTargetID(i)).ToList();
        Assert.NotEmpty(heroes);
        Assert.Equal(stored.RandomCharacters.Count, stored.RandomCharacters.Distinct().Count());
        Assert.Equal(heroes, stored.RandomCharacters.Where(heroes.Contains));
        // The game fights under the pool the service handed out with the opponent.
        Assert.Equal(stored.RandomCharacters, AttackTermsFlow.Current!.RandomCharacters);

        game.Click(((AttackPlanningScreen)Top!).StartButton, "planning's start button");
        game.StepUntil(() => Current == typeof(States.GameModeAttackState), "the attack");
        var characters = BrenkCommon.Client.RulesDataSets.CharacterSimDataFacade.Instance;
        Assert.Equal(stored.RandomCharacters, CombatResolutionHooks.RandomCharacterIndexes!().Select(characters.IDFromIndex));
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the service's answer");
        Assert.Equal(Orvandel.Service.Store.BattleRow.Complete, game.Embedded.Store.Run(tx => Orvandel.Service.Store.IBattleStoreTransaction.Of(tx).FindBattle(battleId))!.State);
    }

    [Fact]
    public void APartyFilledInTheEditorIsSavedAndGoesThroughTheMulligan()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        // A fresh player's party holds its heroes but no spell; a second spell card lets it fill both spell slots.
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 3;
            // Four copies of each spell, so the deck holds cards beyond the opening hand for the mulligan to offer.
            var cards = profile["playerCards"]!.AsArray();
            var first = cards.OfType<JsonObject>().First(c => c["cardId"]!.GetValue<int>() == 20001);
            first["count"] = 4;
            var spell = first.DeepClone().AsObject();
            spell["cardId"] = 20002;
            cards.Add(spell);
        });
        Assert.False(CombatUtilities.FullRaidParty(LocalPlayer.Instance!.Profile!.CurrentRaidParty));

        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).EditPartyButton, "the edit-party button");
        game.StepUntil(() => Top is BattleScreen { IsInShownState: true }, "the raid-party editor");
        var editor = (BattleScreen)Top!;
        // Each spell is inspected in the library, added with its add button and put into an empty spell slot, which
        // commits the party to the service at once.
        foreach (var spell in new[] { 20001, 20002 })
        {
            game.Click(editor.SpellCards.Single(f => f.Card?.CardId == spell).Button, "a spell in the library");
            game.Click(editor.SpellCards.Single(f => f.Card?.CardId == spell).ActionButton, "the spell's add button");
            game.Click(editor.SpellSlots.First(f => f.Card == null).Button, "an empty spell slot");
        }

        Assert.Equal([20001, 20002], editor.SpellSlots.Select(f => f.Card?.CardId ?? 0));
        game.StepUntil(() => game.StoredProfile()["raidParties"]![0]!["cards"]!.AsArray().Any(c => c!["cardId"]!.GetValue<int>() == 20002), "the service holding the placed spell");
        game.Click(editor.DoneButton, "the editor's done button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub again");

        // The service stored the party the editor saved, and the game's profile holds it as the active one.
        var stored = game.StoredProfile();
        var active = stored["activeRaidPartyIndex"]?.GetValue<int>() ?? 0;
        // The party's hero ability cards (30001, 30002), which the editor does not show, are kept after the spells.
        Assert.Equal([10001, 10002, 10009, 20001, 20002, 30001, 30002], stored["raidParties"]![active]!["cards"]!.AsArray().Select(c => c!["cardId"]!.GetValue<int>()));
        Assert.True(CombatUtilities.FullRaidParty(LocalPlayer.Instance!.Profile!.CurrentRaidParty));

        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        // Planning opens the editor too, with planning's countdown; done without a change comes straight back.
        var planning = (AttackPlanningScreen)Top!;
        game.Click(planning.EditPartyButton, "planning's edit-party button");
        game.StepUntil(() => Top is BattleScreen { IsInShownState: true, PlanningLayoutShown: true }, "the editor over planning");
        Assert.StartsWith(":", ((BattleScreen)Top!).TimerShown, StringComparison.Ordinal);
        game.Click(((BattleScreen)Top!).DoneButton, "the editor's done button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true }, "planning again");
        Assert.Equal(typeof(States.GameModeAttackPlanningState), Current);
        game.Click(planning.StartButton, "planning's start button");

        // A full party chooses its opening hand: one card is marked, the mulligan's start swaps it and the battle runs.
        game.StepUntil(() => Top is MulliganScreen { IsInShownState: true } m && m.CardButton(0) is { } b && Clickable(b), "the mulligan");
        var mulligan = (MulliganScreen)Top!;
        game.Click(mulligan.CardButton(0), "the mulligan's first card");
        Assert.True(mulligan.IsSelected(0));
        game.Click(mulligan.StartButton, "the mulligan's start");
        Assert.Contains("Draw1", mulligan.Triggers);
        game.StepUntil(() => Current == typeof(States.GameModeAttackState), "the attack after the mulligan");
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");
        Assert.Equal(1, game.Embedded.Store.CountRows("battles"));
    }
}
