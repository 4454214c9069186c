using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Social;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>The tutorial's own sound cues, each a generated sound of the content build.</summary>
public enum FTUEAudioClip
{
    None = 0,
    IntroSting = 1,
    FTUE_CameraMotion1 = 2,
    FTUE_CameraMotion2 = 3,
    FTUE_CameraMotion3 = 4,
    FTUE_CameraMotion4 = 5,
    FTUE_Intro_GoddessSalutation1 = 6,
    FTUE_Intro_GoddessSalutation2 = 7,
    FTUE_Intro_CardToHand = 8,
    FTUE_Intro_Zeppelin = 9,
    FTUE_Intro_QueenSalutation = 10,
    FTUE_Intro_HeroCharge = 11,
    FTUE_VaultAwarded = 12,
    FTUE_GoddessInstruction = 13,
    FTUE_TutorialEndFireworksAndCheer = 14,
    FTUE_CardAppear1 = 15,
    FTUE_CardAppear2 = 16,
    FTUE_QueenMusic = 17,
}

/// <summary>What the tutorial asks of the game's sound: music, the mixer's snapshot and its own cues.</summary>
public interface IFTUEAudio
{
    void StopMusic();

    void PlayMusic(MusicTypeID music);

    void SetSnapshot(AudioSnapshot snapshot, float seconds);

    void PlayCue(FTUEAudioClip clip);

    void StopCue(FTUEAudioClip clip);
}

/// <summary>
/// The tutorial cues as sounds: cue N plays the built clip <see cref="ClipName"/> on the mixer's tutorial group,
/// through the audio manager's interface player (not placed at any screen element).
/// </summary>
public sealed class FTUEAudioCues : IFTUEAudio
{
    static readonly Dictionary<FTUEAudioClip, ClipData> records = [];

    static FTUEAudioCues() => ProcessState.Register(static () => records.Clear());

    readonly AudioManager manager;

    public FTUEAudioCues(AudioManager manager) => this.manager = manager ?? throw new ArgumentNullException(nameof(manager));

    /// <summary>The built clip of a cue: "ftue_" and the cue's name in lower case with words apart ("ftue_intro_sting").</summary>
    public static string ClipName(FTUEAudioClip clip)
    {
        var name = clip.ToString();
        if (name.StartsWith("FTUE_", StringComparison.Ordinal))
            name = name["FTUE_".Length..];
        var text = new System.Text.StringBuilder("ftue");
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c == '_')
                continue;
            // A capital after a small letter, a digit or a word break starts a word; digits stay with their word.
            if (char.IsUpper(c) && (i == 0 || !char.IsUpper(name[i - 1])))
                text.Append('_');
            text.Append(char.ToLowerInvariant(c));
        }

        return text.ToString();
    }

    static ClipData Record(FTUEAudioClip clip)
    {
        if (!records.TryGetValue(clip, out var record))
        {
            var music = clip == FTUEAudioClip.FTUE_QueenMusic;
            record = new ClipData { clip = GameSounds.Library.Get(ClipName(clip), music ? 8f : 1f), mixerType = MixerType.FTUE, volume = 0.9f, fadeOutTime = 0.2f };
            records[clip] = record;
        }

        return record;
    }

    public void StopMusic() => manager.StopMusic();

    public void PlayMusic(MusicTypeID music) => manager.PlayMusic(music);

    public void SetSnapshot(AudioSnapshot snapshot, float seconds) => manager.SetSnapshot(snapshot, seconds);

    public void PlayCue(FTUEAudioClip clip)
    {
        if (clip != FTUEAudioClip.None)
            manager.PlayUIAudio(Record(clip), null);
    }

    public void StopCue(FTUEAudioClip clip)
    {
        if (clip != FTUEAudioClip.None)
            manager.StopUIAudio(Record(clip));
    }
}

/// <summary>A cue of <see cref="FTUECommandAudio"/>: start (Play) or stop it.</summary>
public sealed class FTUEAudioControl
{
    public int Clip { get; set; }

    public bool Play { get; set; }
}

/// <summary>Stops and starts music, moves the mixer to a snapshot and starts or stops tutorial cues, in that order; completes at once.</summary>
public sealed class FTUECommandAudio : FTUECommandBase
{
    /// <summary>The game's sound; none without an audio manager (the command then only completes).</summary>
    public static readonly Hook<Func<IFTUEAudio?>> Audio = new(static () =>
        AudioManager.Instance is { } manager ? new FTUEAudioCues(manager) : null);

    public bool StopMusic { get; set; }

    public bool ApplyMusic { get; set; }

    public int MusicType { get; set; }

    public bool ApplySnapshot { get; set; }

    public int Snapshot { get; set; }

    public float TransitionTime { get; set; }

    public FTUEAudioControl[]? FTUEOneShots { get; set; }

    protected override void OnRun()
    {
        if (Audio.Value() is { } audio)
        {
            if (StopMusic)
                audio.StopMusic();
            if (ApplyMusic)
                audio.PlayMusic((MusicTypeID)MusicType);
            if (ApplySnapshot)
                audio.SetSnapshot((AudioSnapshot)Snapshot, TransitionTime);
            foreach (var cue in FTUEOneShots ?? [])
            {
                if (cue == null || !Enum.IsDefined((FTUEAudioClip)cue.Clip))
                {
                    Log.Warning($"tutorial audio: no tutorial cue {cue?.Clip}; it is passed over");
                    continue;
                }

                if (cue.Play)
                    audio.PlayCue((FTUEAudioClip)cue.Clip);
                else
                    audio.StopCue((FTUEAudioClip)cue.Clip);
            }
        }

        Finish();
    }
}

/// <summary>Starts the battle music; completes at once.</summary>
public sealed class FTUECommandStartBattleMusic : FTUECommandBase
{
    protected override void OnRun()
    {
        FTUECommandAudio.Audio.Value()?.PlayMusic(MusicTypeID.Attack);
        Finish();
    }
}

/// <summary>Stops the music; completes at once.</summary>
public sealed class FTUECommandStopBattleMusic : FTUECommandBase
{
    protected override void OnRun()
    {
        FTUECommandAudio.Audio.Value()?.StopMusic();
        Finish();
    }
}

/// <summary>Spawns a visual effect on a room or a character, at an offset from its root; completes at once.</summary>
public sealed class FTUECommandTriggerVfx : FTUECommandBase
{
    public enum TargetingMode
    {
        Room = 0,
        Character = 1,
    }

    /// <summary>The object an effect is parented to for a mode and id; none when the target is not on show.</summary>
    public static readonly Hook<Func<TargetingMode, int, (GameObject Parent, int CombatantId)?>> Parent = new(static (mode, id) =>
    {
        if (mode == TargetingMode.Character)
        {
            var combatant = FTUECombatSteering.FirstCharacter(id, "effect");
            return combatant != null && CombatRenderer.Current?.GetSpawnedObject(combatant.Id)?.RenderObject.Root is { } root ? (root, combatant.Id) : null;
        }

        var room = RoomPlacementRegister.Instance?.Find(id);
        return RoomsRenderer.Instance?.GetRoomRenderObjectFor(room)?.GameObject is { } roomRoot ? (roomRoot, -1) : null;
    });

    public int Mode { get; set; }

    public string? VfxId { get; set; }

    public int TargetId { get; set; }

    public FTUEVector3 TargetOffset { get; set; } = new();

    protected override void OnRun()
    {
        if (Mode is (int)TargetingMode.Room or (int)TargetingMode.Character && !string.IsNullOrEmpty(VfxId))
        {
            if (Parent.Value((TargetingMode)Mode, TargetId) is { } parent)
                CombatEffects.Current.Value.CreateFiniteVFX(VfxId, parent.CombatantId, parent.Parent, new Vector3(TargetOffset.x, TargetOffset.y, TargetOffset.z), null);
            else
                Log.Error($"tutorial effect: no {(TargetingMode)Mode} {TargetId} on show for \"{VfxId}\"; the step goes on without it");
        }

        Finish();
    }
}

/// <summary>Shows the scene objects of one name among those that listen, hiding the others; completes at once.</summary>
public sealed class FTUECommandShowGameObject : FTUECommandBase
{
    public string? GameObjectName { get; set; }

    protected override void OnRun()
    {
        ShowGameObjectEvent.SendMessage(GameObjectName ?? string.Empty);
        Finish();
    }
}

/// <summary>Reports a finished tutorial stage to the analytics; an empty key reports nothing. Completes at once.</summary>
public sealed class FTUECommandSendTelemetry : FTUECommandBase
{
    public string? TelemetryKey { get; set; }

    protected override void OnRun()
    {
        if (!string.IsNullOrEmpty(TelemetryKey))
            TelemetrySendTutorialStageFinished.SendMessage(TelemetryKey, false, false);
        Finish();
    }
}

/// <summary>Plays the league promotion from the first league to the second, whatever the document holds; completes at once.</summary>
public sealed class FTUECommandTriggerLeaguePromotion : FTUECommandBase
{
    /// <summary>Plays a promotion from an old to a new league; the default is the menu's promotion widget on the Dialog stack.</summary>
    public static readonly Hook<Action<int, int>> Promote = new(static (oldLeague, newLeague) =>
    {
        if (GameMenu.Instance is not { } menu)
            return;
        var widget = menu.GetLayout<LeaguePromotionWidget>();
        widget.Play(oldLeague, newLeague);
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        if (!dialogs.IsLayoutOnStack(widget))
            dialogs.PushLayout(widget, true, true);
    });

    public int NewLeagueValue { get; set; }

    public int OldLeagueValue { get; set; }

    protected override void OnRun()
    {
        try
        {
            Promote.Value(0, 1);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            Log.Error($"tutorial league promotion: no promotion widget ({e.Message}); the step goes on without it");
        }

        Finish();
    }
}

/// <summary>Moves the fortress to an unlock level (its grid, paths, portals and scenery follow); completes at once.</summary>
public sealed class FTUECommandUpdateFortressProgression : FTUECommandBase
{
    public int UnlockLevel { get; set; }

    protected override void OnRun()
    {
        UpdateFortressProgression.SendMessage(UnlockLevel);
        Finish();
    }
}

/// <summary>
/// Places a build item of one of the player's cards (a room, hatch or spell) on a cell, at the level of the player's
/// own card; a card the player does not own, or one that makes no build item, is logged and places nothing.
/// </summary>
public sealed class FTUECommandCreateBuildItem : FTUECommandBase
{
    /// <summary>The local player's own card of an id; none when the player has no such card.</summary>
    public static readonly Hook<Func<int, Card?>> OwnedCard = new(static id =>
        OrganizedPlayerCards.Instance?.GetCard(id) ?? FTUEHooks.Profile.Value()?.PlayerCards.FirstOrDefault(c => c?.CardId == id));

    /// <summary>Makes a build item of a type, definition and level; the default is the build item factory.</summary>
    public static readonly Hook<Func<BuildItemType, int, int, IBuildItem?>> Create = new(static (type, definition, level) =>
        BuildItemFactory.CreateBuildItem(type, definition, level));

    public int CardId { get; set; }

    public FTUEInt2 GridPos { get; set; } = new();

    protected override void OnRun()
    {
        if (OwnedCard.Value(CardId) is not { } card)
        {
            Log.Error($"tutorial build item: the player owns no card {CardId}; the step goes on without it");
            Finish();
            return;
        }

        var type = CardUtilities.GetBuildItemType(CardUtilities.GetCardType(card), CardUtilities.GetTargetId(card));
        if (type == BuildItemType.Invalid || Create.Value(type, CardUtilities.GetTargetId(card), card.Level) is not { } item)
            Log.Error($"tutorial build item: card {CardId} makes no build item; the step goes on without it");
        else
            item.SetGridPosition(new Int2(GridPos.x, GridPos.y), false);
        Finish();
    }
}
