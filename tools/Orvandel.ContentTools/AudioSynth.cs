using System.Text;

namespace Orvandel.ContentTools;

/// <summary>Oscillator shapes the synthesiser knows.</summary>
public enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>Filter kinds: a two-pole low pass, high pass or band pass (state-variable form).</summary>
public enum FilterKind
{
    None,
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>
/// One layer of a sound: an oscillator (or noise) whose pitch glides from <see cref="Frequency"/> to
/// <see cref="FrequencyEnd"/>, shaped by an attack-decay-sustain-release envelope and an optional filter whose
/// cutoff glides too, starting <see cref="Start"/> seconds into the sound.
/// </summary>
public sealed record Voice
{
    public Wave Wave { get; init; } = Wave.Sine;
    public double Frequency { get; init; } = 440;
    public double FrequencyEnd { get; init; } = double.NaN;
    public double Gain { get; init; } = 0.5;
    public double Start { get; init; }
    public double Attack { get; init; } = 0.005;
    public double Decay { get; init; } = 0.1;
    public double Sustain { get; init; } = 0.0;
    public double Hold { get; init; }
    public double Release { get; init; } = 0.05;
    public double Vibrato { get; init; }
    public double VibratoRate { get; init; } = 5;
    public FilterKind Filter { get; init; } = FilterKind.None;
    public double Cutoff { get; init; } = 2000;
    public double CutoffEnd { get; init; } = double.NaN;
    public double Resonance { get; init; } = 0.7;

    /// <summary>Seconds from the layer's start to the end of its release.</summary>
    public double Length => Attack + Decay + Hold + Release;
}

/// <summary>
/// A small deterministic synthesiser: oscillators, seeded noise, envelopes, glides and filters, mixed into a mono
/// buffer and written as 16-bit PCM WAV. The same description gives the same bytes on every machine.
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 22050;

    /// <summary>Adds <paramref name="voice"/> into <paramref name="buffer"/> starting at <paramref name="offset"/> seconds.</summary>
    public static void Render(Voice voice, float[] buffer, double offset, uint seed)
    {
        var start = (int)Math.Round((offset + voice.Start) * SampleRate);
        var count = (int)Math.Ceiling(voice.Length * SampleRate);
        var f1 = voice.Frequency;
        var f2 = double.IsNaN(voice.FrequencyEnd) ? f1 : voice.FrequencyEnd;
        var c1 = voice.Cutoff;
        var c2 = double.IsNaN(voice.CutoffEnd) ? c1 : voice.CutoffEnd;
        double phase = 0, ic1 = 0, ic2 = 0;
        var noise = seed == 0 ? 0x9E3779B9u : seed;
        var k = 1.0 / Math.Max(0.05, voice.Resonance);
        for (var i = 0; i < count; i++)
        {
            var at = start + i;
            if (at < 0 || at >= buffer.Length)
                continue;
            var t = i / (double)SampleRate;
            var progress = count > 1 ? i / (double)(count - 1) : 0;
            var freq = f1 * Math.Pow(f2 / f1, progress);
            if (voice.Vibrato > 0)
                freq *= 1 + voice.Vibrato * Math.Sin(2 * Math.PI * voice.VibratoRate * t);
            phase += freq / SampleRate;
            phase -= Math.Floor(phase);
            double s;
            switch (voice.Wave)
            {
                case Wave.Square:
                    s = phase < 0.5 ? 1 : -1;
                    break;
                case Wave.Saw:
                    s = 2 * phase - 1;
                    break;
                case Wave.Triangle:
                    s = 4 * Math.Abs(phase - 0.5) - 1;
                    break;
                case Wave.Noise:
                    noise ^= noise << 13;
                    noise ^= noise >> 17;
                    noise ^= noise << 5;
                    s = noise / (double)uint.MaxValue * 2 - 1;
                    break;
                default:
                    s = Math.Sin(2 * Math.PI * phase);
                    break;
            }

            if (voice.Filter != FilterKind.None)
            {
                // A state-variable filter in its trapezoidal form: stable at every cutoff and resonance.
                var cutoff = Math.Clamp(c1 * Math.Pow(c2 / c1, progress), 20, SampleRate * 0.45);
                var g = Math.Tan(Math.PI * cutoff / SampleRate);
                var a1 = 1 / (1 + g * (g + k));
                var a2 = g * a1;
                var a3 = g * a2;
                var v3 = s - ic2;
                var band = a1 * ic1 + a2 * v3;
                var low = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2 * band - ic1;
                ic2 = 2 * low - ic2;
                s = voice.Filter switch
                {
                    FilterKind.LowPass => low,
                    FilterKind.HighPass => s - k * band - low,
                    _ => band,
                };
            }

            buffer[at] += (float)(s * voice.Gain * Envelope(voice, t));
        }
    }

    /// <summary>The envelope at <paramref name="t"/> seconds: up over the attack, down to the sustain over the decay, held, released to 0.</summary>
    public static double Envelope(Voice v, double t)
    {
        if (t < v.Attack)
            return v.Attack <= 0 ? 1 : t / v.Attack;
        t -= v.Attack;
        if (t < v.Decay)
            return 1 - (1 - v.Sustain) * (t / v.Decay);
        t -= v.Decay;
        if (t < v.Hold)
            return v.Sustain;
        t -= v.Hold;
        if (t < v.Release && v.Release > 0)
        {
            var level = v.Hold > 0 || v.Decay > 0 ? v.Sustain : 1;
            return level * (1 - t / v.Release);
        }

        return 0;
    }

    /// <summary>Frequency of a note name such as "A4", "C#3", "Bb2" (A4 = 440 Hz); false for anything else.</summary>
    public static bool TryNoteFrequency(string note, out double frequency)
    {
        frequency = 0;
        if (note.Length < 2)
            return false;
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2, _ => int.MinValue,
        };
        if (semitone == int.MinValue)
            return false;
        var rest = note.AsSpan(1);
        if (rest.Length > 0 && rest[0] == '#')
        {
            semitone++;
            rest = rest[1..];
        }
        else if (rest.Length > 0 && rest[0] == 'b')
        {
            semitone--;
            rest = rest[1..];
        }

        if (!int.TryParse(rest, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var octave) || octave < 0 || octave > 8)
            return false;
        frequency = 440 * Math.Pow(2, (semitone + 12 * (octave - 4)) / 12.0);
        return true;
    }

    /// <summary>Scales the buffer so its loudest sample is at <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            if (!float.IsFinite(s))
                throw new InvalidDataException("the sound went out of range while it was made");
            max = Math.Max(max, Math.Abs(s));
        }
        if (max <= 1e-9f)
            return;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] *= k;
    }

    /// <summary>16-bit mono PCM WAV bytes of the buffer (samples clipped to -1..1).</summary>
    public static byte[] ToWav(float[] buffer)
    {
        using var stream = new MemoryStream(44 + buffer.Length * 2);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + buffer.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(buffer.Length * 2);
        foreach (var s in buffer)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A seed from a name (FNV-1a), so each sound's noise differs but repeats on every build.</summary>
    public static uint Seed(string name)
    {
        var h = 2166136261u;
        foreach (var c in name)
            h = (h ^ c) * 16777619u;
        return h == 0 ? 1u : h;
    }
}
