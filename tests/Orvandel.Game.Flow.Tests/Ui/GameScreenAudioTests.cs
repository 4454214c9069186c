/*
 * Checks the sounds a full-screen GameScreen makes while a FluidLayoutStack pushes, covers and
 * pops it. Each test sets sound properties on a SoundScreen, moves it through a stack, then reads
 * the engine's audio log and the mixer's current snapshot. The log covers the whole engine, so its
 * entries add up across a test. The constructor brings up the event manager before the
 * AudioManager, and a test needs both in place before its first push.
 */
using BrenkCommon.Client.Audio;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Ui;

/// <summary>A full-screen screen's own sounds as the Screen stack pushes, covers, reveals and pops it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameScreenAudioTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly AudioManager manager;
    readonly List<string> hooks = [];

    public GameScreenAudioTests()
    {
        EventManager.Instance.Init();
        manager = new GameObject(AudioManager.ObjectName).AddComponent<AudioManager>()!;
        // The library is empty, yet the expected clip names still turn up in the engine's log, so
        // the tests compare names and need no sound content.
        manager.Init(AudioClipLibrary.Empty());
    }

    public void Dispose()
    {
        // The manager goes down first, while the engine it was created in still exists; the scope
        // is released last.
        manager.Deinit();
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>A screen whose own hooks never call their base, as most screens' do not.</summary>
    sealed class SoundScreen : GameScreen
    {
        public List<string>? Hooks { get; set; }

        protected override void OnPush() => Hooks?.Add(GameObject.Name + ".Push");

        protected override void OnShowBegin() => Hooks?.Add(GameObject.Name + ".ShowBegin");

        protected override void OnHideBegin() => Hooks?.Add(GameObject.Name + ".HideBegin");
    }

    SoundScreen Screen(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var screen = go.AddComponent<SoundScreen>()!;
        // Screens made here share one list, so hook entries carry the object's name and keep their
        // order across screens.
        screen.Hooks = hooks;
        return screen;
    }

    List<string> Log(AudioLogKind kind) =>
        scope.Engine.Audio.LogEntries().Where(e => e.Kind == kind).Select(e => e.Clip).ToList();

    [Fact]
    public void APushStartsTheMusicAndOneShotsAShowTheSnapshotAndAmbienceAndAHideStopsAmbienceAndOneShots()
    {
        var map = Screen("Map");
        map.SetMusic = true;
        map.ScreenMusic = MusicTypeID.Planning;
        map.MusicSnapshot = AudioSnapshot.CampaignMap;
        map.Ambience = AmbienceType.CampaignMapAmbience;
        map.OneShots = [UIAudioClipID.ButtonClick2];
        var stack = new FluidLayoutStack();

        stack.PushLayout(map, true, true);
        // Order matters here: the push brings music and then the one-shot, and the show that
        // follows adds the ambience.
        Assert.Equal(["music_battle", "ui_click2", "amb_wind"], Log(AudioLogKind.Play));
        Assert.Equal("CampaignMap", scope.Engine.Audio.Mixer.CurrentSnapshot!.Name);
        Assert.Equal(["Map.Push", "Map.ShowBegin"], hooks);

        // Covered by another screen: its ambience fades out and stops (the headless one-shot has already ended).
        var cover = Screen("Cover");
        stack.PushLayout(cover, true, true);
        // Ten steps of 0.1 give the fade one second to finish before the stop is looked for.
        scope.Engine.Advance(0.1, 10);
        Assert.Contains("amb_wind", Log(AudioLogKind.Stop));
        Assert.Contains("Map.HideBegin", hooks);

        // Shown again by the pop: snapshot and ambience again, the music and one-shots not restarted.
        manager.SetSnapshot(AudioSnapshot.Default, 0f);
        // The snapshot was just moved to Default, so finding CampaignMap afterwards proves that
        // the pop applied it again.
        stack.PopLayout(true, true);
        Assert.True(map.IsInShownState);
        Assert.Equal("CampaignMap", scope.Engine.Audio.Mixer.CurrentSnapshot!.Name);
        Assert.Equal(["music_battle", "ui_click2", "amb_wind", "amb_wind"], Log(AudioLogKind.Play));
    }

    [Fact]
    public void AScreenWithoutSoundsLeavesTheStatesSnapshotAndBeforeTheAudioManagerIsUpAPushPlaysNothing()
    {
        manager.SetSnapshot(AudioSnapshot.Attack, 0f);
        var stack = new FluidLayoutStack();
        stack.PushLayout(Screen("Plain"), true, true);
        Assert.Equal("Attack", scope.Engine.Audio.Mixer.CurrentSnapshot!.Name);
        Assert.Empty(Log(AudioLogKind.Play));

        // Clears only the initialized flag; the manager object stays. The log must still be empty
        // after the second push.
        BrenkAudioManager.SetInitialized(false);
        var early = Screen("Early");
        early.SetMusic = true;
        early.ScreenMusic = MusicTypeID.Fortress;
        early.OneShots = [UIAudioClipID.ButtonClick2];
        stack.PushLayout(early, true, true);
        Assert.Empty(Log(AudioLogKind.Play));
    }
}
