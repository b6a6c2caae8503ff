using Cloudburst.Platform;
using static Cloudburst.Game.GameSounds;

namespace Cloudburst.Game;

/// <summary>
/// The music beside the play loop of <see cref="GameSounds"/>: a calm loop for the menus and a
/// driving one for the bosses, built from the same synthesiser. Every note that rings past the end
/// of a loop is written over its start, and the filter runs round the seam, so each loops whole
/// without a click. Peaks at -12 dBFS like the play loop, under the effects.
/// </summary>
public static class GameMusic
{
    public const string Menu = "music_menu";
    public const string Play = "music_loop";
    public const string Boss = "music_boss";

    /// <summary>The loops made here (the play loop is made with the effects).</summary>
    public static readonly IReadOnlyList<string> Names = new[] { Menu, Boss };

    public static void SynthesizeInto(AssetLibrary lib)
    {
        ArgumentNullException.ThrowIfNull(lib);
        foreach (var name in Names) lib.Add(Synthesize(name));
    }

    public static SoundClip Synthesize(string name) => name switch
    {
        Menu => MenuLoop(),
        Boss => BossLoop(),
        _ => throw new ArgumentException($"no music named '{name}'", nameof(name)),
    };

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
                    Tone(b, at, 32 * step / (float)SampleRate, Note(roots[chord] + 12 + t), Note(roots[chord] + 12 + t), Wave.Triangle, 0.12f, 0.6f, 0f,
                        tremoloHz: 0.5f, tremoloDepth: 0.3f, wrap: true);
            if (inBar == 0 || inBar == 8)
                Tone(b, at, 0.9f, Note(roots[chord]), Note(roots[chord]), Wave.Sine, 0.45f, 0.01f, 0.5f, wrap: true);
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
            Tone(b, at, l, Note(midi), Note(midi), Wave.Sine, 0.3f, 0.005f, 0.45f, wrap: true);
            Tone(b, at, l, Note(midi + 12), Note(midi + 12), Wave.Sine, 0.08f, 0.005f, 0.2f, wrap: true);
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
                Tone(b, at, 0.1f, Note(n), Note(n), Wave.Saw, 0.32f, 0.002f, 0.05f, wrap: true);
                Tone(b, at, 0.1f, Note(n - 12), Note(n - 12), Wave.Square, 0.18f, 0.002f, 0.05f, duty: 0.5f, wrap: true);
            }
            if (inBar % 4 == 0) Tone(b, at, 0.18f, 150f, 40f, Wave.Sine, 0.8f, 0.001f, 0.07f, wrap: true);
            if (inBar == 4 || inBar == 12)
            {
                NoiseBurst(b, at, 0.16f, 0.35f, 0.001f, 0.05f, 5000f, 2200f, ref rng, wrap: true);
                foreach (int t in new[] { 12, 15, 19 })
                    Tone(b, at, 0.14f, Note(root + 12 + t), Note(root + 12 + t), Wave.Square, 0.05f, 0.002f, 0.06f, duty: 0.25f, wrap: true);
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
            Tone(b, at, l, Note(midi), Note(midi), Wave.Square, 0.12f, 0.01f, 0.5f, duty: 0.3f, vibratoHz: 6f, vibratoDepth: 0.008f, wrap: true);
            Tone(b, at, l, Note(midi - 12), Note(midi - 12), Wave.Triangle, 0.18f, 0.01f, 0.5f, wrap: true);
        }
        LowPass(b, 5200f, wrap: true);
        RemoveMean(b);
        return ToClip(Boss, b, -12f);
    }
}
