namespace Orvandel.Engine;

/// <summary>
/// A sound emitter on an object: a clip, a volume 0..1, a loop flag, a priority (0..256, a larger number is a lower
/// priority when the device must drop voices) and an output group. <see cref="Play"/> starts the clip from its
/// beginning; a clip that does not loop stops by itself once its length of real time has passed.
/// <see cref="IsPlaying"/> is worked out from the engine's clock when read, so it is right between frames too.
/// A disabled or inactive source does not play: playing it does nothing, and disabling it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    float volume = 1f;
    int priority = 128;
    bool playing;
    double startedAt;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1; values outside are clamped, NaN reads as 0.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>0..256 (clamped); 128 by default.</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Plays the clip when the source is enabled (once, at the first enabling).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Counts each start, so a device can tell a restart from a sound that goes on.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Real seconds since the sound started (0 when it is not playing).</summary>
    public float Elapsed => playing ? (float)(Now() - startedAt) : 0f;

    public bool IsPlaying
    {
        get
        {
            if (!playing)
                return false;
            if (!Loop && (Clip == null || Now() - startedAt >= Clip.Length - 1e-6))
            {
                playing = false;
                return false;
            }

            return true;
        }
    }

    /// <summary>The gain the device plays at: the volume times the output group's gain in the engine's mixer.</summary>
    public float EffectiveGain
    {
        get
        {
            var engine = Engine;
            return engine.Audio.Mixer.GroupGain(OutputGroup) * volume;
        }
    }

    public void Play()
    {
        if (!Enabled || !GameObject.ActiveInHierarchy || IsDestroyed)
            return;
        var engine = Engine;
        startedAt = engine.Clock.Now;
        playing = true;
        PlayCount++;
        engine.Audio.Started(this);
    }

    public void Stop()
    {
        if (!playing)
            return;
        playing = false;
        Engine.Audio.Stopped(this);
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && PlayCount == 0)
            Play();
    }

    protected override void OnDisabled() => Stop();

    double Now() => Engine.Clock.Now;
}
