using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>Finishes at once: a state queued behind it starts on the next update; alone, it is left and entered again.</summary>
public sealed class IdleState : BaseState<Character>
{
    public override bool Update(Character owner, float deltaTime) => true;
}

/// <summary>Turns the model from <see cref="Character.LastPosition"/> towards <see cref="Character.TargetPosition"/> at its rotation speed.</summary>
public sealed class RotationState : BaseState<Character>
{
    public override void Enter(Character owner) => owner.RotationTime = 0f;

    public override bool Update(Character owner, float deltaTime)
    {
        owner.RotationTime += deltaTime;
        var d = owner.TargetPosition - owner.LastPosition;
        d.Y = 0f;
        if (d.LengthSquared == 0f)
            return true;
        return !owner.RenderObject.UpdateRotation(d, deltaTime);
    }
}

/// <summary>Walks the character's path: each segment at the speed of the entry it starts from, teleports crossed at once, fading on stairs.</summary>
public sealed class MoveState : BaseState<Character>
{
    /// <summary>Seconds for each node of a stair of <paramref name="stairLength"/> nodes: a whole stair takes half a second.</summary>
    public static float TimePerStairNode(int stairLength) => 0.5f / stairLength;

    public override void Enter(Character owner)
    {
        if (owner.Path.Count == 0)
            return;
        owner.CurrentPathNode = 0;
        owner.DistanceTravelledInSegment = 0f;
        owner.RenderObject.Animated?.SetBoolAnimationParameter(CombatRendererConstants.ANIMATIONPARAMMOVE, true);
    }

    public override bool Update(Character owner, float deltaTime)
    {
        var path = owner.Path;
        if (path.Count == 0)
            return true;
        var render = owner.RenderObject;
        int cur = owner.CurrentPathNode;
        int last = path.Count - 1;
        float remaining = deltaTime;
        bool finished = false;
        while (cur < last && remaining > 0f)
        {
            int next = cur + 1;
            float used;
            bool partly = false;
            if (path[next].MoveType == MoveType.Teleport)
            {
                used = 0f;
            }
            else
            {
                float speed = path[cur].Speed;
                var from = path[cur].Position;
                var to = path[next].Position;
                float length = Vector3.Distance(from, to);
                float timeLeft = speed > 0f ? (length - owner.DistanceTravelledInSegment) / speed : float.PositiveInfinity;
                if (length <= 0f)
                    timeLeft = 0f;
                if (timeLeft > remaining)
                {
                    owner.DistanceTravelledInSegment += remaining * speed;
                    var along = length > 0f ? (to - from) / length : Vector3.Zero;
                    render.SetPosition(from + along * owner.DistanceTravelledInSegment);
                    render.LookAtIgnoreY(to);
                    owner.CurrentPathNode = cur;
                    used = remaining;
                    remaining = 0f;
                    partly = true;
                }
                else
                {
                    used = timeLeft;
                }
            }

            switch (path[next].MoveType)
            {
                case MoveType.StairsEnter:
                    if (!render.StartFade)
                    {
                        render.StartFade = true;
                        render.LerpTime = 0f;
                    }

                    render.Fade(used, 1f, 0f);
                    break;
                case MoveType.StairsExit:
                    if (render.StartFade)
                    {
                        render.StartFade = false;
                        render.LerpTime = 0f;
                    }

                    render.Fade(used, 0f, 1f);
                    break;
            }

            if (partly)
                break;
            owner.DistanceTravelledInSegment = 0f;
            if (next == last)
            {
                render.SetPosition(path[last].Position);
                finished = true;
                break;
            }

            // The model stands on the node it reached, also when the frame's time ends exactly there.
            render.SetPosition(path[next].Position);
            remaining -= used;
            cur = next;
            owner.CurrentPathNode = cur;
        }

        render.Animated?.SetFloatAnimationParameter(CombatRendererConstants.ANIMATIONPARAMMOVESPEED, (owner.Stats.SpeedGear - 1) * 0.25f);
        return finished;
    }

    public override void Exit(Character owner)
    {
        var a = owner.RenderObject.Animated;
        a?.SetBoolAnimationParameter(CombatRendererConstants.ANIMATIONPARAMMOVE, false);
        a?.SetFloatAnimationParameter(CombatRendererConstants.ANIMATIONPARAMMOVESPEED, 0f);
        // Left before the walk's end (an attack, a stun, a forced move): the model stands where the simulation has the
        // character, not part way along a step it will never finish.
        var path = owner.Path;
        if (path.Count > 0)
            owner.RenderObject.SetPosition(path[^1].Position);
        owner.CurrentPathNode = 0;
        path.Clear();
    }
}

/// <summary>Plays the ability's animation stretched over the attack's turns, facing the target or the triggered side.</summary>
public sealed class AttackState : BaseState<Character>
{
    public override void Enter(Character owner)
    {
        if (owner.AttackDuration < 0)
        {
            owner.AttackTimeRemaining = owner.AttackDuration;
            return;
        }

        var a = owner.RenderObject.Animated;
        int nominal = AbilityVisuals.Duration(owner.AttackAbilityIndex);
        // An attack of no turns has no length to stretch the clip over: it plays at its own speed.
        float speed = nominal == owner.AttackDuration || owner.AttackDuration == 0 || nominal <= 0 ? 1f : nominal / (float)owner.AttackDuration;
        a?.SetFloatAnimationParameter(CombatRendererConstants.ANIMATIONPARAMATTACKSPEED, speed);
        if (a != null)
        {
            var name = AbilityVisuals.Animation(owner.AttackAbilityIndex);
            int hash = name.Length > 0 ? Animator.StringToHash(name) : 0;
            // The built models play every attack in their "Attack" state.
            a.SetAnimationState(hash != 0 && a.HasState(hash) ? hash : CombatRendererConstants.ANIMATIONSTATEATTACK);
        }

        owner.AttackTimeRemaining = owner.AttackDuration * 0.25f;
        if (owner.AbilityTriggered)
        {
            owner.AbilityTriggered = false;
            owner.RotateToAbilityDirection(owner.AbilityDirection);
            owner.RotateDuringAttack = false;
        }
        else
        {
            owner.RotateDuringAttack = true;
        }
    }

    public override bool Update(Character owner, float deltaTime)
    {
        if (owner.TargetId != CombatRendererConstants.INVALIDTARGETID && owner.RotateDuringAttack
            && CombatRenderer.Current?.GetSpawnedObject(owner.TargetId) is { RenderObject.Root: { } targetRoot })
            owner.RenderObject.LookAtIgnoreY(targetRoot.Transform.Position);
        owner.AttackTimeRemaining -= deltaTime;
        return owner.AttackTimeRemaining <= 0f || owner.IsDead;
    }
}

/// <summary>Puts the model where the simulation last had it; finishes at once.</summary>
public sealed class CombatBlockedState : BaseState<Character>
{
    public override void Enter(Character owner) => owner.RenderObject.SetPosition(owner.LastSimPosition);

    public override bool Update(Character owner, float deltaTime) => true;
}

/// <summary>Plays the death (or destroy) animation and lets a flying character fall to the ground; never finishes.</summary>
public sealed class DeadState : BaseState<Character>
{
    public static readonly Vector3 fallSpeed = new(0f, 9.8f, 0f);

    /// <summary>How long past its end a death clip stays on screen before the character goes, as a share of the clip.</summary>
    public const float LingerFraction = 0.35f;

    /// <summary>Seconds a dead character without a death clip stays on screen.</summary>
    public const float StandInSeconds = 0.75f;

    public static float TimeDead(Character owner) => owner.deadTime;

    public override void Enter(Character owner)
    {
        owner.deadTime = 0f;
        int row = CombatantVisuals.CharacterRow(owner.RenderObject.ObjectDefinitionIndex);
        bool useDeath = row >= 0 && CharacterRenderingDataFacade.Instance.UseDeathAnim(row);
        owner.RenderObject.Animated?.SetAnimationState(useDeath ? CombatRendererConstants.ANIMATIONSTATEDEATH : CombatRendererConstants.ANIMATIONSTATEDESTROY);
    }

    public override bool Update(Character owner, float deltaTime)
    {
        owner.deadTime += deltaTime;
        var render = owner.RenderObject;
        if (render.Offset.Y > 0f)
        {
            var p = render.RootPosition - render.Offset;
            var offset = render.Offset - fallSpeed * deltaTime;
            if (offset.Y < 0f)
                offset = Vector3.Zero;
            render.Offset = offset;
            render.SetPosition(p);
        }

        return false;
    }
}
