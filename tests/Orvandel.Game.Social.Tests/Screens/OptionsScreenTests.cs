/*
 * Runs the options screen against an engine, an audio manager and a preference file in a temporary
 * folder, and checks that its switches show and store the right values. Start builds that set-up
 * and Stop takes it down, and calling Stop and then Start within a test imitates a restart,
 * because both runs use the same file. Tests reach the screen through OpenFromTheFortressView,
 * which sends the state event that brings up the entry's button and then presses it. Volume
 * changes sent as events are collected in volumeEvents, so a test can also show that none were
 * sent.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The options screen over the fortress view: its switches, the preferences and the audio manager's volumes.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OptionsScreenTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so preferences saved by one test
    /// cannot reach another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvandel-options-" + Guid.NewGuid().ToString("N"));
    readonly List<string> volumeEvents = [];
    /// <summary>
    /// The handlers are kept in fields because Start runs again after a restart and registers the
    /// same delegates with the event manager.
    /// </summary>
    readonly EventHandler onMusic, onSfx;
    EngineScope scope;
    AudioManager manager = null!;

    public OptionsScreenTests()
    {
        Directory.CreateDirectory(folder);
        onMusic = (e, _) => volumeEvents.Add($"music {((AudioSetMusicVolume)e!).MusicVolume}");
        onSfx = (e, _) => volumeEvents.Add($"sfx {((AudioSetSfxVolume)e!).SfxVolume}");
        scope = Start();
    }

    /// <summary>A run of the game as far as sound goes: an engine on the preference file, the audio manager, the entry.</summary>
    EngineScope Start()
    {
        var started = new EngineScope(new EngineOptions { Preferences = new FilePreferenceStore(Path.Combine(folder, "preferences.json")) });
        EventManager.Instance.Init();
        manager = new GameObject(AudioManager.ObjectName).AddComponent<AudioManager>();
        manager.Init(AudioClipLibrary.Empty());
        OptionsEntry.Install();
        // The listeners are added after the manager's Init, so volumeEvents holds just what is
        // sent once the set-up is complete.
        EventManager.Instance.AddListener<AudioSetMusicVolume>(onMusic);
        EventManager.Instance.AddListener<AudioSetSfxVolume>(onSfx);
        return started;
    }

    void Stop()
    {
        OptionsEntry.Uninstall();
        manager.Deinit();
        // The preferences are written out while the engine still exists, because the next Start
        // reads them back from the file.
        Preferences.Save();
        ProcessState.Reset();
        scope.Dispose();
    }

    public void Dispose()
    {
        Stop();
        // The folder goes last, since Stop still saves the preference file into it.
        Directory.Delete(folder, true);
    }

    static OptionsScreen OpenFromTheFortressView()
    {
        EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(null, CameraEventHandlerComponent.FortressStateName));
        var button = OptionsEntry.Button;
        Assert.NotNull(button);
        button!.Press();
        return Assert.IsType<OptionsScreen>(OptionsEntry.Screen);
    }

    [Fact]
    public void With_no_preferences_every_switch_shows_on_and_showing_sends_no_volume_change()
    {
        var screen = OpenFromTheFortressView();
        Assert.True(screen.MusicToggle!.IsOn);
        Assert.True(screen.SfxToggle!.IsOn);
        Assert.True(screen.SlowdownToggle!.IsOn);
        Assert.True(screen.EmojiToggle!.IsOn);
        // Setting the switches to their starting values must not run their change handlers, and
        // the two checks below make sure that showing a default does not store it either.
        Assert.Empty(volumeEvents);
        Assert.False(Preferences.HasKey(OptionsScreen.EmojiEnabledKey));
        Assert.False(Preferences.HasKey(AudioMixerWrapper.MusicVolumePrefsKey));
    }

    [Fact]
    public void A_music_volume_of_zero_shows_the_switch_off_and_switching_it_on_sets_one()
    {
        manager.MusicVolume = 0f;
        // Any volume above zero counts as on, so 0.3 shows the effects switch on, while the music
        // at 0 shows off.
        manager.SfxVolume = 0.3f;
        var screen = OpenFromTheFortressView();
        Assert.False(screen.MusicToggle!.IsOn);
        Assert.True(screen.SfxToggle!.IsOn);
        Assert.Empty(volumeEvents);

        screen.MusicToggle.IsOn = true;
        // Switching on sends a single event with full volume.
        Assert.Equal(["music 1"], volumeEvents);
        Assert.Equal(1f, manager.MusicVolume);
    }

    [Fact]
    public void The_slowdown_and_emoji_switches_store_one_or_zero()
    {
        var screen = OpenFromTheFortressView();
        screen.SlowdownToggle!.IsOn = false;
        screen.EmojiToggle!.IsOn = false;
        // The fallback of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, Preferences.GetInt(OptionsScreen.TimeDilationKey, -1));
        Assert.Equal(0, Preferences.GetInt(OptionsScreen.EmojiEnabledKey, -1));
        screen.EmojiToggle.IsOn = true;
        Assert.Equal(1, Preferences.GetInt(OptionsScreen.EmojiEnabledKey, -1));
        Assert.Empty(volumeEvents);
    }

    [Fact]
    public void Volumes_and_switches_persist_across_a_restart()
    {
        var screen = OpenFromTheFortressView();
        screen.MusicToggle!.IsOn = false;
        screen.EmojiToggle!.IsOn = false;
        // The mixer is muted as soon as the switch goes off, before anything is saved or
        // restarted.
        Assert.Equal(AudioMixerWrapper.MutedDecibels, Db("MusicVolume"));
        Stop();

        scope = Start();
        Assert.Equal(0f, manager.MusicVolume);
        Assert.Equal(1f, manager.SfxVolume);
        // After the restart the mixer is muted from the stored preference alone, as no options
        // screen has been opened yet.
        Assert.Equal(AudioMixerWrapper.MutedDecibels, Db("MusicVolume"));
        var again = OpenFromTheFortressView();
        Assert.False(again.MusicToggle!.IsOn);
        Assert.True(again.SfxToggle!.IsOn);
        Assert.False(again.EmojiToggle!.IsOn);
        Assert.True(again.SlowdownToggle!.IsOn);
    }

    [Fact]
    public void The_close_button_closes_the_screen_and_leaving_the_fortress_view_takes_the_button_away()
    {
        var screen = OpenFromTheFortressView();
        screen.CloseButton!.Press();
        Assert.Null(OptionsEntry.Screen);
        EventManager.Instance.SendEvent(new GameModeStateExitedEvent(null, CameraEventHandlerComponent.FortressStateName, null));
        // The engine takes one step before the check, which leaves room for a removal that is
        // carried out during the frame.
        scope.Engine.Advance(0.01);
        Assert.Null(OptionsEntry.Button);
    }

    [Theory]
    [InlineData("en-us", "Sound", "Slow the battle while a card is played", "Version ")]
    [InlineData("zh-cn", "声音", "出牌时放慢战斗", "版本 ")]
    public void The_button_and_the_screen_say_their_words_in_the_players_language(string language, string word, string slowdown, string version)
    {
        var table = new StringTableComponent();
        table.Create();
        // The table is filled from the built-in resources before the event below brings up the
        // button, so its label can find its word.
        Assert.True(table.PopulateTable(File.ReadAllText(Path.Combine(BuiltInResources.DefaultRoot, "Localization", language, "Text", "StringTable.json")), language));
        EventManager.Instance.SendEvent(new GameModeStateEnteredEvent(null, CameraEventHandlerComponent.FortressStateName));
        var label = OptionsEntry.Button!.GameObject.FindDescendant("Label")!.GetComponent<UiText>()!;
        Assert.Equal(word, label.Text);

        // Every line of the screen in the player's language, none a raw key.
        OptionsEntry.Button.Press();
        var screen = Assert.IsType<OptionsScreen>(OptionsEntry.Screen);
        var texts = screen.GameObject.GetComponentsInChildren<UiText>().Select(t => t.Text).ToList();
        Assert.DoesNotContain(texts, t => t.StartsWith('$'));
        Assert.Equal(slowdown, screen.GameObject.FindDescendant("Slowdown")!.FindChild("Label")!.GetComponent<UiText>()!.Text);
        // The text after the prefix varies with the version, so the check stops at the prefix.
        Assert.Contains(texts, t => t.StartsWith(version, StringComparison.Ordinal));
    }

    float Db(string name)
    {
        // An unknown parameter name makes GetFloat return false and fails here, instead of passing
        // a meaningless 0 to the caller.
        Assert.True(scope.Engine.Audio.Mixer.GetFloat(name, out var db));
        return db;
    }
}
