/*
 * Runs each JSON object through the three kingdom push handlers and then through the map-area
 * mapping, whatever message it was meant to be. The handlers work on process-wide state, the event
 * manager and BackendHooks, which Setup prepares and Teardown resets. Text that is not JSON, and
 * map data the mapper refuses, end quietly; other exceptions escape as findings.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Fuzz.Targets;

/// <summary>
/// The kingdom map's pushed messages ("KingdomMapSync", "KingdomMapRaidPartySync", "KingdomMapTicker") and the
/// map-area reply: a message that cannot be read is dropped with a logged error; nothing escapes the handlers.
/// </summary>
public sealed class KingdomPushTarget : FuzzTarget
{
    public override string Name => "kingdom-pushes";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text("""{"fortressInfo":{"mapId":1,"x":3,"y":4,"fortressHealth":900,"kingdomCardsPlaced":[{"hex":{"x":3,"y":5},"cardId":50001}]},"cardHealth":[{"cardId":10001,"health":40,"wasKOed":true,"lastUpdateTs":5}]}"""),
        FuzzSamples.Text("""{"raidParty":{"id":"rp1","cards":[1,2],"heroCards":[1],"departTs":1,"travelTime":30,"status":"attacking","origin":{"attackerId":"me","x":1,"y":1},"destination":{"x":4,"y":4}}}"""),
        FuzzSamples.Text("""{"data":{"attackerName":"Ana","x":3,"y":4},"createdTs":1000,"eventType":"map_NewGuild"}"""),
        FuzzSamples.Text("""{"mapData":[{"x":0,"y":0,"hexes":[{"x":1,"y":2,"buildable":true,"building":{"type":"playerFortress","ownerId":"me","fortressHealth":5.5},"outpost":{"encounterType":"camp"},"borderOwnerIds":["me"]}]}]}"""),
    ];

    public override void Setup()
    {
        EventManager.Instance.Init();
        BackendHooks.Reset();
    }

    public override void Teardown()
    {
        EventManager.Instance.Deinit();
        BackendHooks.Reset();
    }

    public override void Run(byte[] input)
    {
        JsonObject? data;
        try
        {
            data = OutsideText.ParseNode(FuzzInput.Text(input)) as JsonObject;
        }
        catch (JsonException)
        {
            return;
        }

        // Valid JSON that is not an object, such as [1], ends up null through the cast and is
        // skipped, because ScriptMessage is given an object here.
        if (data == null)
            return;

        // Replaced for each case so that changes a handler makes to the profile do not carry over
        // to the next input. The id "me" matches the owner and attacker ids in the samples.
        BackendHooks.LocalProfile.Value.Profile = new PlayerProfile { PlayerId = "me", KingdomMap = new KingdomMapPlayerData() };
        OnlineCommunicator.HandleKingdomMapSync(new ScriptMessage("KingdomMapSync", data));
        OnlineCommunicator.HandleKingdomMapRaidPartySync(new ScriptMessage("KingdomMapRaidPartySync", data));
        OnlineCommunicator.HandleKingdomMapTicker(new ScriptMessage("KingdomMapTicker", data));
        try
        {
            var root = RecordMapper.Read<MapDataRoot>(data);
            // Mutated input can hold null at each level: a null list or group counts as empty and
            // a null hex is skipped. Comparing a hex with itself is enough to make CompareData
            // read its fields.
            foreach (var hex in root.MapData?.SelectMany(g => g?.Hexes ?? []) ?? [])
                hex?.CompareData(hex);
        }
        catch (RecordMappingException)
        {
        }
    }
}
