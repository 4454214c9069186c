using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A second player attacks the game's player and wins, through the service as the load tool plays; the game's
/// player, with the mouse only, opens the battle hub, finds that defence among the latest battles with its revenge
/// button, opens the revenge dialog and attacks: the service's revenge opponent is the raider, and planning shows
/// them.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class RevengeEndToEndTests : IDisposable
{
    readonly RunningGame game = new(new() { WaitSeconds = 60 });

    public RevengeEndToEndTests() => BattleCheck.LoadBuiltInRules();

    public void Dispose() => game.Dispose();

    static JsonObject Script(JsonObject reply) => reply["scriptData"]!.AsObject();

    static PlayerProfile ReadProfile(JsonObject json) => ScriptedAttack.ReadProfile(json);

    /// <summary>
    /// Signs in the game's device through a second connection (the game then signs in as that player), and a raider
    /// finds that player and wins the scripted attack; returns the raider's id and the battle's. It runs before the
    /// game starts, so the scripted battle and the service's check of it read the same rules.
    /// </summary>
    (string Raider, string BattleId) RaidTheGamesPlayer() => RaidTheGamesPlayer(game);

    /// <summary>The raid of <see cref="RaidTheGamesPlayer()"/> on any running game, for the walks that start from it.</summary>
    /// <summary>A second player raids the game's player; with <paramref name="versionInfo"/> both first report those rules versions.</summary>
    internal static (string Raider, string BattleId) RaidTheGamesPlayer(RunningGame game, JsonObject? versionInfo = null)
    {
        var device = Guid.NewGuid().ToString();
        Preferences.SetString(DeviceIdentity.PreferenceKey, device);
        var defender = RawConnection.SignedIn(game.Embedded.Service, device);
        var raider = RawConnection.SignedIn(game.Embedded.Service, "raider-device");
        if (versionInfo != null)
            foreach (var player in new[] { defender, raider })
                Assert.Null(RawConnection.ErrorCode(player.Event("SetVersionInfo", new JsonObject { ["versionInfo"] = versionInfo.DeepClone() })));
        Assert.Null(RawConnection.ErrorCode(raider.Event("UpdateRaidParty", new JsonObject
        {
            ["raidDeck"] = new JsonObject { ["deckIndex"] = 0, ["active"] = true, ["cards"] = new JsonArray(10001, 10002, 10009, 20001) },
        })));
        var found = raider.Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() });
        Assert.Null(RawConnection.ErrorCode(found));
        var me = ReadProfile(Script(raider.Event("SyncCompleteProfile"))["playerProfile"]!.AsObject());
        var opponent = ReadProfile(Script(found)["opponentProfile"]!.AsObject());
        Assert.Equal(defender.Session.UserId, opponent.PlayerId);
        var terms = ScriptedAttack.TermsFor(Script(found)["seed"]!.GetValue<int>(), me, opponent);
        var (results, battle) = ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, me.PlayerId, opponent.PlayerId,
            Script(found)["battleId"]!.GetValue<string>());
        Assert.True(battle.Started, string.Join("; ", battle.Errors));
        Assert.True(results.AttackerStars > results.DefenderStars, $"the scripted attack gave {results.AttackerStars} stars to {results.DefenderStars}");
        var complete = raider.Event("CombatComplete", new JsonObject { ["battleResults"] = OnlineCommunicator.CombatResultsObject(results) });
        Assert.True(RawConnection.ErrorCode(complete) == null, complete.ToJsonString());
        return (me.PlayerId!, results.BattleId!);
    }

    [Fact]
    public void ALostDefenceInTheHubsLogLeadsToARevengeAttackOnTheRaider()
    {
        var (raider, battleId) = RaidTheGamesPlayer();
        GameEntry.Install(game.Engine);
        game.Home();

        // Back after the raid, the player first sees it in the offline summary, then closes it.
        game.StepUntil(() => Top is OfflineActivityWidget { IsInShownState: true }, "the offline summary");
        var summary = (OfflineActivityWidget)Top!;
        Assert.Equal([battleId], summary.Rows.Select(r => r.Battle!.Id));
        game.Click(summary.CloseButton, "the summary's close button");
        game.Home();

        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true } hub && hub.LogEntries.Count > 0, "the battle hub with its log");
        var entry = ((BattleHUBScreen)Top!).LogEntries.Single(e => e.Battle!.Id == battleId);
        Assert.Equal(RevengeOffer.Button, entry.View.Revenge);
        game.Click(entry.RevengeButton, "the log entry's revenge button");

        // The raider attacked, so no shield of theirs stands in the way: the revenge dialog opens.
        game.StepUntil(() => TopDialog is RevengeBattleDialog { IsInShownState: true }, "the revenge dialog");
        var dialog = (RevengeBattleDialog)TopDialog!;
        Assert.Equal(battleId, dialog.BattleId);
        game.Click(dialog.AttackButton, "the revenge dialog's attack button");

        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true }, "planning the revenge");
        Assert.Equal(raider, DefendingPlayer.Instance!.Profile!.PlayerId);
        Assert.Equal(battleId, CombatEntryExitComponent.Instance!.RevengeBattleId);
    }
}
