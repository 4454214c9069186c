using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>A hero's twin was made (its render id): camera triggers and the follow camera start tracking it.</summary>
public sealed class CombatRendererEventsHeroCreated : StaticBaseEvent<CombatRendererEventsHeroCreated, int>
{
}

/// <summary>A hero's twin was released (its render id), after its death or at once when it left the battle.</summary>
public sealed class CombatRendererEventsHeroKilled : StaticBaseEvent<CombatRendererEventsHeroKilled, int>
{
}

/// <summary>A hero's model moved (render id, world position of its root).</summary>
public sealed class CombatRendererEventsHeroMoved : StaticBaseEvent<CombatRendererEventsHeroMoved, int, Vector3>
{
}

/// <summary>At the end of a battle, once per cheering character; the renderer's own queue plays it one turn later.</summary>
public sealed class CombatRendererEventCharacterCheer : StaticBaseEvent<CombatRendererEventCharacterCheer, Combatant>
{
}

/// <summary>The renderer has heard the battle's outcome.</summary>
public sealed class GameFinishedEvent : StaticBaseEvent<GameFinishedEvent>
{
}

/// <summary>A path preview starts (true) or has put the simulation back (false): the renderer drops or remakes its queue.</summary>
public sealed class PathPreviewToggled : StaticBaseEvent<PathPreviewToggled, bool>
{
}

/// <summary>The tutorial shows or hides the battle's health bars.</summary>
public sealed class CombatRendererSetHealthBarVisibility : StaticBaseEvent<CombatRendererSetHealthBarVisibility, bool>
{
}

/// <summary>The tutorial shows or hides the floating damage texts.</summary>
public sealed class CombatRendererSetDamageTextVisibility : StaticBaseEvent<CombatRendererSetDamageTextVisibility, bool>
{
}

/// <summary>
/// What the battle's end asks of the cameras: the flight to the throne room (the target pose and its seconds) and
/// the gate keeper's end animation. Until the camera events are wired, the throne flight goes to the camera
/// controller directly and the animation does nothing.
/// </summary>
public static class CombatRendererHooks
{
    public static readonly Hook<Action<CameraTransform, float>> CentreCameraOnThrone =
        new((target, seconds) => CameraControllerComponent.Instance?.TransitionTo("Default", target, seconds));

    public static readonly Hook<Action> GateKeeperEndCamera = new(() =>
    {
        CameraEventEnableCamera.SendMessage(CameraBehaviorID.AnimatedCamera, false, false);
        AnimatedCameraPlayAnimation.SendMessage(CameraBehaviorID.GateKeeperEnd);
    });

    /// <summary>Whether the battle is a kingdom battle against a gate keeper.</summary>
    public static readonly Hook<Func<bool>> IsGateKeeperBattle = new(() => CameraBehaviorID.InGateKeeper);

    /// <summary>The tuning's hero bar count ("raidPartyHeroCount").</summary>
    public static readonly Hook<Func<int>> RaidPartyHeroCount = new(() => TuningInt("raidPartyHeroCount", 4));

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(CombatRendererHooks));

    public static int TuningInt(string key, int fallback)
    {
        var tuning = BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance;
        return tuning.HasKey(key) ? tuning.GetIntValue(key) : fallback;
    }
}
