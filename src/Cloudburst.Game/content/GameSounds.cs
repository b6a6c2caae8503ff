using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>
/// The game's sound effects and its music loop, synthesised at start-up (mono, 16-bit, 22050 Hz)
/// so no audio files ship with it. Every sound is built from the same few pieces: oscillators with
/// pitch sweeps, filtered noise from a seeded generator of its own (so every start-up makes the same
/// samples), and envelopes that start and end at silence so nothing clicks.
///
/// Levels: effects peak between -14 dBFS (the shot, heard many times a second) and -3 dBFS (the
/// big explosions); the music peaks at -12 dBFS to sit under them. Effects last under 1.5 s.
///
/// Pure computation without shared mutable state: <see cref="SynthesizeAll"/> is safe on a
/// worker thread; add its clips to the library on the main thread (or call
/// <see cref="SynthesizeInto"/> there).
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 22050;

    /// <summary>Every clip this class makes, effects first.</summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "sfx_shoot", "sfx_enemy_shoot", "sfx_hit", "sfx_explode_small", "sfx_explode_big", "sfx_coin",
        "sfx_powerup", "sfx_laser", "sfx_bomb", "sfx_click", "sfx_level", "sfx_gameover", "sfx_win",
        "sfx_shield", "sfx_damage", "sfx_warning", "sfx_boss_phase", "music_loop",
    };

    public static void SynthesizeInto(AssetLibrary lib)
    {
        ArgumentNullException.ThrowIfNull(lib);
        foreach (var clip in SynthesizeAll()) lib.Add(clip);
    }

    public static List<SoundClip> SynthesizeAll()
    {
        var clips = new List<SoundClip>(Names.Count);
        foreach (var name in Names) clips.Add(Synthesize(name));
        return clips;
    }

    /// <summary>Makes one clip by name.</summary>
    public static SoundClip Synthesize(string name) => name switch
    {
        "sfx_shoot" => Shoot(),
        "sfx_enemy_shoot" => EnemyShoot(),
        "sfx_hit" => Hit(),
        "sfx_explode_small" => ExplodeSmall(),
        "sfx_explode_big" => ExplodeBig(),
        "sfx_coin" => Coin(),
        "sfx_powerup" => PowerUp(),
        "sfx_laser" => Laser(),
        "sfx_bomb" => Bomb(),
        "sfx_click" => Click(),
        "sfx_level" => Level(),
        "sfx_gameover" => GameOver(),
        "sfx_win" => Win(),
        "sfx_shield" => Shield(),
        "sfx_damage" => Damage(),
        "sfx_warning" => Warning(),
        "sfx_boss_phase" => BossPhase(),
        "music_loop" => MusicLoop(),
        _ => throw new ArgumentException($"no synthesised sound named '{name}'", nameof(name)),
    };

    // ------------------------------------------------------------------ the effects

    private static SoundClip Shoot()
    {
        var b = Buffer(0.075f);
        Tone(b, 0f, 0.075f, 1250f, 520f, Wave.Triangle, 1f, 0.002f, 0.022f);
        Tone(b, 0f, 0.04f, 2500f, 1040f, Wave.Sine, 0.25f, 0.001f, 0.01f);
        return Finish("sfx_shoot", b, -14f, lowpassHz: 6000f);
    }

    private static SoundClip EnemyShoot()
    {
        var b = Buffer(0.14f);
        Tone(b, 0f, 0.14f, 620f, 260f, Wave.Square, 0.5f, 0.003f, 0.05f, duty: 0.5f);
        Tone(b, 0f, 0.14f, 310f, 130f, Wave.Triangle, 0.7f, 0.003f, 0.06f);
        return Finish("sfx_enemy_shoot", b, -10f, lowpassHz: 4000f);
    }

    private static SoundClip Hit()
    {
        var b = Buffer(0.11f);
        var rng = new Noise(0x4A17u);
        NoiseBurst(b, 0f, 0.11f, 0.8f, 0.001f, 0.025f, 5000f, 1200f, ref rng);
        Tone(b, 0f, 0.1f, 240f, 110f, Wave.Square, 0.35f, 0.002f, 0.04f, duty: 0.35f);
        return Finish("sfx_hit", b, -8f, lowpassHz: 5000f);
    }

    private static SoundClip ExplodeSmall()
    {
        var b = Buffer(0.5f);
        var rng = new Noise(0xE5A1u);
        NoiseBurst(b, 0f, 0.5f, 1f, 0.002f, 0.11f, 3200f, 280f, ref rng);
        Tone(b, 0f, 0.35f, 160f, 42f, Wave.Sine, 0.8f, 0.002f, 0.09f);
        return Finish("sfx_explode_small", b, -5f, lowpassHz: 4500f);
    }

    private static SoundClip ExplodeBig()
    {
        var b = Buffer(1.4f);
        var rng = new Noise(0xB16Bu);
        NoiseBurst(b, 0f, 1.4f, 1f, 0.004f, 0.38f, 2200f, 120f, ref rng);
        NoiseBurst(b, 0.09f, 1.0f, 0.6f, 0.01f, 0.25f, 1400f, 100f, ref rng);
        Tone(b, 0f, 1.1f, 95f, 28f, Wave.Sine, 0.9f, 0.004f, 0.32f);
        Crackle(b, 0.05f, 0.9f, 0.35f, ref rng);
        return Finish("sfx_explode_big", b, -3f, lowpassHz: 3500f);
    }

    private static SoundClip Coin()
    {
        var b = Buffer(0.32f);
        Tone(b, 0f, 0.07f, Note(83), Note(83), Wave.Square, 0.6f, 0.002f, 0f, duty: 0.5f);
        Tone(b, 0.065f, 0.25f, Note(88), Note(88), Wave.Square, 0.6f, 0.002f, 0.09f, duty: 0.5f);
        return Finish("sfx_coin", b, -9f, lowpassHz: 5500f);
    }

    private static SoundClip PowerUp()
    {
        var b = Buffer(0.66f);
        int[] notes = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.075f;
            float len = i == notes.Length - 1 ? 0.36f : 0.11f;
            Tone(b, at, len, Note(notes[i]), Note(notes[i]), Wave.Triangle, 0.8f, 0.003f, i == notes.Length - 1 ? 0.14f : 0.06f);
            Tone(b, at, len, Note(notes[i] + 12), Note(notes[i] + 12), Wave.Square, 0.12f, 0.003f, 0.04f, duty: 0.25f);
        }
        Tone(b, 0f, 0.4f, 300f, 1200f, Wave.Sine, 0.2f, 0.02f, 0.2f);
        return Finish("sfx_powerup", b, -6f, lowpassHz: 6000f);
    }

    private static SoundClip Laser()
    {
        var b = Buffer(0.55f);
        Tone(b, 0f, 0.55f, 880f, 520f, Wave.Saw, 0.5f, 0.008f, 0.25f, vibratoHz: 28f, vibratoDepth: 0.03f);
        Tone(b, 0f, 0.55f, 1760f, 1040f, Wave.Sine, 0.3f, 0.008f, 0.2f, vibratoHz: 28f, vibratoDepth: 0.03f);
        Tone(b, 0f, 0.55f, 110f, 90f, Wave.Triangle, 0.4f, 0.02f, 0.3f);
        return Finish("sfx_laser", b, -9f, lowpassHz: 3800f);
    }

    private static SoundClip Bomb()
    {
        var b = Buffer(1.35f);
        var rng = new Noise(0xB0B5u);
        Tone(b, 0f, 0.34f, 1500f, 320f, Wave.Sine, 0.45f, 0.02f, 0f);
        NoiseBurst(b, 0.3f, 1.05f, 1f, 0.003f, 0.33f, 2600f, 110f, ref rng);
        Tone(b, 0.3f, 0.9f, 75f, 26f, Wave.Sine, 1f, 0.003f, 0.3f);
        Crackle(b, 0.34f, 0.7f, 0.3f, ref rng);
        return Finish("sfx_bomb", b, -3f, lowpassHz: 3800f);
    }

    private static SoundClip Click()
    {
        var b = Buffer(0.045f);
        Tone(b, 0f, 0.045f, 1000f, 900f, Wave.Sine, 1f, 0.001f, 0.009f);
        Tone(b, 0f, 0.02f, 2000f, 1800f, Wave.Triangle, 0.4f, 0.001f, 0.004f);
        return Finish("sfx_click", b, -10f, lowpassHz: 7000f);
    }

    private static SoundClip Level()
    {
        var b = Buffer(1.0f);
        int[] run = { 67, 72, 76, 79 };
        for (int i = 0; i < run.Length; i++)
            Chip(b, i * 0.1f, 0.13f, run[i], 0.7f, 0.07f);
        Chip(b, 0.4f, 0.6f, 84, 0.8f, 0.3f, vibratoHz: 6f, vibratoDepth: 0.006f);
        Chip(b, 0.4f, 0.6f, 76, 0.35f, 0.3f);
        return Finish("sfx_level", b, -6f, lowpassHz: 5500f);
    }

    private static SoundClip GameOver()
    {
        var b = Buffer(1.45f);
        int[] fall = { 67, 66, 65 };
        for (int i = 0; i < fall.Length; i++)
            Chip(b, i * 0.28f, 0.3f, fall[i], 0.7f, 0.2f);
        Chip(b, 0.84f, 0.6f, 64, 0.75f, 0.35f, vibratoHz: 5f, vibratoDepth: 0.012f);
        Tone(b, 0.84f, 0.6f, Note(40), Note(40), Wave.Triangle, 0.5f, 0.01f, 0.3f);
        return Finish("sfx_gameover", b, -6f, lowpassHz: 4500f);
    }

    private static SoundClip Win()
    {
        var b = Buffer(1.45f);
        int[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++)
            Chip(b, i * 0.09f, 0.12f, run[i], 0.7f, 0.06f);
        foreach (int n in new[] { 84, 88, 91 })
            Chip(b, 0.4f, 1.0f, n, 0.4f, 0.4f, vibratoHz: 5.5f, vibratoDepth: 0.005f);
        Tone(b, 0.4f, 1.0f, Note(48), Note(48), Wave.Triangle, 0.5f, 0.01f, 0.45f);
        return Finish("sfx_win", b, -5f, lowpassHz: 5500f);
    }

    private static SoundClip Shield()
    {
        var b = Buffer(0.7f);
        float[] partials = { 600f, 900f, 1200f, 1500f };
        for (int i = 0; i < partials.Length; i++)
            Tone(b, 0f, 0.7f, partials[i], partials[i] * 1.25f, Wave.Sine, 0.5f / (i + 1), 0.05f, 0.25f,
                tremoloHz: 11f + i * 1.5f, tremoloDepth: 0.5f);
        return Finish("sfx_shield", b, -8f, lowpassHz: 6000f);
    }

    private static SoundClip Damage()
    {
        var b = Buffer(0.36f);
        var rng = new Noise(0xDA3Au);
        Tone(b, 0f, 0.36f, 320f, 75f, Wave.Square, 0.6f, 0.002f, 0.12f, duty: 0.3f);
        NoiseBurst(b, 0f, 0.2f, 0.5f, 0.001f, 0.05f, 2500f, 600f, ref rng);
        return Finish("sfx_damage", b, -6f, lowpassHz: 4000f);
    }

    /// <summary>The boss siren: a falling two-tone wail, three times, over a low drone.</summary>
    private static SoundClip Warning()
    {
        var b = Buffer(1.45f);
        for (int i = 0; i < 3; i++)
        {
            float at = i * 0.48f;
            Tone(b, at, 0.22f, 880f, 830f, Wave.Square, 0.35f, 0.01f, 0f, duty: 0.4f);
            Tone(b, at + 0.22f, 0.24f, 660f, 600f, Wave.Square, 0.35f, 0.01f, 0f, duty: 0.4f);
        }
        Tone(b, 0f, 1.45f, 110f, 104f, Wave.Saw, 0.3f, 0.05f, 0f, tremoloHz: 4f, tremoloDepth: 0.6f);
        return Finish("sfx_warning", b, -7f, lowpassHz: 3500f);
    }

    /// <summary>A boss changing its attack: a rising roar with a crack on top.</summary>
    private static SoundClip BossPhase()
    {
        var b = Buffer(0.9f);
        var rng = new Noise(0xB055u);
        Tone(b, 0f, 0.9f, 70f, 220f, Wave.Saw, 0.6f, 0.05f, 0.5f);
        Tone(b, 0f, 0.9f, 140f, 440f, Wave.Square, 0.2f, 0.05f, 0.4f, duty: 0.3f);
        NoiseBurst(b, 0.02f, 0.5f, 0.6f, 0.002f, 0.12f, 3000f, 800f, ref rng);
        return Finish("sfx_boss_phase", b, -5f, lowpassHz: 4000f);
    }

    /// <summary>A square lead with a soft triangle under it: the voice of the jingles.</summary>
    private static void Chip(float[] b, float at, float len, int midi, float amp, float decay, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        float f = Note(midi);
        Tone(b, at, len, f, f, Wave.Square, amp * 0.35f, 0.004f, decay, duty: 0.5f, vibratoHz: vibratoHz, vibratoDepth: vibratoDepth);
        Tone(b, at, len, f, f, Wave.Triangle, amp * 0.65f, 0.004f, decay, vibratoHz: vibratoHz, vibratoDepth: vibratoDepth);
    }

    // ------------------------------------------------------------------ the music

    // Sixteenth notes of 2880 samples (about 115 beats a minute), 8 bars of 16: 16.7 s.
    private const int StepSamples = 2880;
    private const int LoopSteps = 128;

    private static SoundClip MusicLoop()
    {
        var b = new float[StepSamples * LoopSteps];
        var rng = new Noise(0x5EEDu);
        // A minor, two bars per chord: Am, F, C, G.
        int[] roots = { 45, 41, 48, 43 };
        int[][] chords = { new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };

        for (int step = 0; step < LoopSteps; step++)
        {
            int chord = step / 32;
            int inBar = step % 16;
            int root = roots[chord];
            int[] tones = chords[chord];
            float at = step * StepSamples / (float)SampleRate;

            // Bass on every eighth note, an octave jump on the off-beats keeps it moving.
            if (step % 2 == 0)
            {
                int n = root + (inBar % 4 == 2 ? 12 : 0);
                Tone(b, at, 0.22f, Note(n), Note(n), Wave.Triangle, 0.55f, 0.004f, 0.12f, wrap: true);
                Tone(b, at, 0.12f, Note(n), Note(n), Wave.Square, 0.06f, 0.004f, 0.05f, duty: 0.5f, wrap: true);
            }

            // Arpeggio on every sixteenth, up and down the chord over two octaves.
            int[] order = { 0, 1, 2, 3, 4, 5, 4, 3 };
            int k = order[step % order.Length];
            int arp = root + 24 + tones[k % 3] + 12 * (k / 3);
            Tone(b, at, 0.11f, Note(arp), Note(arp), Wave.Square, 0.07f, 0.003f, 0.045f, duty: 0.25f, wrap: true);

            // Drums: kick on 1 and 3 (and a push before 3), snare on 2 and 4, soft hats on the eighths.
            if (inBar == 0 || inBar == 8 || inBar == 10)
                Tone(b, at, 0.16f, 130f, 45f, Wave.Sine, 0.7f, 0.002f, 0.06f, wrap: true);
            if (inBar == 4 || inBar == 12)
            {
                NoiseBurst(b, at, 0.14f, 0.3f, 0.001f, 0.045f, 4500f, 2500f, ref rng, wrap: true);
                Tone(b, at, 0.08f, 190f, 150f, Wave.Triangle, 0.25f, 0.001f, 0.03f, wrap: true);
            }
            if (step % 2 == 1)
                HiHat(b, at, 0.035f, 0.07f, ref rng);
        }

        // The tune: long notes over the chords, in the minor pentatonic.
        (int step, int midi, int steps)[] tune =
        {
            (0, 76, 6), (6, 74, 2), (8, 72, 4), (12, 69, 4), (16, 72, 8), (24, 74, 4), (28, 76, 4),
            (32, 77, 6), (38, 76, 2), (40, 74, 4), (44, 72, 4), (48, 69, 12), (60, 72, 4),
            (64, 76, 6), (70, 79, 2), (72, 81, 4), (76, 79, 4), (80, 76, 8), (88, 74, 4), (92, 72, 4),
            (96, 74, 6), (102, 72, 2), (104, 71, 4), (108, 67, 4), (112, 71, 8), (120, 74, 4), (124, 71, 4),
        };
        foreach (var (step, midi, steps) in tune)
        {
            float at = step * StepSamples / (float)SampleRate;
            float len = steps * StepSamples / (float)SampleRate;
            Tone(b, at, len, Note(midi), Note(midi), Wave.Triangle, 0.3f, 0.012f, 0.6f, vibratoHz: 5f, vibratoDepth: 0.004f, wrap: true);
            Tone(b, at, len, Note(midi), Note(midi), Wave.Square, 0.05f, 0.012f, 0.3f, duty: 0.125f, wrap: true);
        }

        // No fades: the notes that ring past the end were written over the start, so it loops whole.
        LowPass(b, 5000f, wrap: true);
        RemoveMean(b);
        return ToClip("music_loop", b, -12f);
    }

    internal static void HiHat(float[] b, float at, float len, float amp, ref Noise rng)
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

    // ------------------------------------------------------------------ pieces

    internal enum Wave { Sine, Triangle, Square, Saw }

    private static float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * SampleRate)];

    internal static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float OnePole(float cutoffHz) => 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);

    /// <summary>Linear fade over the last 4 ms of a note, so it always ends at silence.</summary>
    private static float Release(int i, int n)
    {
        const int fade = SampleRate * 4 / 1000;
        int left = n - i;
        return left >= fade ? 1f : left / (float)fade;
    }

    /// <summary>
    /// Adds a tone sweeping exponentially from <paramref name="f0"/> to <paramref name="f1"/>: attack,
    /// then an exponential decay with time constant <paramref name="decay"/> (0 holds the level).
    /// </summary>
    internal static void Tone(float[] b, float at, float len, float f0, float f1, Wave wave, float amp, float attack, float decay,
        float duty = 0.5f, float vibratoHz = 0f, float vibratoDepth = 0f, float tremoloHz = 0f, float tremoloDepth = 0f, bool wrap = false)
    {
        int start = (int)(at * SampleRate);
        int n = (int)(len * SampleRate);
        if (n <= 0) return;
        double phase = 0;
        // Sweep and decay advance by a constant factor per sample: exponential curves without a
        // power or an exponential per sample.
        float sweepStep = MathF.Pow(f1 / f0, 1f / n);
        float decayStep = decay > 0f ? MathF.Exp(-1f / (decay * SampleRate)) : 1f;
        float f = f0, level = 1f;
        float attackSamples = MathF.Max(1f, attack * SampleRate);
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
                Wave.Sine => Sin(p),
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Square => p < duty ? 1f : -1f,
                _ => 2f * p - 1f,
            };
            float env = MathF.Min(1f, i / attackSamples) * Release(i, n) * level;
            if (tremoloHz > 0f) env *= 1f - tremoloDepth * 0.5f * (1f - Sin(tremoloHz * t));
            b[idx] += s * amp * env;
        }
    }

    /// <summary>Adds noise through a low-pass whose cut-off glides from <paramref name="cut0"/> to <paramref name="cut1"/>.</summary>
    internal static void NoiseBurst(float[] b, float at, float len, float amp, float attack, float decay, float cut0, float cut1, ref Noise rng, bool wrap = false)
    {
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
    private static void Crackle(float[] b, float at, float len, float amp, ref Noise rng)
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

    internal static void LowPass(float[] b, float cutoffHz, bool wrap = false)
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

    internal static void RemoveMean(float[] b)
    {
        double sum = 0;
        for (int i = 0; i < b.Length; i++) sum += b[i];
        float mean = (float)(sum / b.Length);
        for (int i = 0; i < b.Length; i++) b[i] -= mean;
    }

    /// <summary>Filters, removes DC, fades both edges and scales an effect to its peak.</summary>
    private static SoundClip Finish(string name, float[] b, float peakDb, float lowpassHz)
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

    internal static SoundClip ToClip(string name, float[] b, float peakDb)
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
    private static float Sin(float cycles)
    {
        float p = cycles - MathF.Floor(cycles);
        float x = p * SineTableSize;
        int i = (int)x;
        if (i >= SineTableSize) i = SineTableSize - 1;
        float f = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>The sounds' own noise (xorshift32), so they never draw from the game's random sources.</summary>
    internal struct Noise(uint seed)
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

    // ------------------------------------------------------------------ files

    /// <summary>The clip as a PCM WAV file (for hosts that load sounds from memory, and for checking by ear).</summary>
    public static byte[] EncodeWav(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in clip.Samples) w.Write(s);
        return bytes;
    }
}
