using System.Text.Json.Nodes;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Tests;

/// <summary>A real attack against the service from a raw connection, fought headless on the test's side.</summary>
public static class ServiceAttack
{
    /// <summary>Finds an opponent and fights the scripted attack against it, as the load tool does.</summary>
    public static (JsonObject Found, BackendCombatResults Results) Attack(RawConnection attacker)
    {
        var found = attacker.Event("FindOpponent", new JsonObject { ["params"] = new JsonObject() });
        Assert.Null(RawConnection.ErrorCode(found));
        var script = found["scriptData"]!.AsObject();
        var me = ScriptedAttack.ReadProfile(attacker.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!.AsObject());
        var opponent = ScriptedAttack.ReadProfile(script["opponentProfile"]!.AsObject());
        var terms = ScriptedAttack.TermsFor(script["seed"]!.GetValue<int>(), me, opponent, script["randomCharacters"]);
        var (results, battle) = ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, me.PlayerId, opponent.PlayerId,
            script["battleId"]!.GetValue<string>());
        Assert.True(battle.Started, string.Join("; ", battle.Errors));
        return (found, results);
    }
}
