/*
 * Checks that the place-card steps in the shipped tutorial files can be completed from the
 * starting profile. PlaceCardSteps scans the tutorial documents and yields a document name and
 * command index for each matching step, and Properties uses that pair to fetch the step again
 * inside the theory. The theory first checks the card against the profile and the card rules. It
 * then deserializes the starting fortress under a navigation fixture and tests the step's goal
 * against it. That work goes through shared instances such as CardSimDataFacade and
 * RoomPlacementRegister, so the class runs in the fortress collection.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Game.Tests.FortressPathing;
using XnaGeometry;
using ZorvClient.FirstTimeUserExperience;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>
/// Every place-card step of the shipped tutorials can be done by a new player: the card is one the starting profile
/// holds, and the goal is a cell the starting fortress accepts for its room (or a room the fortress has).
/// </summary>
[Collection(FortressCollection.Name)]
public sealed class ShippedPlaceCardStepTests
{
    static readonly string Data = Path.Combine(AppContext.BaseDirectory, "data");

    static JsonObject Properties(string document, int step) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "tutorials", document + ".json")))!["Commands"]![step]!["Properties"]!.AsObject();

    public static TheoryData<string, int> PlaceCardSteps()
    {
        var data = new TheoryData<string, int>();
        foreach (var file in Directory.GetFiles(Path.Combine(Data, "tutorials"), "*.json").Order())
        {
            var commands = JsonNode.Parse(File.ReadAllText(file))!["Commands"]!.AsArray();
            for (var i = 0; i < commands.Count; i++)
            {
                // The leading dot makes the whole class name match, whatever the namespace. A
                // command without a Type gives null, which compares unequal to true and is passed
                // over.
                if (((string?)commands[i]!["Type"])?.EndsWith(".FTUECommandInstructPlaceCard", StringComparison.Ordinal) == true)
                    data.Add(Path.GetFileNameWithoutExtension(file), i);
            }
        }

        return data;
    }

    [Fact]
    public void The_build_mode_tutorial_has_a_place_card_step()
    {
        // Pins one known row, so a changed filter or Type name that loses this tutorial fails here
        // instead of only shrinking the theory.
        Assert.Contains(PlaceCardSteps(), row => (string)row[0] == "ftue_build_mode");
    }

    [Theory]
    [MemberData(nameof(PlaceCardSteps))]
    public void A_new_player_holds_the_card_and_the_starting_fortress_accepts_its_goal(string document, int step)
    {
        var command = Properties(document, step);
        // An absent CardId, Mode or coordinate reads as 0, so the step is still judged, with that
        // value.
        var cardId = (int?)command["CardId"] ?? 0;
        var mode = (FTUECommandInstructPlaceCard.TargetingMode)((int?)command["Mode"] ?? 0);
        var where = $"{document} step {step} (card {cardId})";

        var profile = JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "resources", "Saves", "NoBackendDefaultProfile.json")))!;
        var held = profile["PlayerCards"]!.AsArray().FirstOrDefault(c => (int?)c!["CardId"] == cardId);
        Assert.True(held != null && (int?)held["Level"] >= 1 && (int?)held["Count"] >= 1, $"{where}: the starting profile does not hold the card");

        ShippedRules.Load();
        var cards = CardSimDataFacade.Instance;
        var row = cards.GetIndex(cardId);
        Assert.True(row >= 0, $"{where}: the card rules lack the card");

        // Order matters: the serializer is reset and the navigation fixture is in place before the
        // fortress is deserialized, and the placement checks below run while the fixture is still
        // alive.
        FortressJSONSerialization.Reset();
        using var nav = new NavigationFixture(RoomRulesDataAdapter.Instance, useBuiltInGrids: true);
        var player = new PlayerProfile { Level = (int?)profile["Level"] ?? 1, Fortress = new ZorvCore.Backend.Model.Fortress { RawData = DefaultFortress.LoadText() } };
        Assert.True(FortressJSONSerialization.Deserialize(null, true, player, null, 0, null), string.Join("; ", nav.Fortress.Errors));

        switch (mode)
        {
            // A GridPosition step whose card is not a room card matches neither case, so it ends
            // with the card checks above.
            case FTUECommandInstructPlaceCard.TargetingMode.GridPosition when cards.GetCardType(row) == CardType.Room:
                var cell = new Int2((int?)command["GridPos"]?["x"] ?? 0, (int?)command["GridPos"]?["y"] ?? 0);
                var room = Room.CreateRoom(cards.GetTargetID(row));
                var candidate = new RoomPlacementPreviewParams();
                // The preview parameters are filled from a temporary room, which is deinitialized
                // before the placement is judged; only the candidate goes into the check.
                candidate.Set(room);
                room.Deinit();
                candidate.GridPos = cell;
                candidate.ApplyRaisedRooms = false;
                Assert.True(RoomPlacementOperations.IsValidRoomPreviewPlacement(candidate), $"{where}: the starting fortress refuses the room on ({cell.x}, {cell.y})");
                break;
            case FTUECommandInstructPlaceCard.TargetingMode.Room:
                var goal = (int?)command["GoalData"] ?? 0;
                Assert.True(RoomPlacementRegister.Instance!.Find(goal) != null, $"{where}: the starting fortress has no room of type {goal}");
                break;
        }
    }
}
