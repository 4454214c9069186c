using System.Text.Json.Nodes;
using BrenkCommon.Core;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Service.Tests;

/// <summary>
/// The service reads a saved fortress against the placement rules itself: a layout the client's rules would refuse
/// is not stored, whatever the client says, and the reply says which item is out of place.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class FortressSaveRulesTests : IDisposable
{
    readonly ServiceFixture fixture = new();

    public FortressSaveRulesTests()
    {
        ProcessState.Reset();
        BattleCheck.LoadBuiltInRules();
    }

    public void Dispose()
    {
        ProcessState.Reset();
        fixture.Dispose();
    }

    static JsonObject DefaultLayout() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "fortresses", "defaultFortress.json")))!.AsObject();

    static JsonObject Room(JsonObject layout, int index) => layout["Rooms"]![index]!.AsObject();

    // The default fortress: barracks (6) at 4,4 left of the stairwell in column 6; a bridge (17) at 7,4 with the
    // throne room (3) on it at 7,5; a trapdoor hatch (16) at 6,4 and a spell at 8,5.
    public static TheoryData<string, Action<JsonObject>, string?> Layouts => new()
    {
        { "the default fortress", _ => { }, null },
        { "the barracks hanging in the air", l => Room(l, 0)["y"] = 6, "room type 6 at 4,6" },
        { "the barracks away from every stairwell", l => { Room(l, 0)["x"] = 9; Room(l, 0)["y"] = 7; }, "room type 6 at 9,7" },
        { "the hatch off the stairwell", l => l["Items"]![0]!["x"] = 5, "hatch type 16 at 5,4" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ALayoutIsStoredOnlyWhenEveryItemStandsWhereTheRulesAllow(string name, Action<JsonObject> edit, string? refusedItem)
    {
        var player = fixture.Connect();
        Assert.Null(RawConnection.ErrorCode(player.Authenticate("device-" + name.GetHashCode())));
        var before = player.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!["fortress"]!.ToJsonString();
        var layout = DefaultLayout();
        edit(layout);

        var reply = player.Event("SaveFortress", new JsonObject { ["description"] = "mine", ["data"] = layout.ToJsonString() });
        var after = player.Event("SyncCompleteProfile")["scriptData"]!["playerProfile"]!["fortress"]!;

        if (refusedItem == null)
        {
            Assert.Null(RawConnection.ErrorCode(reply));
            Assert.Equal("mine", after["description"]!.GetValue<string>());
            return;
        }

        Assert.Equal("BAD_DATA", RawConnection.ErrorCode(reply));
        Assert.Contains(refusedItem, reply.ToJsonString());
        Assert.Equal(before, after.ToJsonString());
    }
}
