using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvCore;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>Makes a camera behaviour the active one; completes at once.</summary>
public sealed class FTUECommandEnableCamera : FTUECommandBase
{
    public string? CameraId { get; set; }

    public bool MatchPrevious { get; set; }

    public bool SmoothTransition { get; set; }

    protected override void OnRun()
    {
        if (string.IsNullOrEmpty(CameraId))
            Log.Error("tutorial enable camera: no camera id; the step goes on without it");
        else
            CameraEventEnableCamera.SendMessage(CameraId, MatchPrevious, SmoothTransition);
        Finish();
    }
}

/// <summary>Forces camera dragging and zooming off (or lets them be again); completes at once.</summary>
public sealed class FTUECommandSetCameraInput : FTUECommandBase
{
    public bool DraggingDisabled { get; set; }

    public bool ZoomingDisabled { get; set; }

    protected override void OnRun()
    {
        CameraEventForceInputDisabled.SendMessage(DraggingDisabled, ZoomingDisabled);
        Finish();
    }
}

/// <summary>Lets the battle's follow camera swap to the combat camera by itself, or not; completes at once.</summary>
public sealed class FTUECommandSetFollowCameraAutoSwapEnabled : FTUECommandBase
{
    public bool Enabled { get; set; }

    protected override void OnRun()
    {
        CameraEventSetFollowCameraAutoSwapEnabled.SendMessage(Enabled);
        Finish();
    }
}

/// <summary>Shakes the camera with a shake of the camera configuration; completes at once.</summary>
public sealed class FTUECommandShakeCamera : FTUECommandBase
{
    public string? Id { get; set; }

    public FTUEVector3 Multipliers { get; set; } = new();

    public float Rate { get; set; }

    public float Time { get; set; }

    protected override void OnRun()
    {
        CameraEventShake.SendMessage(Id ?? string.Empty, new Vector3(Multipliers.x, Multipliers.y, Multipliers.z), Rate, Time);
        Finish();
    }
}

/// <summary>
/// Flies the camera to a point of the fortress or the battlefield: the eye stands at the point plus the eye offset and
/// looks back along it. Completes once the transition is started, not when the camera arrives. A target that is not
/// there (no such room, combatant or cell; the kingdom map's modes) logs and completes without a transition.
/// </summary>
public sealed class FTUECommandTransitionCamera : FTUECommandBase
{
    public enum TransitionMode
    {
        Position = 0,
        Room = 1,
        Character = 2,
        GridCell = 3,
        KingdomCoordinates = 4,
        KingdomFortress = 5,
        KingdomOutpost = 6,
        KingdomCard = 7,
    }

    public enum KingdomFlags
    {
        OwnedByLocalPlayer = 1,
        IsDestroyed = 2,
    }

    readonly Action<ICameraTransition?> configure;

    public FTUECommandTransitionCamera() => configure = ConfigureTransition;

    public int Mode { get; set; }

    public string? TransitionName { get; set; }

    public FTUEVector3 TransitionPositionOffsets { get; set; } = new();

    public FTUEVector3 TransitionRotationOffsets { get; set; } = new();

    public float TransitionFovOffset { get; set; }

    public FTUEVector3 TargetPoint { get; set; } = new();

    public FTUEVector3 EyeOffset { get; set; } = new();

    public int Id { get; set; }

    public float Fov { get; set; }

    public float Time { get; set; }

    public int Flags { get; set; }

    Vector3 Offset => new(TargetPoint.x, TargetPoint.y, TargetPoint.z);

    /// <summary>The point the camera looks at for the mode; none when the mode's target is missing.</summary>
    public Vector3? Target()
    {
        switch ((TransitionMode)Mode)
        {
            case TransitionMode.Room:
                if (RoomPlacementRegister.Instance?.Find(Id) is not { } room)
                    return null;
                return new Vector3(room.CentrePoint.x, room.CentrePoint.y, 0f) + Offset;
            case TransitionMode.Character:
                if (FTUECommandInstructPlayCard.WorldTarget.Value(FTUECommandInstructPlayCard.TargetingMode.Character, Id) is not { } found)
                    return null;
                return found.Point + Offset;
            case TransitionMode.GridCell:
                var cell = ZorvCore.FortressMap.Grid.Instance?.CellVerified(
                    (int)MathF.Round(TargetPoint.x, MidpointRounding.ToEven), (int)MathF.Round(TargetPoint.y, MidpointRounding.ToEven));
                if (cell == null)
                    return null;
                return GridSpaceConvertor.ToWorldSpacePosition(new Int2(cell.Pos.x, cell.Pos.y), (uint)Id);
            case TransitionMode.KingdomCoordinates:
                return KingdomMapHelper.GetHexWorldPos(new Int2(Nearest(TargetPoint.x), Nearest(TargetPoint.y)));
            case TransitionMode.KingdomFortress when (Flags & (int)FTUECommandUiHighlight.KingdomFlags.OwnedByLocalPlayer) != 0:
                return FTUEHooks.Profile.Value()?.KingdomMap?.FortressInfo is { } home ? KingdomMapHelper.GetHexWorldPos(new Int2(home.X, home.Y)) : null;
            case TransitionMode.KingdomFortress or TransitionMode.KingdomOutpost or TransitionMode.KingdomCard:
                return FTUECommandUiHighlight.NearestKingdomBuilding((hex, building, profile) => KingdomMatches(hex, building, profile))?.Building.Transform.Position;
            default:
                return Offset;
        }
    }

    static int Nearest(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Whether a kingdom building and its hex record are what the mode asks for, its level within the window.</summary>
    public bool KingdomMatches(ZorvCore.Backend.Model.MapHexData? hex, ZorvClient.Kingdoms.KingdomMapBuilding building, ZorvCore.Backend.Model.PlayerProfile profile)
    {
        var destroyedWanted = (Flags & (int)FTUECommandUiHighlight.KingdomFlags.IsDestroyed) != 0;
        if (hex == null || building.ShowsDestroyed != destroyedWanted)
            return false;
        bool InWindow(int level) => profile.Level + Nearest(TargetPoint.x) <= level && level <= profile.Level + Nearest(TargetPoint.y);
        return (TransitionMode)Mode switch
        {
            TransitionMode.KingdomFortress => building.BuildingType == ZorvClient.Kingdoms.KingdomMapBuildingType.Fortress && hex.Building is { } fortress && InWindow(fortress.Level),
            TransitionMode.KingdomOutpost => building.BuildingType == ZorvClient.Kingdoms.KingdomMapBuildingType.Outpost && hex.Outpost is { } outpost
                && (int)outpost.EncounterType == Id && InWindow(outpost.Level),
            TransitionMode.KingdomCard => building.BuildingType == ZorvClient.Kingdoms.KingdomMapBuildingType.Card && hex.Building is { } card
                && (card.OwnerId == profile.PlayerId) == ((Flags & (int)FTUECommandUiHighlight.KingdomFlags.OwnedByLocalPlayer) != 0)
                && InWindow(card.Level) && card.CardId == Id,
            _ => false,
        };
    }

    /// <summary>The view at <paramref name="target"/>: the eye at the target plus <paramref name="eye"/>, looking back along it.</summary>
    public static CameraTransform View(Vector3 target, Vector3 eye, float fov)
    {
        var view = new CameraTransform
        {
            position = target + eye,
            fieldOfView = fov,
            FocalDistance = eye.Length,
        };
        if (eye.Length > 0f)
            view.rotation = Quaternion.LookRotation(-eye, Vector3.Up);
        return view;
    }

    protected override void OnRun()
    {
        if (Target() is not { } target)
        {
            Log.Error($"tutorial camera transition: no {(TransitionMode)Mode} target {Id}; the step goes on without it");
            Finish();
            return;
        }

        CameraEventStartTransition.SendMessage(TransitionName ?? string.Empty, View(target, new Vector3(EyeOffset.x, EyeOffset.y, EyeOffset.z), Fov), Time, configure);
        Finish();
    }

    void ConfigureTransition(ICameraTransition? transition)
    {
        if (transition is not OffsetEasingCameraTransition offsets)
            return;
        offsets.PositionOffset = new Vector3(TransitionPositionOffsets.x, TransitionPositionOffsets.y, TransitionPositionOffsets.z);
        offsets.RotationOffset = new Vector3(TransitionRotationOffsets.x, TransitionRotationOffsets.y, TransitionRotationOffsets.z);
        offsets.FovOffset = TransitionFovOffset;
    }
}
