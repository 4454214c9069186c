using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Service;
using Orvandel.Service.Store;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Kingdom.Tests.KingdomWalk;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service: a party with a hero the service
/// records as hurt besieges a neighbour's fortress; the assault's battle lets that hero in with the health the
/// service's terms give it (its record regenerated to the start), not full health, and the service, playing the
/// upload again under those terms, takes the result.
/// </summary>
public sealed class KingdomAssaultHeroHealthWalkTests : IDisposable
{
    readonly ShiftedClock clock = new();
    readonly KingdomWalk game;

    public KingdomAssaultHeroHealthWalkTests() => game = new KingdomWalk("orvandel-kingdom-assault-health-", clock);

    public void Dispose() => game.Dispose();

    [Fact]
    public void AHurtHeroEntersAFortressAssaultWithItsStoredHealthAndTheServiceTakesTheBattle()
    {
        GameEntry.Install(game.Engine, [KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }
            && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map shown");
        var me = Me().PlayerId!;
        var mapId = Me().KingdomMap!.FortressInfo!.MapId;

        // The first hero of the starting deck, recorded knocked out at 20 health just now: the slow regeneration
        // leaves it well below full by the time the party has flown.
        int hero = 0;
        game.ChangeStored(profile =>
        {
            hero = profile["playerCards"]!.AsArray().OfType<JsonObject>().Select(c => c["cardId"]!.GetValue<int>()).First(id => id is >= 10000 and < 20000);
            profile["kingdomMap"]!["cardHealth"] = new JsonArray(new JsonObject
            {
                ["cardId"] = hero, ["health"] = 20, ["wasKOed"] = true, ["lastUpdateTs"] = ServiceTime.ToMilliseconds(game.Embedded.Service.Clock.UtcNow),
            });
        });

        // The party flies to a neighbour's fortress and besieges it.
        var target = game.Embedded.Store.Run(tx => IKingdomStoreTransaction.Of(tx).LoadHexesWithBuilding(mapId, Building.PlayerFortressTypeKey)
            .Where(h => JsonNode.Parse(h.Document)!["building"]!["ownerId"]!.GetValue<string>() != me)
            .Select(h => new Int2(h.X, h.Y)).First());
        BackendResponse.SendRaidPartyResponse? sent = null;
        BackendManager.Instance!.Communicator!.SendRaidParty(r => sent = r, [hero, 20001], target.x, target.y);
        game.StepUntil(() => sent != null, "the send's reply");
        Assert.False(sent!.BaseResponse.HasErrors, sent.BaseResponse.ToString());
        var party = Assert.Single(Me().KingdomMap!.RaidParties!);
        clock.Shift += TimeSpan.FromSeconds(party.TravelTime + 3);
        game.StepUntil(() => Me().KingdomMap!.RaidParties!.FirstOrDefault()?.Status == RaidPartyStatus.sieging, "the party besieging the fortress");

        // The besieged fortress's tap opens the party's query, whose start assaults it through the service.
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        game.Look(target);
        game.StepUntil(() => map.Objects!.GetBuildingAtHex(target) != null, "the fortress drawn");
        game.Press(ScreenOf(target));
        var raid = Assert.IsType<RaidPartyQuery>(Top);
        Assert.Equal(party.Id, raid.RaidId);
        game.StepUntil(() => raid.StartButton!.GameObject.ActiveInHierarchy, "the start button of the besieging party");
        game.Click(raid.StartButton!);
        Assert.Equal(KingdomAttackType.Fortress, KingdomsStateContainer.Instance!.AttackType);
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "the assault's planning");

        // The service's terms hold the hero below full health.
        var battleId = DefendingPlayer.Instance!.BattleId;
        var assault = game.Embedded.Store.Run(tx => IKingdomStoreTransaction.Of(tx).FindAssault(battleId))!;
        var terms = AttackTerms.FromJson(assault.Terms, out var problem);
        Assert.True(terms != null, problem);
        var stored = terms!.HeroHealthOf(hero);
        Assert.True(stored is >= 20 and < 100, $"the assault's terms give the hero {stored?.ToString() ?? "no"} health");
        // The game fights the assault under the random spawns' pool its terms hold, as the check of it will.
        Assert.NotEmpty(terms.RandomCharacters);
        Assert.Equal(terms.RandomCharacters, AttackTermsFlow.Current!.RandomCharacters);

        // The squad enters as the attack starts: the hero with that share of its health.
        var entered = new List<(int Id, int Delta)>();
        void OnStartingHealth(Combatant combatant, int delta) => entered.Add((combatant.Id, delta));
        CombatEventsChangeCombatantStartingHealth.AddListener(OnStartingHealth);
        Combatant? heroCombatant = null;
        void OnHero(Combatant combatant, int cardId)
        {
            if (cardId == hero)
                heroCombatant = combatant;
        }

        CombatEventsHeroCombatantCreated.AddListener(OnHero);
        try
        {
            game.Click(((AttackPlanningScreen)Top!).StartButton!);
            game.StepUntil(() => heroCombatant != null, "the hero in the battle");
        }
        finally
        {
            CombatEventsChangeCombatantStartingHealth.RemoveListener(OnStartingHealth);
            CombatEventsHeroCombatantCreated.RemoveListener(OnHero);
        }

        var max = heroCombatant!.CombatStats.MaxHealth;
        var expected = Math.Max(1, max * stored!.Value / 100);
        Assert.True(expected < max);
        Assert.Equal((heroCombatant.Id, expected - max), Assert.Single(entered));

        // Given up some turns in: the service plays the upload again under the same terms, whose digests hold the hero's health
        // from its first tick on, takes the result and ends the assault.
        game.StepUntil(() => Current == typeof(States.GameModeAttackState) && GameMenu.Instance!.HasActiveLayout<SurrenderWidget>(), "the attack with its surrender flag");
        game.StepUntil(() => SimBase.Current?.InternalTurn > 12, "some turns of the battle");
        var flag = GameMenu.Instance!.GetLayout<SurrenderWidget>();
        game.StepUntil(() => flag.IsInShownState && flag.FlagButton?.GameObject.ActiveInHierarchy == true, "the surrender flag shown");
        game.Click(flag.FlagButton!);
        game.StepUntil(() => flag.ConfirmButton?.GameObject.ActiveInHierarchy == true || Current != typeof(States.GameModeAttackState), "the surrender confirmation");
        if (Current == typeof(States.GameModeAttackState))
            game.Click(flag.ConfirmButton!);
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards || results.ReportError != null, "the service's answer to the results");
        Assert.Null(results.ReportError);
        Assert.True(results.Results!.TurnCount > 0 && results.Results.ReplayData != null, $"the battle sent no replay to check: turns {results.Results!.TurnCount}, replay {results.Results.ReplayData != null}");
        Assert.NotNull(game.Embedded.Store.Run(tx => IKingdomStoreTransaction.Of(tx).FindAssault(battleId))!.EndedMs);
    }
}
