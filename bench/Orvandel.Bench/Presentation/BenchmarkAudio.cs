using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.Audio;
using BrenkCommon.Core;
using Orvandel.ContentTools;
using Orvandel.Engine;
using ZorvClient;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// The sound of a battle frame: the audio manager's players and the mixer model with 32 live world sounds at moving
/// targets (each frame: pool refresh, tracking, on-screen tests and easing, then the mixer's gains), either looping
/// or as one-shots that end and are asked for again. Goal: well under 0.1 ms and 0 bytes per frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkAudioFrame
{
    const double frame_seconds = 1.0 / 60.0;
    const int sounds = 32;

    GameEngine engine = null!;
    FakeClock clock = null!;
    AudioManager manager = null!;
    readonly GameObject[] targets = new GameObject[sounds];
    readonly ClipData[] records = new ClipData[sounds];
    int frame;

    [GlobalSetup(Target = nameof(LoopingSoundsAtMovingTargets))]
    public void SetupLoops() => Setup(loop: true);

    [GlobalSetup(Target = nameof(OneShotsEndingAndAskedAgain))]
    public void SetupOneShots() => Setup(loop: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.Deinit();
        engine.Dispose();
        ProcessState.Reset();
    }

    /// <summary>Sounds that go on, their targets crossing in and out of the view so the easing runs.</summary>
    [Benchmark]
    public void LoopingSoundsAtMovingTargets() => Frame();

    /// <summary>Short sounds (0.1 s) that end; each frame every free source is asked for a sound again.</summary>
    [Benchmark]
    public void OneShotsEndingAndAskedAgain()
    {
        Frame();
        var free = manager.worldSFX!.Pool!.IdleCount;
        for (var i = 0; i < free; i++)
            manager.Play3dSFX(records[(frame + i) % sounds], targets[(frame + i) % sounds]);
    }

    void Frame()
    {
        frame++;
        for (var i = 0; i < sounds; i++)
            targets[i].Transform.Position = new Vector3(30f * MathF.Sin((frame + 7 * i) * 0.01f), 10f * MathF.Cos((frame + 3 * i) * 0.02f), 0f);
        clock.Advance(frame_seconds);
        engine.Step();
        engine.Audio.Update();
    }

    void Setup(bool loop)
    {
        clock = new FakeClock();
        engine = new GameEngine(clock, new EngineOptions { Preferences = new MemoryPreferenceStore() });
        engine.Start();
        EventManager.Instance.Init();
        engine.Audio.Logging = true;
        var camera = new GameObject("camera") { Tag = Camera.MAIN_CAMERA_TAG };
        camera.Transform.Position = new Vector3(0f, 0f, -40f);
        camera.AddComponent<Camera>();
        manager = new GameObject(AudioManager.ObjectName).AddComponent<AudioManager>();
        manager.worldCapacity = sounds;
        manager.Init(AudioClipLibrary.Empty());
        for (var i = 0; i < sounds; i++)
        {
            targets[i] = new GameObject("target " + i);
            records[i] = new ClipData { clip = new AudioClip("hit_" + i, loop ? 1f : 0.1f), mixerType = MixerType.CharacterHit, volume = 0.8f, loop = loop };
            manager.Play3dSFX(records[i], targets[i]);
        }

        // The first frames grow the lists; measure the frames after.
        for (var i = 0; i < 120; i++)
        {
            if (loop)
                LoopingSoundsAtMovingTargets();
            else
                OneShotsEndingAndAskedAgain();
        }
    }
}

/// <summary>The content build's synthesis of every sound and music loop of gamedata/audio (rendering only, no files written).</summary>
[MemoryDiagnoser]
public class BenchmarkAudioSynthesis
{
    string source = null!;
    string rules = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = BenchContent.FindGameData();
        source = Path.Combine(content, "audio");
        rules = Path.Combine(content, "rules");
    }

    [Benchmark]
    public int SynthesiseAllSounds() => AudioBuildCommand.BuildAll(source, rules).Count;
}
