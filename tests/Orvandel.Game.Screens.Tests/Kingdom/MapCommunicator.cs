using System.Text.Json.Nodes;
using Orvandel.Game.Tests.Backend;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>
/// A communicator for the kingdom map: it keeps every map request with its callback until the test answers it (or,
/// with <see cref="Answer"/> set, answers at once from inside the call), answers the rules overrides at once, and
/// refuses or accepts a join.
/// </summary>
sealed class MapCommunicator : FakeCommunicator, IBackendCommunicator
{
    public List<(int Id, int X1, int Y1, int X2, int Y2, Action<GetKingdomMapDataResponse> Callback)> Requests { get; } = [];

    /// <summary>When set, a map request is answered inside the call with what this gives.</summary>
    public Func<int, int, int, int, List<MapData>?>? Answer { get; set; }

    public JsonObject? Overrides { get; set; }

    public bool RefuseJoin { get; set; }

    public int Joins { get; private set; }

    public static BaseResponseData Ok => new(false, new ErrorContainer());

    public static BaseResponseData Failed(string message) => new(true, new ErrorContainer { Code = "SYSTEM_ERROR", Message = message });

    public new void GetRulesOverride(Action<RuleOverrideResponse> callback) => callback(new RuleOverrideResponse(Ok, Overrides));

    public new void GetKingdomMapData(int mapRequestId, int x1, int y1, int x2, int y2, Action<GetKingdomMapDataResponse> callback)
    {
        Requests.Add((mapRequestId, x1, y1, x2, y2, callback));
        if (Answer != null)
            callback(new GetKingdomMapDataResponse(Ok, new MapDataRoot { MapData = Answer(x1, y1, x2, y2) }, mapRequestId));
    }

    public new void JoinKingdomMap(Action<JoinKingdomMapResponse> callback)
    {
        Joins++;
        callback(new JoinKingdomMapResponse(RefuseJoin ? Failed("the map is full") : Ok));
    }

    /// <summary>Answers request <paramref name="index"/> (in the order sent) with these groups.</summary>
    public void Reply(int index, params MapData[] groups)
    {
        var r = Requests[index];
        r.Callback(new GetKingdomMapDataResponse(Ok, new MapDataRoot { MapData = [.. groups] }, r.Id));
    }

    public static MapData Group(int x, int y, params MapHexData[] hexes) => new() { X = x, Y = y, Hexes = [.. hexes] };

    public static MapHexData Fortress(int x, int y, string owner, int level = 1, List<string>? borders = null) => new()
    {
        X = x, Y = y, Buildable = true, BorderOwnerIds = borders,
        Building = new Building { Type = Building.PlayerFortressTypeKey, OwnerId = owner, OwnerName = owner, Level = level, LeagueLevel = 2, FortressHealth = 100 },
    };

    public static MapHexData Outpost(int x, int y, OutpostEncounter kind = OutpostEncounter.camp) => new()
    {
        X = x, Y = y, Buildable = true, Outpost = new Outpost { Active = true, Level = 2, EncounterType = kind },
    };
}
