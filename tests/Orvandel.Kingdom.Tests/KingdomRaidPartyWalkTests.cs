using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Service;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using static Orvandel.Kingdom.Tests.KingdomWalk;
using States = ZorvCore.GameModes;

// Every walk runs a whole game in this process (one engine, one backend host, process-wide hooks): they run one by one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// A scripted player readying a kingdom raid party in the running game, headless, against the embedded service: the
/// launch option takes a new player to the kingdom map; the player is given more spells and a wounded hero in the
/// service's store; an attack on a land hex near the fortress opens the raid-party screen, where the player swaps a
/// spell (the service's kingdom deck follows), heals the wounded hero (the service takes the crowns the button
/// showed, which count the health regenerated since the record, and the hero is full) and sends the party, which the
/// service then has on its way, and the game is back on the map.
/// </summary>
public sealed class KingdomRaidPartyWalkTests : IDisposable
{
    readonly KingdomWalk game;

    public KingdomRaidPartyWalkTests() => game = new KingdomWalk("orvandel-raid-party-walk-");

    public void Dispose() => game.Dispose();

    string PlayerId => LocalPlayer.Instance!.Profile!.PlayerId!;

    JsonObject Stored() => JsonNode.Parse(game.Embedded.Store.Run(tx => tx.LoadProfile(PlayerId))!)!.AsObject();

    void ChangeStored(Action<JsonObject> change)
    {
        game.Embedded.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(PlayerId)!)!.AsObject();
            change(profile);
            tx.SaveProfile(PlayerId, profile.ToJsonString(), ServiceTime.ToMilliseconds(game.Embedded.Service.Clock.UtcNow));
            return 0;
        });
        var synced = false;
        BackendManager.Instance!.Communicator!.SyncCompleteProfile(_ => synced = true);
        game.StepUntil(() => synced, "the synced profile");
    }

    /// <summary>The card ids of the stored kingdom deck at <paramref name="index"/>; none while it is not stored.</summary>
    int[] StoredDeck(int index) => Stored()["kingdomRaidParty"] is JsonArray decks && index < decks.Count ? Ids(decks[index]?["cards"]) : [];

    static int[] Ids(JsonNode? cards) => (cards as JsonArray ?? []).Select(c => c!["cardId"]!.GetValue<int>()).ToArray();

    [Fact]
    public void ThePlayerSwapsASpellHealsAHeroAndSendsThePartyThroughTheService()
    {
        GameEntry.Install(game.Engine, [KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }
            && KingdomMapHelper.KingdomMap is { Shown: true }, "the kingdom map");

        // Four spells and 50 crowns; the first hero recorded at 40 health 18 minutes ago, risen to 70 since (36 s a percent).
        int hero = 0;
        ChangeStored(profile =>
        {
            profile["crowns"] = 50;
            var cards = profile["playerCards"]!.AsArray();
            var template = cards.OfType<JsonObject>().First(c => c["cardId"]!.GetValue<int>() == 20001);
            foreach (var id in new[] { 20002, 20003, 20004 })
            {
                var spell = template.DeepClone().AsObject();
                spell["cardId"] = id;
                cards.Add(spell);
            }

            hero = cards.OfType<JsonObject>().Select(c => c["cardId"]!.GetValue<int>()).First(id => id is >= 10000 and < 20000);
            var recorded = ServiceTime.ToMilliseconds(game.Embedded.Service.Clock.UtcNow.AddMinutes(-18));
            profile["kingdomMap"]!["cardHealth"] = new JsonArray(new JsonObject { ["cardId"] = hero, ["health"] = 40, ["wasKOed"] = false, ["lastUpdateTs"] = recorded });
        });

        // The attack query's choice: a land hex near the fortress.
        var map = KingdomMapHelper.KingdomMap!;
        var info = LocalPlayer.Instance!.Profile!.KingdomMap!.FortressInfo!;
        var target = KingdomScreenProbes.PartyTarget(map, new XnaGeometry.Int2(info.X, info.Y))!.Value;
        KingdomsStateContainer.Instance!.AttackCoordX = target.x;
        KingdomsStateContainer.Instance.AttackCoordY = target.y;
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeKingdomSelectRaidParty));
        game.StepUntil(() => Top is KingdomsBattleScreenGlobal { IsInShownState: true }, "the raid-party screen");
        var screen = (KingdomsBattleScreenGlobal)Top!;
        game.StepUntil(() => StoredDeck(0).Length == 6, "the service holding the active deck");
        Assert.Contains(hero, screen.SelectedHeroes.Select(s => s.Hero?.CardId ?? 0));
        // Each hero slot wears its category's and its damage type's badges, pictures the atlas holds, and each of
        // its abilities its action-point cost as the card face shows it.
        foreach (var heroSlot in screen.SelectedHeroes.Where(s => s.Hero != null))
        {
            Assert.Equal(KingdomsHeroSummary.CategorySprite(KingdomsHeroSummary.CategoryOf(heroSlot.Hero!.CardId)!.Value), heroSlot.CategoryShown);
            Assert.NotNull(heroSlot.DamageTypeShown);
            Assert.All(new[] { heroSlot.CategoryShown, heroSlot.DamageTypeShown }, sprite => Assert.NotNull(game.Engine.Ui.Atlases.FindSprite(sprite)));
            var costed = heroSlot.AbilityCards.Where(a => a.Card != null).ToList();
            Assert.NotEmpty(costed);
            Assert.All(costed, a => Assert.Equal(ZorvClient.UI.Cards.CardFaceRules.ActionPointBadge(ZorvClient.UI.Cards.DisplayCard.RulesCost(a.Card!.CardId)) ?? "", a.PointsShown));
            Assert.Contains(costed, a => a.PointsShown.Length > 0);
        }

        var spells = screen.SelectedSpells.Select(s => s.Card!.CardId).ToArray();
        int free = new[] { 20001, 20002, 20003, 20004 }.Except(spells).Single();

        // Swap the last spell: a first tap previews the free spell, a second puts it in.
        screen.SelectedSpells[2].Press();
        var entry = screen.SpellEntries.Single(e => e.Card!.CardId == free);
        entry.Press();
        entry.Press();
        Assert.Equal([spells[0], spells[1], free], screen.SelectedSpells.Select(s => s.Card!.CardId));
        game.StepUntil(() => StoredDeck(0).Contains(free), "the service's deck with the swapped spell");

        // Heal the wounded hero: the 30 points it still misses at 50 a crown are 1 crown, and the service takes that.
        var slot = screen.SelectedHeroes.Single(s => s.Hero?.CardId == hero);
        Assert.Equal(1, slot.HealCost);
        slot.HealHeroButton!.OnClick.Invoke();
        game.StepUntil(() => Stored()["crowns"]!.GetValue<int>() != 50, "the service taking the crowns");
        Assert.Equal(49, Stored()["crowns"]!.GetValue<int>());
        Assert.Equal(100, Stored()["kingdomMap"]!["cardHealth"]!.AsArray().Single(h => h!["cardId"]!.GetValue<int>() == hero)!["health"]!.GetValue<int>());
        game.StepUntil(() => !slot.HealShown, "the healed hero at full health");

        // Send: back on the map with the party on its way.
        Assert.True(screen.SendButton!.Interactable);
        screen.SendButton.OnClick.Invoke();
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }, $"the map again (status {screen.StatusShown}, sending {screen.Sending})");
        var parties = Stored()["kingdomMap"]!["raidParties"]!.AsArray();
        var party = Assert.Single(parties)!;
        Assert.Equal(StoredDeck(0).Order(), party["cards"]!.AsArray().Select(c => c!.GetValue<int>()).Order());
        Assert.Equal((target.x, target.y), (party["destination"]!["x"]!.GetValue<int>(), party["destination"]!["y"]!.GetValue<int>()));
    }
}
