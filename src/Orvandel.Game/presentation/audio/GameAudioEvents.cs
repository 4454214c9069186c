using BrenkCommon.Client.Audio;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvClient.UI;

namespace ZorvClient;

/// <summary>A vault has been opened on screen: its reward sound plays.</summary>
public sealed class AudioVaultOpened : StaticBaseEvent<AudioVaultOpened>
{
}

/// <summary>
/// Sound on the game's events, through the audio manager: music and the snapshot per game-mode state, and in battles
/// a sound at the combatant for each attack started (its kind's attack sound; structures and spells their own), each
/// hit taken (the target kind's hit sound), each death, each card played from the hand, each ability a hero triggers,
/// and at the end the victory or defeat music with a cheer. Build mode's pick-up, drop and delete play the interface
/// table's move, place and remove sounds; a forced placement plays nothing. Events heard while the audio manager is
/// not initialised are skipped.
/// </summary>
public static class GameAudioEvents
{
    static readonly Action<Combatant, int, int, int> onStartAbility = OnStartAbility;
    static readonly CombatEventsCombatantHealthChanged.Callback onHealthChanged = OnHealthChanged;
    static readonly Action<Combatant> onRemoved = OnRemoved;
    static readonly Action<CombatDeckPile, CombatDeckPile, int> onCardMoved = OnCardMoved;
    static readonly Action<Combatant, int, bool> onAbilityTriggered = OnAbilityTriggered;
    static readonly Action<CombatOutcome> onFinished = OnFinished;
    static readonly Action onVault = OnVault;
    static readonly EventHandler onState = OnStateEntered;
    static readonly EventHandler onPlacing = OnPlacing;
    static readonly EventHandler onTrashed = OnTrashed;
    static readonly Action onSpellPlaced = OnSpellPlaced;
    static bool installed;

    static GameAudioEvents() => ProcessState.Register(static () => installed = false);

    public static bool Installed => installed;

    public static void Install()
    {
        if (installed)
            return;
        installed = true;
        CombatEventsCombatantStartAbility.AddListener(onStartAbility);
        CombatEventsCombatantHealthChanged.AddListener(onHealthChanged);
        CombatEventsCombatantRemoved.AddListener(onRemoved);
        CombatEventsCombatDeckCardMoved.AddListener(onCardMoved);
        CombatEventsAbilityTriggered.AddListener(onAbilityTriggered);
        CombatEventsGameFinished.AddListener(onFinished);
        AudioVaultOpened.AddListener(onVault);
        EventManager.Instance.AddListener<GameModeStateEnteredEvent>(onState);
        EventManager.Instance.AddListener<RoomPlacingEvent>(onPlacing);
        EventManager.Instance.AddListener<BuildModeTrashedRoom>(onTrashed);
        SpellPlacedEnd.AddListener(onSpellPlaced);
    }

    public static void Uninstall()
    {
        if (!installed)
            return;
        installed = false;
        CombatEventsCombatantStartAbility.RemoveListener(onStartAbility);
        CombatEventsCombatantHealthChanged.RemoveListener(onHealthChanged);
        CombatEventsCombatantRemoved.RemoveListener(onRemoved);
        CombatEventsCombatDeckCardMoved.RemoveListener(onCardMoved);
        CombatEventsAbilityTriggered.RemoveListener(onAbilityTriggered);
        CombatEventsGameFinished.RemoveListener(onFinished);
        AudioVaultOpened.RemoveListener(onVault);
        SpellPlacedEnd.RemoveListener(onSpellPlaced);
        if (EventManager.Instance.IsActive)
        {
            EventManager.Instance.RemoveListener<GameModeStateEnteredEvent>(onState);
            EventManager.Instance.RemoveListener<RoomPlacingEvent>(onPlacing);
            EventManager.Instance.RemoveListener<BuildModeTrashedRoom>(onTrashed);
        }
    }

    static AudioManager? Manager => BrenkAudioManager.Initialized ? AudioManager.Instance : null;

    /// <summary>The clip name an attack by <paramref name="c"/> plays.</summary>
    public static string AttackSound(Combatant c) => c.Type switch
    {
        CombatantType.Character => KindSound("attack_", c),
        CombatantType.Spell => GameSounds.AbilityCast,
        _ => GameSounds.StructureAttack,
    };

    /// <summary>The clip name a hit on <paramref name="c"/> plays.</summary>
    public static string HitSound(Combatant c) => c.Type == CombatantType.Character ? KindSound("hit_", c) : GameSounds.StructureHit;

    static string KindSound(string prefix, Combatant c)
    {
        var kind = GameSounds.KindName(c.DataSetIndex);
        return kind.Length == 0 ? prefix + "structure" : prefix + kind;
    }

    static Vector3 At(Combatant c) => new(c.Position.x, c.Position.y, c.Position.z);

    static void OnStartAbility(Combatant c, int targetId, int abilityRow, int duration)
    {
        if (Manager is not { } m || c.SimOnly || c.Type == CombatantType.Projectile)
            return;
        m.Play3dSFX(GameSounds.World(AttackSound(c), MixerType.CharacterAudio), At(c));
    }

    static void OnHealthChanged(Combatant target, int delta, int abilityId, int abilityRow, Combatant? source)
    {
        if (Manager is not { } m || delta >= 0 || target.SimOnly)
            return;
        m.Play3dSFX(GameSounds.World(HitSound(target), MixerType.CharacterHit), At(target));
    }

    static void OnRemoved(Combatant c)
    {
        if (Manager is not { } m || !c.Dead || c.SimOnly || c.Type == CombatantType.Projectile)
            return;
        m.Play3dSFX(GameSounds.World(GameSounds.Death, MixerType.CharacterAudio), At(c));
    }

    static void OnCardMoved(CombatDeckPile from, CombatDeckPile to, int index)
    {
        if (Manager is { } m && from == CombatDeckPile.Hand && to is CombatDeckPile.Discard or CombatDeckPile.OutOfPlay)
            m.PlaySimpleUIAudio(GameSounds.World(GameSounds.CardPlay, MixerType.UI), null);
    }

    static void OnAbilityTriggered(Combatant c, int abilityId, bool face)
    {
        if (Manager is { } m && c.IsHero && !c.SimOnly)
            m.Play3dSFX(GameSounds.World(GameSounds.AbilityCast, MixerType.ExplosionsProjectile), At(c));
    }

    static void OnFinished(CombatOutcome outcome)
    {
        if (Manager is not { } m)
            return;
        switch (outcome)
        {
            case CombatOutcome.Victory:
                m.PlayMusic(MusicTypeID.Victory);
                m.PlaySimpleUIAudio(GameSounds.World(GameSounds.Celebrate, MixerType.VaultReward), null);
                break;
            case CombatOutcome.Loss:
                m.PlayMusic(MusicTypeID.Defeat);
                break;
        }
    }

    static void OnVault()
    {
        Manager?.PlaySimpleUIAudio(GameSounds.World(GameSounds.VaultOpen, MixerType.VaultReward), null);
    }

    /// <summary>The music and snapshot a game-mode state sets, by the state's class name; null for states that keep what plays.</summary>
    public static (MusicTypeID Music, AudioSnapshot Snapshot)? ForState(string name) => name switch
    {
        "GameModeYourFortressState" or "GameModeCollectionsState" or "GameModeStoreState" or "GameModeGuildState" or "GameModeMissionsState"
            => (MusicTypeID.Fortress, AudioSnapshot.Default),
        "GameModeBuildState" => (MusicTypeID.Fortress, AudioSnapshot.Build),
        "GameModeAttackPlanningState" or "GameModeMulliganState" or "GameModeDefensePortalSelectionState" => (MusicTypeID.Planning, AudioSnapshot.Attack),
        "GameModeAttackState" or "GameModeCombatDefenseState" or "GameModeDefenseState" or "GameModeCombatReplayState" or "GameModeReplayState"
            => (MusicTypeID.Attack, AudioSnapshot.Attack),
        "GameModeAttackSelectionState" or "GameModeKingdomStartBattleState" => (MusicTypeID.Kingdoms, AudioSnapshot.CampaignMap),
        _ => null,
    };

    static void OnStateEntered(object? sender, EventArgs e)
    {
        if (Manager is not { } m || sender is not GameModeStateEvent state)
            return;
        var name = state.StateType?.Name ?? state.StateName;
        if (ForState(name) is not { } set)
            return;
        m.PlayMusic(set.Music);
        m.SetSnapshot(set.Snapshot);
    }

    static void OnPlacing(object? sender, EventArgs e)
    {
        if (Manager is not { } m || sender is not RoomPlacingEvent { ForcedPlacement: false } placing)
            return;
        // A spell's place sound comes when its overlay says it is placed.
        if (placing.Placing == RoomPlacingEvent.State.Begin)
            m.PlayUIAudio(UIAudioClipID.BuildModeMoveRoom);
        else if (placing.BuildItem is not ISpell)
            m.PlayUIAudio(UIAudioClipID.BuildModePlaceRoom);
    }

    static void OnSpellPlaced() => Manager?.PlayUIAudio(UIAudioClipID.BuildModePlaceRoom);

    static void OnTrashed(object? sender, EventArgs e) => Manager?.PlayUIAudio(UIAudioClipID.BuildModeRemoveRoom);
}

/// <summary>Every toolkit button and toggle clicks with the interface table's ButtonClick1 (a sound button plays its own instead).</summary>
public static class UIButtonClickAudio
{
    static UiSystem? hooked;

    static UIButtonClickAudio() => ProcessState.Register(Uninstall);

    public static void Install()
    {
        Uninstall();
        var ui = GameEngine.Current?.Ui;
        if (ui == null)
            return;
        ui.Clicked += OnClicked;
        hooked = ui;
    }

    public static void Uninstall()
    {
        if (hooked != null)
            hooked.Clicked -= OnClicked;
        hooked = null;
    }

    static void OnClicked(Selectable control)
    {
        if (!BrenkAudioManager.Initialized || AudioManager.Instance is not { } m)
            return;
        if (control.GetComponent<SoundButton>() is { } own)
        {
            own.PlayOwn(m);
            return;
        }

        m.PlayUIAudio(UIAudioClipID.ButtonClick1);
    }
}

/// <summary>On a button or toggle: plays its own sound instead of the default click.</summary>
public sealed class SoundButton : Component
{
    public UIAudioClipID clipID;
    public ClipData? clickAudio;
    public bool trackTransform;

    public UIAudioClipID ClipID => clipID;

    public ClipData? ClickAudio => clickAudio;

    internal void PlayOwn(AudioManager m)
    {
        if (clipID != UIAudioClipID.None)
            m.PlayUIAudio(clipID);
        else
            m.PlayUIAudio(clickAudio, trackTransform ? GetComponent<RectTransform>() : null);
    }
}
