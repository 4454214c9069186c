using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// On every loaded combat model: the operations its clips' events name (effects started, looped and ended, sounds
/// and animator flags). Operation names are fixed by the clips and dispatched from a fixed table, never by reflection;
/// an unknown name is ignored.
/// </summary>
public sealed class AnimationEventHandler : Component, IAnimationEventReceiver
{
    CombatRenderer? combatRenderer;
    Character? ownerObj;
    Animated? anim;
    bool initialised;

    public int CombatOwnerId { get; set; }

    /// <summary>Sounds are placed at the model (characters) rather than played as interface sounds.</summary>
    public bool FollowTransform { get; private set; }

    /// <summary>The character audio events played (Spawn 0, Cheer 1), newest last; for sound players and tests.</summary>
    public event Action<int>? CharacterEventPlayed;

    protected override void OnCreated() => Init();

    public void Init()
    {
        initialised = true;
        combatRenderer = CombatRenderer.Current;
        ownerObj = combatRenderer?.GetSpawnedObject(CombatOwnerId) as Character;
        if (ownerObj != null)
        {
            anim = ownerObj.RenderObject.Animated;
            FollowTransform = true;
        }
    }

    public Character? Owner
    {
        get
        {
            if (!initialised)
                Init();
            return ownerObj;
        }
    }

    public void OnAnimationEvent(AnimationEvent animationEvent)
    {
        switch (animationEvent.FunctionName)
        {
            case "VFX":
                VFX(animationEvent.StringParameter);
                break;
            case "VFXStart":
                VFXStart(animationEvent.StringParameter);
                break;
            case "VFXEnd":
                VFXEnd(animationEvent.StringParameter);
                break;
            case "PlayCharacterEvent":
                PlayCharacterEvent(animationEvent.IntParameter);
                break;
            case "PlayAudio" or "PlayLayeredAudio":
                AnimationEventAudio.Play(this, animationEvent.StringParameter);
                break;
            case "PlayRandomAudio" or "PlayRandomLayeredAudio" or "PlayRandomLayerdAudio":
                AnimationEventAudio.PlayRandom(this, animationEvent.StringParameter);
                break;
            case "EnableAnimationParameter":
                EnableAnimationParameter(animationEvent.StringParameter);
                break;
        }
    }

    public void VFX(string vfxId)
    {
        if (!string.IsNullOrEmpty(vfxId))
            CombatEffects.Current.Value.CreateFiniteVFX(vfxId, CombatOwnerId, GameObject, Vector3.Zero, Owner);
    }

    public void VFXStart(string vfxId)
    {
        if (string.IsNullOrEmpty(vfxId))
            return;
        CombatEffects.Current.Value.StartInfiniteVFX(vfxId, CombatOwnerId, GameObject, Vector3.Zero, Owner);
        Owner?.AddInfiniteVFX(vfxId);
    }

    public void VFXEnd(string vfxId)
    {
        if (string.IsNullOrEmpty(vfxId))
            return;
        CombatEffects.Current.Value.EndInfiniteVFX(CombatOwnerId, vfxId);
        Owner?.RemoveInfiniteVFX(vfxId);
    }

    public void PlayCharacterEvent(int audioEvent)
    {
        AnimationEventAudio.PlayCharacterEvent(this, audioEvent);
        CharacterEventPlayed?.Invoke(audioEvent);
    }

    public void EnableAnimationParameter(string parameter)
    {
        if (!string.IsNullOrEmpty(parameter))
            anim?.SetBoolAnimationParameter(Animator.StringToHash(parameter), true);
    }

    /// <summary>The first node, depth first in child order starting with <paramref name="current"/>, named <paramref name="name"/>.</summary>
    public static Transform? SearchHierarchyForBone(Transform? current, string name)
    {
        if (current == null || string.IsNullOrEmpty(name))
            return null;
        if (current.GameObject.Name == name)
            return current;
        return current.FindDescendant(name);
    }
}

/// <summary>On a boss model: its spawn, its abilities' animations and its celebration, from the battle's events.</summary>
public sealed class BossRenderObject : Component
{
    readonly Action<Combatant, int, int, int> onStartAbility;
    readonly Action<CombatOutcome> onGameFinished;
    readonly Action<Combatant> onCreated;

    public BossRenderObject()
    {
        onStartAbility = OnStartAbility;
        onGameFinished = OnGameFinished;
        onCreated = OnCreated;
    }

    public Animator? BossAnimator { get; set; }

    protected override void OnEnabled()
    {
        CombatEventsCombatantStartAbility.AddListener(onStartAbility);
        CombatEventsGameFinished.AddListener(onGameFinished);
        if (CombatRenderer.Current != null)
            PlaySpawnAnim();
        else
            CombatEventsCombatantCreated.AddListener(onCreated);
    }

    protected override void OnDisabled()
    {
        CombatEventsCombatantStartAbility.RemoveListener(onStartAbility);
        CombatEventsGameFinished.RemoveListener(onGameFinished);
        CombatEventsCombatantCreated.RemoveListener(onCreated);
    }

    public void PlaySpawnAnim()
    {
        if (BossAnimator is { } a && a.HasState(0, CombatRendererConstants.ANIMATIONSTATESPAWN))
            a.Play(CombatRendererConstants.ANIMATIONSTATESPAWN);
    }

    void OnCreated(Combatant combatant)
    {
        if (combatant.IsBoss)
            PlaySpawnAnim();
    }

    void OnStartAbility(Combatant combatant, int targetId, int abilityIndex, int duration)
    {
        if (!combatant.IsBoss || BossAnimator is not { } a)
            return;
        var name = AbilityVisuals.Animation(abilityIndex);
        if (name.Length > 0 && a.HasParameter(Animator.StringToHash(name)))
            a.SetTrigger(name);
    }

    void OnGameFinished(CombatOutcome outcome)
    {
        if (outcome == CombatOutcome.Loss && BossAnimator is { } a && a.HasParameter(CombatRendererConstants.ANIMATIONSTATECELEBRATE))
            a.SetTrigger(CombatRendererConstants.ANIMATIONSTATECELEBRATE);
    }
}

/// <summary>Keeps its object upright: each frame its world rotation is put back to the identity.</summary>
public sealed class NegateRotate : Component
{
    protected override void OnLateUpdate() => Transform.Rotation = Quaternion.Identity;
}
