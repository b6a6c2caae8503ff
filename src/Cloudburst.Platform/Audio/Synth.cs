using Cloudburst.Platform.Rendering;

namespace Cloudburst.Platform.Audio;

/// <summary>The shape of an oscillator's wave.</summary>
public enum Waveform { Sine, Triangle, Square, Saw }

/// <summary>
/// One note for <see cref="Synth.Mix"/>: where it starts in the buffer and how long it lasts
/// (seconds), its pitch sweeping from <see cref="From"/> to <see cref="To"/> (Hz), its wave, level,
/// attack and decay time constant (seconds; 0 holds the level), and optional vibrato and tremolo.
/// </summary>
public readonly record struct Tone
{
    public Tone() { }

    public float At { get; init; }
    public float Length { get; init; }
    public float From { get; init; }
    public float To { get; init; }
    /// <summary>A steady pitch: sets both <see cref="From"/> and <see cref="To"/>.</summary>
    public float Hz { init { From = value; To = value; } }
    public Waveform Wave { get; init; }
    public float Amp { get; init; }
    public float Attack { get; init; }
    public float Decay { get; init; }
    /// <summary>The share of each cycle a square wave spends high.</summary>
    public float Duty { get; init; } = 0.5f;
    public float VibratoHz { get; init; }
    /// <summary>Vibrato as a fraction of the pitch.</summary>
    public float VibratoDepth { get; init; }
    public float TremoloHz { get; init; }
    /// <summary>Tremolo as a fraction of the level.</summary>
    public float TremoloDepth { get; init; }
    /// <summary>A note that runs past the buffer's end carries on at its start (for loops).</summary>
    public bool Wrap { get; init; }
}

/// <summary>
/// One burst of filtered noise for <see cref="Synth.Mix(float[], in Hiss, ref Noise)"/>: where it
/// starts and how long it lasts (seconds), its level, attack and decay time constant (seconds),
/// and the low-pass cut-off gliding from <see cref="CutFrom"/> to <see cref="CutTo"/> (Hz).
/// </summary>
public readonly record struct Hiss
{
    public Hiss() { }

    public float At { get; init; }
    public float Length { get; init; }
    public float Amp { get; init; }
    public float Attack { get; init; }
    public float Decay { get; init; }
    public float CutFrom { get; init; }
    public float CutTo { get; init; }
    /// <summary>A burst that runs past the buffer's end carries on at its start (for loops).</summary>
    public bool Wrap { get; init; }
}

/// <summary>
/// A small synthesiser for mono 16-bit sound at <see cref="SampleRate"/>: oscillators with pitch
/// sweeps, filtered noise from a seeded generator of its own (so the same calls always make the
/// same samples), and envelopes that start and end at silence so nothing clicks. Pure computation
/// without shared mutable state, so sounds may be made on a worker thread.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * SampleRate)];

    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float OnePole(float cutoffHz) => 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);

    /// <summary>Linear fade over the last 4 ms of a note, so it always ends at silence.</summary>
    private static float Release(int i, int n)
    {
        const int fade = SampleRate * 4 / 1000;
        int left = n - i;
        return left >= fade ? 1f : left / (float)fade;
    }

    /// <summary>
    /// Adds <paramref name="tone"/> to <paramref name="b"/>: a pitch sweeping exponentially from its
    /// start to its end frequency, its attack, then an exponential decay (a decay of 0 holds the level).
    /// </summary>
    public static void Mix(float[] b, in Tone tone)
    {
        int start = (int)(tone.At * SampleRate);
        int n = (int)(tone.Length * SampleRate);
        if (n <= 0) return;
        float f0 = tone.From, f1 = tone.To, decay = tone.Decay, duty = tone.Duty, amp = tone.Amp;
        float vibratoHz = tone.VibratoHz, vibratoDepth = tone.VibratoDepth, tremoloHz = tone.TremoloHz, tremoloDepth = tone.TremoloDepth;
        var wave = tone.Wave;
        bool wrap = tone.Wrap;
        double phase = 0;
        // Sweep and decay advance by a constant factor per sample: exponential curves without a
        // power or an exponential per sample.
        float sweepStep = MathF.Pow(f1 / f0, 1f / n);
        float decayStep = decay > 0f ? MathF.Exp(-1f / (decay * SampleRate)) : 1f;
        float f = f0, level = 1f;
        float attackSamples = MathF.Max(1f, tone.Attack * SampleRate);
        for (int i = 0; i < n; i++, f *= sweepStep, level *= decayStep)
        {
            int idx = start + i;
            if (idx >= b.Length) { if (!wrap) break; idx %= b.Length; }
            float t = i / (float)SampleRate;
            float fi = vibratoHz > 0f ? f * (1f + vibratoDepth * Sin(vibratoHz * t)) : f;
            phase += fi / SampleRate;
            if (phase >= 1.0) phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = wave switch
            {
                Waveform.Sine => Sin(p),
                Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Waveform.Square => p < duty ? 1f : -1f,
                _ => 2f * p - 1f,
            };
            float env = MathF.Min(1f, i / attackSamples) * Release(i, n) * level;
            if (tremoloHz > 0f) env *= 1f - tremoloDepth * 0.5f * (1f - Sin(tremoloHz * t));
            b[idx] += s * amp * env;
        }
    }

    /// <summary>Adds noise through a low-pass whose cut-off glides from the burst's first cut-off to its last.</summary>
    public static void Mix(float[] b, in Hiss hiss, ref Noise rng)
    {
        float at = hiss.At, len = hiss.Length, amp = hiss.Amp, attack = hiss.Attack, decay = hiss.Decay;
        float cut0 = hiss.CutFrom, cut1 = hiss.CutTo;
        bool wrap = hiss.Wrap;
        int start = (int)(at * SampleRate);
        int n = (int)(len * SampleRate);
        if (n <= 0) return;
        float y = 0f, y2 = 0f;
        float ratio = cut1 / cut0;
        float decayStep = MathF.Exp(-1f / (decay * SampleRate));
        float level = 1f;
        float attackSamples = MathF.Max(1f, attack * SampleRate);
        float a = OnePole(cut0);
        for (int i = 0; i < n; i++, level *= decayStep)
        {
            int idx = start + i;
            if (idx >= b.Length) { if (!wrap) break; idx %= b.Length; }
            // The cut-off glide is slow; refreshing the filter every 32 samples is inaudible.
            if ((i & 31) == 0) a = OnePole(cut0 * MathF.Pow(ratio, i / (float)n));
            y += a * (rng.Next() - y);
            y2 += a * (y - y2);
            float env = MathF.Min(1f, i / attackSamples) * level * Release(i, n);
            b[idx] += y2 * 2.5f * amp * env;
        }
    }

    /// <summary>Sparse soft pops over a decaying explosion.</summary>
    public static void Crackle(float[] b, float at, float len, float amp, ref Noise rng)
    {
        int start = (int)(at * SampleRate);
        int n = (int)(len * SampleRate);
        int popLen = SampleRate / 400;
        for (int i = 0; i < n - popLen; i += popLen)
        {
            if (rng.Next() < 0.75f) continue;
            float level = amp * rng.Next() * MathF.Exp(-i / (0.3f * SampleRate));
            for (int j = 0; j < popLen && start + i + j < b.Length; j++)
                b[start + i + j] += level * Sin(j / (float)popLen * 0.5f) * Sin(j / (float)popLen * 3f);
        }
    }

    public static void LowPass(float[] b, float cutoffHz, bool wrap = false)
    {
        float a = OnePole(cutoffHz);
        float y = 0f;
        // A looping buffer's filter starts from where its end left off, so the seam stays smooth.
        if (wrap) for (int i = b.Length - 2048; i < b.Length; i++) y += a * (b[i] - y);
        for (int i = 0; i < b.Length; i++)
        {
            y += a * (b[i] - y);
            b[i] = y;
        }
    }

    public static void RemoveMean(float[] b)
    {
        double sum = 0;
        for (int i = 0; i < b.Length; i++) sum += b[i];
        float mean = (float)(sum / b.Length);
        for (int i = 0; i < b.Length; i++) b[i] -= mean;
    }

    /// <summary>Filters, removes DC, fades both edges and scales an effect to its peak.</summary>
    public static SoundClip Finish(string name, float[] b, float peakDb, float lowpassHz)
    {
        LowPass(b, lowpassHz);
        // DC blocker (about 20 Hz): sweeps and noise bursts leave a slow offset behind.
        float x1 = 0f, y1 = 0f;
        const float r = 0.9943f;
        for (int i = 0; i < b.Length; i++)
        {
            float x = b[i];
            float y = x - x1 + r * y1;
            x1 = x; y1 = y;
            b[i] = y;
        }
        RemoveMean(b);
        int fadeIn = Math.Min(b.Length / 4, SampleRate / 1000);
        int fadeOut = Math.Min(b.Length / 4, SampleRate * 8 / 1000);
        for (int i = 0; i < fadeIn; i++) b[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) b[b.Length - 1 - i] *= i / (float)fadeOut;
        return ToClip(name, b, peakDb);
    }

    public static SoundClip ToClip(string name, float[] b, float peakDb)
    {
        float peak = 0f;
        for (int i = 0; i < b.Length; i++) peak = MathF.Max(peak, MathF.Abs(b[i]));
        float scale = peak > 0f ? MathF.Pow(10f, peakDb / 20f) / peak : 0f;
        var samples = new short[b.Length];
        for (int i = 0; i < b.Length; i++)
            samples[i] = (short)Math.Clamp(MathF.Round(b[i] * scale * 32767f), -32767f, 32767f);
        return new SoundClip(name, samples, SampleRate);
    }

    private const int SineTableSize = 4096;
    private static readonly float[] SineTable = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var t = new float[SineTableSize + 1];
        for (int i = 0; i <= SineTableSize; i++) t[i] = MathF.Sin(2f * MathF.PI * i / SineTableSize);
        return t;
    }

    /// <summary>Sine of <paramref name="cycles"/> whole turns (1 = 2π), from a table.</summary>
    public static float Sin(float cycles)
    {
        float p = cycles - MathF.Floor(cycles);
        float x = p * SineTableSize;
        int i = (int)x;
        if (i >= SineTableSize) i = SineTableSize - 1;
        float f = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>The sounds' own noise (xorshift32), so they never draw from the game's random sources.</summary>
    public struct Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) * (2f / (1 << 24)) - 1f;
        }
    }

    public static void HiHat(float[] b, float at, float len, float amp, ref Noise rng)
    {
        int start = (int)(at * SampleRate);
        int n = (int)(len * SampleRate);
        float low = 0f;
        float a = OnePole(6000f);
        for (int i = 0; i < n; i++)
        {
            float x = rng.Next();
            low += a * (x - low);
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / 0.01f) * Release(i, n);
            b[(start + i) % b.Length] += (x - low) * amp * env;
        }
    }
}
