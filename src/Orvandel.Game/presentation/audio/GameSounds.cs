using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Which built clip each sound of the game plays, by the clip names the content build gives its sounds
/// (gamedata/audio): the music table, the interface table, ambience, and the world sounds of the battle: one
/// attack and one hit sound per hero and troop kind ("attack_NAME", "hit_NAME", NAME the kind's internal name in
/// lower case), deaths, card plays, ability casts, vault opening, build-mode drops and celebrations.
/// </summary>
public static class GameSounds
{
    public const string Death = "death";
    public const string CardPlay = "card_play";
    public const string AbilityCast = "ability_cast";
    public const string VaultOpen = "vault_open";
    public const string Celebrate = "celebrate";
    public const string StructureHit = "hit_structure";
    public const string StructureAttack = "attack_structure";

    static readonly Dictionary<string, ClipData> world = new(StringComparer.Ordinal);
    static readonly AudioClipLibrary noClips = AudioClipLibrary.Empty();
    static AudioClipLibrary library = noClips;

    static GameSounds() => ProcessState.Register(() =>
    {
        library = noClips;
        world.Clear();
    });

    public static AudioClipLibrary Library => library;

    public static void Fill(AudioManager manager, AudioClipLibrary clips)
    {
        library = clips;
        world.Clear();
        var music = manager.musicSource!.musicData;
        music[MusicTypeID.Fortress] = Music("music_fortress");
        music[MusicTypeID.Planning] = Music("music_battle");
        music[MusicTypeID.Attack] = Music("music_battle");
        music[MusicTypeID.Kingdoms] = Music("music_fortress");
        music[MusicTypeID.FTUE] = Music("music_fortress");
        music[MusicTypeID.Victory] = Music("music_victory", loop: false);
        music[MusicTypeID.Defeat] = Music("music_defeat", loop: false);

        var ui = manager.uiAudio!.clips;
        ui[UIAudioClipID.ButtonClick1] = Ui("ui_click1");
        ui[UIAudioClipID.ButtonClick2] = Ui("ui_click2");
        ui[UIAudioClipID.ButtonClick4] = Ui("ui_click4");
        ui[UIAudioClipID.ButtonClick5] = Ui("ui_click5");
        ui[UIAudioClipID.BasicClose] = Ui("ui_close");
        ui[UIAudioClipID.AttackStart] = Ui("ui_attack_start");
        ui[UIAudioClipID.CardTap] = Ui("ui_card_tap");
        ui[UIAudioClipID.BuildModeMoveRoom] = Ui("build_move");
        ui[UIAudioClipID.BuildModePlaceRoom] = Ui("build_place");
        ui[UIAudioClipID.BuildModeRemoveRoom] = Ui("build_remove");
        ui[UIAudioClipID.BuildModeEnterBuildMode] = Ui("build_enter");
        ui[UIAudioClipID.BuildModeExitBuildMode] = Ui("build_exit");
        ui[UIAudioClipID.KingdomsBuildModeMoveRoom] = Ui("build_move");
        ui[UIAudioClipID.KingdomsBuildModePlaceRoom] = Ui("build_place");
        ui[UIAudioClipID.KingdomsBuildModeRemoveRoom] = Ui("build_remove");

        var ambience = manager.ambience!.clips;
        ambience[AmbienceType.CampaignMapAmbience] = Ambience("amb_wind", fadeIn: 0f);
        ambience[AmbienceType.Kingdoms_Biome1] = Ambience(KingdomAmbience[0]);
        ambience[AmbienceType.Kingdoms_Biome2] = Ambience(KingdomAmbience[1]);
        ambience[AmbienceType.Kingdoms_Biome3] = Ambience(KingdomAmbience[2]);
    }

    /// <summary>The campaign chapters' selection sounds, by the names the chapters' data gives them.</summary>
    public static readonly string[] ChapterSoundNames = ["sfx_campaign_chapter1", "sfx_campaign_chapter2", "sfx_campaign_chapter3"];

    /// <summary>The clips of <see cref="ChapterSoundNames"/>, in that order; the campaign map plays one by name.</summary>
    public static IReadOnlyList<AudioClip> ChapterSounds => ChapterSoundNames.Select(n => library.Get(n, 1f)).ToList();

    /// <summary>The kingdom map's terrain loops, for its three ambience kinds in order (meadows, highlands, snow).</summary>
    public static readonly string[] KingdomAmbience = ["amb_kingdom_meadow", "amb_kingdom_highland", "amb_kingdom_snow"];

    // The kingdom's loops fade in, as one terrain's loop takes over from another's while the view moves.
    static ClipData Ambience(string name, float fadeIn = 1f) =>
        new() { clip = library.Get(name, 8f), mixerType = MixerType.Ambience, volume = 0.5f, loop = true, fadeInTime = fadeIn, fadeOutTime = 1f };

    static ClipData Music(string name, bool loop = true) =>
        new() { clip = library.Get(name, 16f, streamed: true), mixerType = MixerType.Music, volume = 0.8f, loop = loop, fadeInTime = 1f, fadeOutTime = 1.5f };

    static ClipData Ui(string name) => new() { clip = library.Get(name, 0.2f), mixerType = MixerType.UI, volume = 0.9f };

    /// <summary>A world sound by clip name (one record per name, made on first use).</summary>
    public static ClipData World(string name, MixerType group = MixerType.SFX, float volume = 0.9f)
    {
        if (!world.TryGetValue(name, out var record))
        {
            record = new ClipData { clip = library.Get(name, 0.4f), mixerType = group, volume = volume };
            world[name] = record;
        }

        return record;
    }

    /// <summary>The character kind's internal name in lower case, or "" for a row with none.</summary>
    public static string KindName(int dataSetIndex)
    {
        var row = CombatantVisuals.CharacterRow(dataSetIndex);
        return row < 0 ? "" : CharacterRenderingDataFacade.Instance.GetInternalName(row).ToLowerInvariant();
    }
}
