using System.Text.Json.Nodes;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Service.Battles;

/// <summary>
/// The service's own reading of a saved fortress against the placement rules, after it loads as a battle loads
/// it: every room the player placed (stair rooms are made by the fortress itself) must stand where the rules allow
/// it, standing on the ground or a platform and reached from a stairwell; spells and hatches must stand where they
/// may. Runs inside a battle check's own world.
/// </summary>
public static class FortressLayoutRules
{
    /// <summary>{"ok": true}, or {"ok": false, "problem": ...} naming the first item out of place.</summary>
    public static string Check(string fortressJson, int playerLevel)
    {
        using var battle = HeadlessBattle.Create(new HeadlessBattleSetup { FortressJson = fortressJson, PlayerLevel = Math.Max(1, playerLevel), SquadPortal = 0 });
        if (!battle.Result.Started)
            return Refused(string.Join("; ", battle.Result.Errors));
        return Problem() is { } problem ? Refused(problem) : new JsonObject { ["ok"] = true }.ToJsonString();
    }

    /// <summary>The first room, hatch or spell of the loaded fortress that the rules refuse where it stands, or null.</summary>
    public static string? Problem()
    {
        var grid = Grid.Instance;
        if (grid == null)
            return "no fortress grid is loaded";
        foreach (var room in (RoomPlacementRegister.Instance?.Enumerator ?? []).ToList())
        {
            if (room.HasOptions(RoomOptions.StairwellPlaceable))
                continue;
            if (!StandsValidly(room))
                return $"room type {room.TypeId} at {room.GridPos.x},{room.GridPos.y} stands where the placement rules do not allow it";
        }

        foreach (var hatch in HatchPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (!Hatch.IsValidLocation(hatch.GridPos, hatch))
                return $"hatch type {hatch.TypeId} at {hatch.GridPos.x},{hatch.GridPos.y} does not stand on a stair";
        }

        foreach (var spell in SpellPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (spell is SpellBuildItem item && !item.ValidPosition(spell.GridPos))
                return $"spell type {spell.TypeId} at {spell.GridPos.x},{spell.GridPos.y} stands where it may not";
        }

        return null;
    }

    // The room is lifted (its cells marked as being placed) so that its own cells do not count against it, tested
    // where it stands without moving anything, and put down again.
    static bool StandsValidly(IRoom room)
    {
        var p = new RoomPlacementPreviewParams();
        p.Set(room);
        p.GridPos = room.GridPos;
        p.ApplyRaisedRooms = false;
        p.BuildItemToIgnore = room;
        room.IsPlacing = true;
        Announce(room, RoomPlacingEvent.State.Begin);
        try
        {
            return Grid.BoundsCheck(room.GridPos, room.GridSize) && RoomPlacementOperations.IsValidRoomPreviewPlacement(p);
        }
        finally
        {
            room.IsPlacing = false;
            Announce(room, RoomPlacingEvent.State.End);
        }
    }

    static void Announce(IRoom room, RoomPlacingEvent.State state) =>
        BrenkCommon.Core.EventManager.Instance.SendEvent(new RoomPlacingEvent { Placing = state, BuildItem = room });

    static string Refused(string problem) => new JsonObject { ["ok"] = false, ["problem"] = problem }.ToJsonString();
}
