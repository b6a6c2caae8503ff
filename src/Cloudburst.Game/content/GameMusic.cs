using static Cloudburst.Platform.Audio.Synth;

namespace Cloudburst.Game.Content;

/// <summary>
/// The music beside the play loop of <see cref="GameSounds"/>: a calm loop for the menus and a
/// driving one for the bosses, built from the same synthesiser. Every note that rings past the end
/// of a loop is written over its start, and the filter runs round the seam, so each loops whole
/// without a click. Peaks at -12 dBFS like the play loop, under the effects.
/// </summary>
public static class GameMusic
{
    public const string Menu = SoundNames.MusicMenu;
    public const string Play = SoundNames.MusicLoop;
    public const string Boss = SoundNames.MusicBoss;

    /// <summary>The loops made here and how (the play loop is made with the effects).</summary>
    private static readonly (string Name, Func<SoundClip> Make)[] Definitions =
    {
        (Menu, MenuLoop),
        (Boss, BossLoop),
    };

    /// <summary>The loops made here.</summary>
    public static readonly IReadOnlyList<string> Names = Array.ConvertAll(Definitions, d => d.Name);

    public static void SynthesizeInto(AssetLibrary lib)
    {
        ArgumentNullException.ThrowIfNull(lib);
        foreach (var (_, make) in Definitions) lib.Add(GameSounds.Remakeable(make));
    }

    public static SoundClip Synthesize(string name)
    {
        foreach (var (n, make) in Definitions)
            if (n == name) return make();
        throw new ArgumentException($"no music named '{name}'", nameof(name));
    }

    private static float At(int step, int stepSamples) => step * stepSamples / (float)SampleRate;

    // 96 beats a minute in sixteenths of 3445 samples, 8 bars: 20 s. Soft pads and a music-box
    // melody in D major over a slow bass; no drums but a brushed hat.
    private static SoundClip MenuLoop()
    {
        const int step = 3445, steps = 128;
        var b = new float[step * steps];
        var rng = new Noise(0x3E7Au);
        int[] roots = { 50, 47, 43, 45 };   // D, Bm, G, A
        int[][] chords = { new[] { 0, 4, 7 }, new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };
        for (int s = 0; s < steps; s++)
        {
            int chord = s / 32, inBar = s % 16;
            float at = At(s, step);
            if (s % 32 == 0)
                foreach (int t in chords[chord])
                    Mix(b, new Tone { At = at, Length = 32 * step / (float)SampleRate, Hz = Note(roots[chord] + 12 + t), Wave = Waveform.Triangle, Amp = 0.12f, Attack = 0.6f, Decay = 0f, TremoloHz = 0.5f, TremoloDepth = 0.3f, Wrap = true });
            if (inBar == 0 || inBar == 8)
                Mix(b, new Tone { At = at, Length = 0.9f, Hz = Note(roots[chord]), Wave = Waveform.Sine, Amp = 0.45f, Attack = 0.01f, Decay = 0.5f, Wrap = true });
            if (s % 4 == 2) HiHat(b, at, 0.05f, 0.04f, ref rng);
        }
        (int s, int midi, int len)[] tune =
        {
            (0, 78, 4), (4, 81, 4), (8, 83, 8), (16, 81, 4), (20, 78, 4), (24, 76, 8),
            (32, 74, 4), (36, 78, 4), (40, 81, 12), (56, 79, 8),
            (64, 79, 4), (68, 78, 4), (72, 76, 8), (80, 74, 4), (84, 76, 4), (88, 78, 8),
            (96, 76, 4), (100, 73, 4), (104, 76, 8), (112, 74, 16),
        };
        foreach (var (s, midi, len) in tune)
        {
            float at = At(s, step), l = len * step / (float)SampleRate;
            Mix(b, new Tone { At = at, Length = l, Hz = Note(midi), Wave = Waveform.Sine, Amp = 0.3f, Attack = 0.005f, Decay = 0.45f, Wrap = true });
            Mix(b, new Tone { At = at, Length = l, Hz = Note(midi + 12), Wave = Waveform.Sine, Amp = 0.08f, Attack = 0.005f, Decay = 0.2f, Wrap = true });
        }
        LowPass(b, 4200f, wrap: true);
        RemoveMean(b);
        return ToClip(Menu, b, -12f);
    }

    // 140 beats a minute in sixteenths of 2363 samples, 8 bars: 13.7 s. E Phrygian: a galloping
    // bass, stabbing chords, a siren-like lead and a heavy kick on every beat.
    private static SoundClip BossLoop()
    {
        const int step = 2363, steps = 128;
        var b = new float[step * steps];
        var rng = new Noise(0xB0B5u);
        int[] roots = { 40, 41, 40, 38 };   // E, F, E, D
        for (int s = 0; s < steps; s++)
        {
            int bar = s / 16, inBar = s % 16;
            int root = roots[bar % 4];
            float at = At(s, step);
            // Gallop: eighth, sixteenth, sixteenth.
            if (inBar % 4 != 1)
            {
                int n = root + (inBar % 8 == 6 ? 12 : 0);
                Mix(b, new Tone { At = at, Length = 0.1f, Hz = Note(n), Wave = Waveform.Saw, Amp = 0.32f, Attack = 0.002f, Decay = 0.05f, Wrap = true });
                Mix(b, new Tone { At = at, Length = 0.1f, Hz = Note(n - 12), Wave = Waveform.Square, Amp = 0.18f, Attack = 0.002f, Decay = 0.05f, Wrap = true });
            }
            if (inBar % 4 == 0) Mix(b, new Tone { At = at, Length = 0.18f, From = 150f, To = 40f, Wave = Waveform.Sine, Amp = 0.8f, Attack = 0.001f, Decay = 0.07f, Wrap = true });
            if (inBar == 4 || inBar == 12)
            {
                Mix(b, new Hiss { At = at, Length = 0.16f, Amp = 0.35f, Attack = 0.001f, Decay = 0.05f, CutFrom = 5000f, CutTo = 2200f, Wrap = true }, ref rng);
                foreach (int t in new[] { 12, 15, 19 })
                    Mix(b, new Tone { At = at, Length = 0.14f, Hz = Note(root + 12 + t), Wave = Waveform.Square, Amp = 0.05f, Attack = 0.002f, Decay = 0.06f, Duty = 0.25f, Wrap = true });
            }
            if (s % 2 == 1) HiHat(b, at, 0.03f, 0.06f, ref rng);
        }
        (int s, int midi, int len)[] lead =
        {
            (0, 76, 8), (8, 77, 8), (16, 76, 4), (20, 74, 4), (24, 72, 8),
            (32, 77, 8), (40, 79, 8), (48, 77, 4), (52, 76, 4), (56, 74, 8),
            (64, 76, 8), (72, 77, 8), (80, 79, 4), (84, 81, 4), (88, 83, 8),
            (96, 81, 8), (104, 79, 8), (112, 77, 8), (120, 76, 8),
        };
        foreach (var (s, midi, len) in lead)
        {
            float at = At(s, step), l = len * step / (float)SampleRate;
            Mix(b, new Tone { At = at, Length = l, Hz = Note(midi), Wave = Waveform.Square, Amp = 0.12f, Attack = 0.01f, Decay = 0.5f, Duty = 0.3f, VibratoHz = 6f, VibratoDepth = 0.008f, Wrap = true });
            Mix(b, new Tone { At = at, Length = l, Hz = Note(midi - 12), Wave = Waveform.Triangle, Amp = 0.18f, Attack = 0.01f, Decay = 0.5f, Wrap = true });
        }
        LowPass(b, 5200f, wrap: true);
        RemoveMean(b);
        return ToClip(Boss, b, -12f);
    }
}
