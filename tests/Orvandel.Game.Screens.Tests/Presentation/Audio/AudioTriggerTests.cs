/*
 * Checks when an audio trigger component asks for sound, by switching game objects on and off in a
 * headless engine and reading the engine's audio log back. Each test builds inactive objects
 * through Trigger, activates them, and compares the Play or Stop entries by clip name. StartAudio
 * is kept apart from the constructor, so a test can enable triggers while no manager exists yet.
 * Dispose takes the manager down first, then resets the process state, then releases the engine
 * scope.
 */
using BrenkCommon.Client.Audio;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation.Audio;

[Collection(ProcessStateCollection.Name)]
public sealed class AudioTriggerTests : IDisposable
{
    readonly EngineScope scope = new();
    AudioManager? manager;

    public AudioTriggerTests() => EventManager.Instance.Init();

    public void Dispose()
    {
        manager?.Deinit();
        ProcessState.Reset();
        scope.Dispose();
    }

    void StartAudio()
    {
        manager = new GameObject(AudioManager.ObjectName).AddComponent<AudioManager>();
        manager.Init(AudioClipLibrary.Empty());
    }

    List<string> Played() => scope.Engine.Audio.LogEntries().Where(e => e.Kind == AudioLogKind.Play).Select(e => e.Clip).ToList();

    static ClipData Record(string name, bool loop = false) => new() { clip = new AudioClip(name, 5f), loop = loop };

    /// <summary>
    /// Deactivates the object before adding the component, so the records are in place before the
    /// first enabling. The object comes back inactive, and the caller must activate it.
    /// </summary>
    static AudioTrigger Trigger(GameObject go, params ClipData[] records)
    {
        go.SetActive(false);
        var trigger = go.AddComponent<AudioTrigger>();
        trigger.clipData = records;
        return trigger;
    }

    [Fact]
    public void A_trigger_enabled_before_the_manager_plays_once_when_it_comes_up_and_never_when_disabled_first()
    {
        var early = new GameObject("early");
        Trigger(early, Record("early"));
        early.SetActive(true);
        // Enabled and disabled again while there is no manager, so nothing of it may be left
        // waiting when StartAudio runs.
        var gone = new GameObject("gone");
        Trigger(gone, Record("gone"));
        gone.SetActive(true);
        gone.SetActive(false);

        StartAudio();
        Assert.Equal(["early"], Played());
    }

    [Fact]
    public void A_looping_record_stops_with_a_fade_when_its_trigger_is_disabled_and_a_one_shot_plays_on()
    {
        StartAudio();
        var loopObject = new GameObject("loop");
        var loop = Trigger(loopObject, Record("hum", loop: true));
        var shotObject = new GameObject("shot");
        Trigger(shotObject, Record("bang"));
        loopObject.SetActive(true);
        shotObject.SetActive(true);
        loopObject.SetActive(false);
        shotObject.SetActive(false);
        Assert.Equal(-1, loop.PlayingIndex);
        // Lets the fade run before the log is read; the one-shot must not have produced a Stop
        // entry by then.
        scope.Engine.Advance(0.1, 3);

        var stops = scope.Engine.Audio.LogEntries().Where(e => e.Kind == AudioLogKind.Stop).Select(e => e.Clip).ToList();
        Assert.Equal(["hum"], stops);
    }

    [Fact]
    public void Each_enabling_picks_one_of_three_records_and_a_ui_rectangle_plays_through_the_interface_player()
    {
        StartAudio();
        var canvas = UiFactory.CreateCanvas(scope.Engine.ActiveScene, "c");
        var rect = UiFactory.Create("button", canvas.GameObject);
        var trigger = Trigger(rect.GameObject, Record("a"), Record("b"), Record("c"));
        for (var i = 0; i < 30; i++)
        {
            rect.GameObject.SetActive(true);
            rect.GameObject.SetActive(false);
            // The step of 6 is longer than the 5 given as each clip's length, so plays of earlier
            // rounds do not pile up.
            scope.Engine.Advance(6);
        }

        Assert.True(trigger.UseUIAudio);
        var played = Played();
        Assert.Equal(30, played.Count);
        // Needs each name at least once among the 30 plays, in whatever order they were picked.
        Assert.Equal(["a", "b", "c"], played.Distinct().Order());

        // Left enabled this time, so one clip is still playing when the two pools are compared.
        rect.GameObject.SetActive(true);
        Assert.Single(manager!.uiAudio!.Pool!.Playing);
        Assert.Empty(manager.worldSFX!.Pool!.Playing);
    }
}
