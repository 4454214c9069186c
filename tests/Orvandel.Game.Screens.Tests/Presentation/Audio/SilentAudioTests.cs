/*
 * Calls the audio manager before, during and after its end and fails if the log receives any error
 * or exception. Everything makes a round of music, interface, ambience, world and snapshot calls;
 * the test runs it on a live manager, ends the manager in one of three ways, and then repeats it
 * over 30 engine steps. Record collects the faults through the static log event, so a failure that
 * is logged rather than thrown is noticed as well.
 */
using BrenkCommon.Client.Audio;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation.Audio;

/// <summary>
/// A machine without sound runs the game silent: the audio manager's players are asked to play, stop, fade and
/// change music while they are being taken down or are gone (a skipped battle, a scene change, a restart), and
/// every call is silent, never a fault.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SilentAudioTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly List<string> faults = new();

    public SilentAudioTests()
    {
        EventManager.Instance.Init();
        // Subscribed before a test makes its manager, so faults during start-up count too. The
        // event is static, so Dispose has to detach the handler or it would outlive this instance.
        Log.MessageLogged += Record;
    }

    void Record(LogEntry entry)
    {
        if (entry.Type is LogType.Error or LogType.Exception)
            faults.Add($"{entry.Message} {entry.StackTrace}");
    }

    public void Dispose()
    {
        GameAudioEvents.Uninstall();
        // There may be no instance left here, since the test itself ends the manager.
        AudioManager.Instance?.Deinit();
        ProcessState.Reset();
        Log.MessageLogged -= Record;
        scope.Dispose();
    }

    static AudioManager NewManager()
    {
        var manager = new GameObject(AudioManager.ObjectName).AddComponent<AudioManager>();
        manager.Init(AudioClipLibrary.Empty());
        return manager;
    }

    static void Everything(AudioManager manager)
    {
        manager.PlayMusic(MusicTypeID.Attack);
        manager.PlayMusic(MusicTypeID.Fortress);
        manager.PlayUIAudio(UIAudioClipID.ButtonClick1);
        manager.StopUIAudio(UIAudioClipID.ButtonClick1);
        manager.PlayAmbience(AmbienceType.None, null);
        manager.StopAmbience(AmbienceType.None);
        manager.Play3dSFX(GameSounds.World("hit_test", MixerType.SFX, 0.5f), Vector3.Zero);
        manager.Stop3dSFX(GameSounds.World("hit_test", MixerType.SFX, 0.5f));
        manager.SetSnapshot(AudioSnapshot.Attack);
        manager.StopMusic();
        // Asks for music again after the stop, so that the next call or the manager's end meets a
        // player with a request under way.
        manager.PlayMusic(MusicTypeID.Kingdoms);
    }

    public static TheoryData<string> Endings => new() { "deinit", "destroy object", "destroy players" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_call_during_and_after_the_managers_end_is_silent(string ending)
    {
        var manager = NewManager();
        Everything(manager);
        scope.Engine.Advance(0.1);
        switch (ending)
        {
            case "deinit":
                manager.Deinit();
                break;
            case "destroy object":
                manager.GameObject.Destroy();
                break;
            default:
                // Destroys the players' objects but leaves the manager itself in place, so its
                // calls meet players that are gone.
                foreach (var player in new Component?[] { manager.musicSource, manager.uiAudio, manager.ambience, manager.worldSFX })
                    player!.GameObject.Destroy();
                break;
        }

        // Called at once, before the engine advances, to cover the moment in which the teardown
        // may still be in progress.
        Everything(manager);
        for (var i = 0; i < 30; i++)
        {
            scope.Engine.Advance(0.1);
            Everything(manager);
            scope.Engine.Audio.Update();
        }

        // In the "deinit" case this is the second Deinit, which must be harmless as well.
        manager.Deinit();
        // Repeated faults are listed once, since the loop could log the same one in each round.
        Assert.True(faults.Count == 0, string.Join("\n---\n", faults.Distinct()));
    }
}
