/*
 * Builds each sound effect and the play-loop music from code, through one table that pairs a clip
 * name with the method making it. SynthesizeInto, SynthesizeAll, Synthesize and Names all read
 * that table, so a new sound needs a maker method and one entry there. An effect's maker allocates
 * a buffer, mixes tones and noise bursts into it and hands it to Finish with a peak level and a
 * low-pass cutoff; MusicLoop does the same on a grid of steps and closes with its own filter
 * chain. Makers keep their state in locals and seed their own noise, so a repeated call gives the
 * same samples. Names is computed from Definitions during static initialisation, which runs in
 * textual order, so Definitions must stay above it.
 */
using static Cloudburst.Platform.Audio.Synth;

namespace Cloudburst.Game.Content;

/// <summary>
/// The game's sound effects and its music loop, made at start-up by <see cref="Synth"/> (mono,
/// 16-bit, 22050 Hz) so no audio files ship with it.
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
    /// <summary>
    /// Inside this class the plain name SampleRate binds to this member rather than to the
    /// statically imported one; being defined from it, the two cannot drift apart.
    /// </summary>
    public const int SampleRate = Synth.SampleRate;

    /// <summary>Every clip this class makes and how, effects first.</summary>
    private static readonly (string Name, Func<SoundClip> Make)[] Definitions =
    {
        (SoundNames.Shoot, Shoot),
        (SoundNames.EnemyShoot, EnemyShoot),
        (SoundNames.Hit, Hit),
        (SoundNames.ExplodeSmall, ExplodeSmall),
        (SoundNames.ExplodeBig, ExplodeBig),
        (SoundNames.Coin, Coin),
        (SoundNames.PowerUp, PowerUp),
        (SoundNames.Laser, Laser),
        (SoundNames.Bomb, Bomb),
        (SoundNames.Click, Click),
        (SoundNames.Level, Level),
        (SoundNames.GameOver, GameOver),
        (SoundNames.Win, Win),
        (SoundNames.Shield, Shield),
        (SoundNames.Damage, Damage),
        (SoundNames.Warning, Warning),
        (SoundNames.BossPhase, BossPhase),
        (SoundNames.MusicLoop, MusicLoop),
    };

    /// <summary>Every clip this class makes, effects first.</summary>
    public static readonly IReadOnlyList<string> Names = Array.ConvertAll(Definitions, d => d.Name);

    /// <summary>
    /// Synthesis runs on the calling thread, one clip after another, and each clip is registered in
    /// its remakeable form. SynthesizeAll differs in returning the clips just as their makers built
    /// them, without the function that recreates the samples.
    /// </summary>
    public static void SynthesizeInto(AssetLibrary lib)
    {
        // Checked first, so that a null library fails before time is spent on synthesis.
        ArgumentNullException.ThrowIfNull(lib);
        foreach (var (_, make) in Definitions) lib.Add(Remakeable(make));
    }

    /// <summary>
    /// A clip that can drop its samples once a sound device holds them and make the same ones
    /// again if they are read after that.
    /// </summary>
    public static SoundClip Remakeable(Func<SoundClip> make)
    {
        // Runs the maker once now for the name, rate and first set of samples. The lambda below
        // runs it again in full and keeps only the samples, so a maker must be deterministic: one
        // that drew on a clock or a shared random source would return a different sound the second
        // time.
        var c = make();
        return new SoundClip(c.Name, c.Samples, c.SampleRate, () => make().Samples);
    }

    public static List<SoundClip> SynthesizeAll()
    {
        // The list is sized from the table and filled in table order, so clip i here belongs to
        // Names[i].
        var clips = new List<SoundClip>(Definitions.Length);
        foreach (var (_, make) in Definitions) clips.Add(make());
        return clips;
    }

    /// <summary>Makes one clip by name.</summary>
    public static SoundClip Synthesize(string name)
    {
        // A linear search with exact, case-sensitive comparison. Only the matching maker runs, and
        // it runs anew on each call because nothing is cached.
        foreach (var (n, make) in Definitions)
            if (n == name) return make();
        // Reached when no entry matches; the music of GameMusic is looked up through its own
        // Synthesize, so its names end here too.
        throw new ArgumentException($"no synthesised sound named '{name}'", nameof(name));
    }

    // ------------------------------------------------------------------ the effects

    private static SoundClip Shoot()
    {
        var b = Buffer(0.075f);
        Mix(b, new Tone { Length = 0.075f, From = 1250f, To = 520f, Wave = Waveform.Triangle, Amp = 1f, Attack = 0.002f, Decay = 0.022f });
        // Runs exactly an octave above the main sweep (2500 to 1040 against 1250 to 520) and is
        // over in about half the time, which leaves a bright edge on the start only.
        Mix(b, new Tone { Length = 0.04f, From = 2500f, To = 1040f, Wave = Waveform.Sine, Amp = 0.25f, Attack = 0.001f, Decay = 0.01f });
        return Finish(SoundNames.Shoot, b, -14f, lowpassHz: 6000f);
    }

    private static SoundClip EnemyShoot()
    {
        var b = Buffer(0.14f);
        Mix(b, new Tone { Length = 0.14f, From = 620f, To = 260f, Wave = Waveform.Square, Amp = 0.5f, Attack = 0.003f, Decay = 0.05f });
        // Half the frequency of the square at both ends of the sweep, so it doubles the shot an
        // octave lower.
        Mix(b, new Tone { Length = 0.14f, From = 310f, To = 130f, Wave = Waveform.Triangle, Amp = 0.7f, Attack = 0.003f, Decay = 0.06f });
        return Finish(SoundNames.EnemyShoot, b, -10f, lowpassHz: 4000f);
    }

    private static SoundClip Hit()
    {
        var b = Buffer(0.11f);
        // The seed is a constant and the generator is local, so the hiss comes out the same
        // whenever the clip is remade.
        var rng = new Noise(0x4A17u);
        Mix(b, new Hiss { Length = 0.11f, Amp = 0.8f, Attack = 0.001f, Decay = 0.025f, CutFrom = 5000f, CutTo = 1200f }, ref rng);
        Mix(b, new Tone { Length = 0.1f, From = 240f, To = 110f, Wave = Waveform.Square, Amp = 0.35f, Attack = 0.002f, Decay = 0.04f, Duty = 0.35f });
        return Finish(SoundNames.Hit, b, -8f, lowpassHz: 5000f);
    }

    private static SoundClip ExplodeSmall()
    {
        var b = Buffer(0.5f);
        var rng = new Noise(0xE5A1u);
        // The cutoff sweeps down from 3200 to 280 while the noise fades, so the blast darkens as
        // it dies.
        Mix(b, new Hiss { Length = 0.5f, Amp = 1f, Attack = 0.002f, Decay = 0.11f, CutFrom = 3200f, CutTo = 280f }, ref rng);
        Mix(b, new Tone { Length = 0.35f, From = 160f, To = 42f, Wave = Waveform.Sine, Amp = 0.8f, Attack = 0.002f, Decay = 0.09f });
        return Finish(SoundNames.ExplodeSmall, b, -5f, lowpassHz: 4500f);
    }

    private static SoundClip ExplodeBig()
    {
        var b = Buffer(1.4f);
        var rng = new Noise(0xB16Bu);
        Mix(b, new Hiss { Length = 1.4f, Amp = 1f, Attack = 0.004f, Decay = 0.38f, CutFrom = 2200f, CutTo = 120f }, ref rng);
        // A second, duller burst 0.09 s after the first. It shares the generator with the first
        // burst and the crackle, so reordering these calls changes the noise each one gets.
        Mix(b, new Hiss { At = 0.09f, Length = 1.0f, Amp = 0.6f, Attack = 0.01f, Decay = 0.25f, CutFrom = 1400f, CutTo = 100f }, ref rng);
        Mix(b, new Tone { Length = 1.1f, From = 95f, To = 28f, Wave = Waveform.Sine, Amp = 0.9f, Attack = 0.004f, Decay = 0.32f });
        Crackle(b, 0.05f, 0.9f, 0.35f, ref rng);
        return Finish(SoundNames.ExplodeBig, b, -3f, lowpassHz: 3500f);
    }

    private static SoundClip Coin()
    {
        var b = Buffer(0.32f);
        Mix(b, new Tone { Length = 0.07f, Hz = Note(83), Wave = Waveform.Square, Amp = 0.6f, Attack = 0.002f, Decay = 0f });
        // Five semitones above the first note. It starts at 0.065 s while the first lasts until
        // 0.07 s, so they overlap by 5 ms with no gap, and it ends at 0.315 s, inside the 0.32 s
        // buffer.
        Mix(b, new Tone { At = 0.065f, Length = 0.25f, Hz = Note(88), Wave = Waveform.Square, Amp = 0.6f, Attack = 0.002f, Decay = 0.09f });
        return Finish(SoundNames.Coin, b, -9f, lowpassHz: 5500f);
    }

    private static SoundClip PowerUp()
    {
        var b = Buffer(0.66f);
        int[] notes = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.075f;
            // Notes start 0.075 s apart but last 0.11 s, so each overlaps the next. The last
            // starts at 4 * 0.075 = 0.3 s and its 0.36 s reaches exactly the buffer's 0.66 s;
            // adding a note or widening the spacing means lengthening the buffer.
            float len = i == notes.Length - 1 ? 0.36f : 0.11f;
            Mix(b, new Tone { At = at, Length = len, Hz = Note(notes[i]), Wave = Waveform.Triangle, Amp = 0.8f, Attack = 0.003f, Decay = i == notes.Length - 1 ? 0.14f : 0.06f });
            Mix(b, new Tone { At = at, Length = len, Hz = Note(notes[i] + 12), Wave = Waveform.Square, Amp = 0.12f, Attack = 0.003f, Decay = 0.04f, Duty = 0.25f });
        }
        Mix(b, new Tone { Length = 0.4f, From = 300f, To = 1200f, Wave = Waveform.Sine, Amp = 0.2f, Attack = 0.02f, Decay = 0.2f });
        return Finish(SoundNames.PowerUp, b, -6f, lowpassHz: 6000f);
    }

    private static SoundClip Laser()
    {
        var b = Buffer(0.55f);
        Mix(b, new Tone { Length = 0.55f, From = 880f, To = 520f, Wave = Waveform.Saw, Amp = 0.5f, Attack = 0.008f, Decay = 0.25f, VibratoHz = 28f, VibratoDepth = 0.03f });
        // Twice the saw's frequency at both ends, with the same vibrato rate and depth; differing
        // settings would let the two drift off the octave.
        Mix(b, new Tone { Length = 0.55f, From = 1760f, To = 1040f, Wave = Waveform.Sine, Amp = 0.3f, Attack = 0.008f, Decay = 0.2f, VibratoHz = 28f, VibratoDepth = 0.03f });
        Mix(b, new Tone { Length = 0.55f, From = 110f, To = 90f, Wave = Waveform.Triangle, Amp = 0.4f, Attack = 0.02f, Decay = 0.3f });
        return Finish(SoundNames.Laser, b, -9f, lowpassHz: 3800f);
    }

    private static SoundClip Bomb()
    {
        var b = Buffer(1.35f);
        var rng = new Noise(0xB0B5u);
        Mix(b, new Tone { Length = 0.34f, From = 1500f, To = 320f, Wave = Waveform.Sine, Amp = 0.45f, Attack = 0.02f, Decay = 0f });
        // The blast begins at 0.3 s, 40 ms before the falling whistle ends, which hides the join.
        // Its 1.05 s then runs to the end of the 1.35 s buffer.
        Mix(b, new Hiss { At = 0.3f, Length = 1.05f, Amp = 1f, Attack = 0.003f, Decay = 0.33f, CutFrom = 2600f, CutTo = 110f }, ref rng);
        Mix(b, new Tone { At = 0.3f, Length = 0.9f, From = 75f, To = 26f, Wave = Waveform.Sine, Amp = 1f, Attack = 0.003f, Decay = 0.3f });
        Crackle(b, 0.34f, 0.7f, 0.3f, ref rng);
        return Finish(SoundNames.Bomb, b, -3f, lowpassHz: 3800f);
    }

    private static SoundClip Click()
    {
        var b = Buffer(0.045f);
        // A decay of 9 ms against a length of 45 ms leaves the tone almost silent by its end, so
        // the click reads as a tick rather than a note.
        Mix(b, new Tone { Length = 0.045f, From = 1000f, To = 900f, Wave = Waveform.Sine, Amp = 1f, Attack = 0.001f, Decay = 0.009f });
        Mix(b, new Tone { Length = 0.02f, From = 2000f, To = 1800f, Wave = Waveform.Triangle, Amp = 0.4f, Attack = 0.001f, Decay = 0.004f });
        return Finish(SoundNames.Click, b, -10f, lowpassHz: 7000f);
    }

    private static SoundClip Level()
    {
        var b = Buffer(1.0f);
        int[] run = { 67, 72, 76, 79 };
        for (int i = 0; i < run.Length; i++)
            Chip(b, i * 0.1f, 0.13f, run[i], 0.7f, 0.07f);
        // The held top note enters at 0.4 s, the next place on the run's 0.1 s grid, while the
        // run's last note still sounds until 0.43 s. The line below adds a quieter 76 under it,
        // and both end with the 1.0 s buffer.
        Chip(b, 0.4f, 0.6f, 84, 0.8f, 0.3f, vibratoHz: 6f, vibratoDepth: 0.006f);
        Chip(b, 0.4f, 0.6f, 76, 0.35f, 0.3f);
        return Finish(SoundNames.Level, b, -6f, lowpassHz: 5500f);
    }

    private static SoundClip GameOver()
    {
        var b = Buffer(1.45f);
        int[] fall = { 67, 66, 65 };
        for (int i = 0; i < fall.Length; i++)
            Chip(b, i * 0.28f, 0.3f, fall[i], 0.7f, 0.2f);
        // Continues the fall by one more semitone at 3 * 0.28 = 0.84 s, but held longer and with
        // vibrato. It ends at 1.44 s, just inside the buffer, with a bass two octaves below it.
        Chip(b, 0.84f, 0.6f, 64, 0.75f, 0.35f, vibratoHz: 5f, vibratoDepth: 0.012f);
        Mix(b, new Tone { At = 0.84f, Length = 0.6f, Hz = Note(40), Wave = Waveform.Triangle, Amp = 0.5f, Attack = 0.01f, Decay = 0.3f });
        return Finish(SoundNames.GameOver, b, -6f, lowpassHz: 4500f);
    }

    private static SoundClip Win()
    {
        var b = Buffer(1.45f);
        int[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++)
            Chip(b, i * 0.09f, 0.12f, run[i], 0.7f, 0.06f);
        // The closing chord has three voices at once, so each is mixed at 0.4 rather than the
        // run's 0.7. The run's last note ends at 0.27 + 0.12 = 0.39 s, just before the chord
        // enters.
        foreach (int n in new[] { 84, 88, 91 })
            Chip(b, 0.4f, 1.0f, n, 0.4f, 0.4f, vibratoHz: 5.5f, vibratoDepth: 0.005f);
        Mix(b, new Tone { At = 0.4f, Length = 1.0f, Hz = Note(48), Wave = Waveform.Triangle, Amp = 0.5f, Attack = 0.01f, Decay = 0.45f });
        return Finish(SoundNames.Win, b, -5f, lowpassHz: 5500f);
    }

    private static SoundClip Shield()
    {
        var b = Buffer(0.7f);
        float[] partials = { 600f, 900f, 1200f, 1500f };
        // Each partial rises by a quarter (600 to 750), and higher ones are quieter: 0.5, 0.25,
        // 0.167, 0.125. Their tremolo rates differ, from 11 to 15.5, so the partials pulse out of
        // step and shimmer instead of throbbing together.
        for (int i = 0; i < partials.Length; i++)
            Mix(b, new Tone { Length = 0.7f, From = partials[i], To = partials[i] * 1.25f, Wave = Waveform.Sine, Amp = 0.5f / (i + 1), Attack = 0.05f, Decay = 0.25f, TremoloHz = 11f + i * 1.5f, TremoloDepth = 0.5f });
        return Finish(SoundNames.Shield, b, -8f, lowpassHz: 6000f);
    }

    private static SoundClip Damage()
    {
        var b = Buffer(0.36f);
        var rng = new Noise(0xDA3Au);
        // Falls by about two octaves, from 320 to 75, over the whole clip, while the hiss below
        // covers only the first 0.2 s and gives the blow its impact.
        Mix(b, new Tone { Length = 0.36f, From = 320f, To = 75f, Wave = Waveform.Square, Amp = 0.6f, Attack = 0.002f, Decay = 0.12f, Duty = 0.3f });
        Mix(b, new Hiss { Length = 0.2f, Amp = 0.5f, Attack = 0.001f, Decay = 0.05f, CutFrom = 2500f, CutTo = 600f }, ref rng);
        return Finish(SoundNames.Damage, b, -6f, lowpassHz: 4000f);
    }

    /// <summary>The boss siren: a falling two-tone wail, three times, over a low drone.</summary>
    private static SoundClip Warning()
    {
        var b = Buffer(1.45f);
        for (int i = 0; i < 3; i++)
        {
            // One wail takes 0.22 + 0.24 = 0.46 s of its 0.48 s slot, leaving a 20 ms break before
            // the next. The third starts at 0.96 s and ends at 1.42 s, within the 1.45 s buffer.
            float at = i * 0.48f;
            Mix(b, new Tone { At = at, Length = 0.22f, From = 880f, To = 830f, Wave = Waveform.Square, Amp = 0.35f, Attack = 0.01f, Decay = 0f, Duty = 0.4f });
            Mix(b, new Tone { At = at + 0.22f, Length = 0.24f, From = 660f, To = 600f, Wave = Waveform.Square, Amp = 0.35f, Attack = 0.01f, Decay = 0f, Duty = 0.4f });
        }
        Mix(b, new Tone { Length = 1.45f, From = 110f, To = 104f, Wave = Waveform.Saw, Amp = 0.3f, Attack = 0.05f, Decay = 0f, TremoloHz = 4f, TremoloDepth = 0.6f });
        return Finish(SoundNames.Warning, b, -7f, lowpassHz: 3500f);
    }

    /// <summary>A boss changing its attack: a rising roar with a crack on top.</summary>
    private static SoundClip BossPhase()
    {
        var b = Buffer(0.9f);
        var rng = new Noise(0xB055u);
        Mix(b, new Tone { Length = 0.9f, From = 70f, To = 220f, Wave = Waveform.Saw, Amp = 0.6f, Attack = 0.05f, Decay = 0.5f });
        // Tracks the saw an octave up at both ends of the rise (140 to 440 against 70 to 220).
        Mix(b, new Tone { Length = 0.9f, From = 140f, To = 440f, Wave = Waveform.Square, Amp = 0.2f, Attack = 0.05f, Decay = 0.4f, Duty = 0.3f });
        Mix(b, new Hiss { At = 0.02f, Length = 0.5f, Amp = 0.6f, Attack = 0.002f, Decay = 0.12f, CutFrom = 3000f, CutTo = 800f }, ref rng);
        return Finish(SoundNames.BossPhase, b, -5f, lowpassHz: 4000f);
    }

    /// <summary>A square lead with a soft triangle under it: the voice of the jingles.</summary>
    private static void Chip(float[] b, float at, float len, int midi, float amp, float decay, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        // Both voices share this pitch, envelope and vibrato, so they sound as one instrument.
        // Their weights, 0.35 and 0.65, add up to 1, so amp is the level of the pair: 0.7 becomes
        // 0.245 of square and 0.455 of triangle.
        float f = Note(midi);
        Mix(b, new Tone { At = at, Length = len, Hz = f, Wave = Waveform.Square, Amp = amp * 0.35f, Attack = 0.004f, Decay = decay, VibratoHz = vibratoHz, VibratoDepth = vibratoDepth });
        Mix(b, new Tone { At = at, Length = len, Hz = f, Wave = Waveform.Triangle, Amp = amp * 0.65f, Attack = 0.004f, Decay = decay, VibratoHz = vibratoHz, VibratoDepth = vibratoDepth });
    }

    // ------------------------------------------------------------------ the music

    // Sixteenth notes of 2880 samples (about 115 beats a minute), 8 bars of 16: 16.7 s.
    private const int StepSamples = 2880;
    /// <summary>
    /// Tied to the tables in MusicLoop: 128 steps at 32 per chord use exactly the four entries of
    /// roots and chords. A larger value would index past them, and the tune is written for this
    /// length too.
    /// </summary>
    private const int LoopSteps = 128;

    private static SoundClip MusicLoop()
    {
        // An exact whole number of steps, 2880 * 128 = 368640 samples, so the repeat falls on the
        // beat.
        var b = new float[StepSamples * LoopSteps];
        var rng = new Noise(0x5EEDu);
        // A minor, two bars per chord: Am, F, C, G.
        int[] roots = { 45, 41, 48, 43 };
        // Semitones above the root: 0, 3, 7 is a minor triad and 0, 4, 7 a major one. Entry i
        // belongs to roots[i], so both arrays must change together.
        int[][] chords = { new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };

        for (int step = 0; step < LoopSteps; step++)
        {
            // Integer division gives the two-bar chord. Step 70, for example, has chord 2 (root
            // 48) and inBar 6.
            int chord = step / 32;
            int inBar = step % 16;
            int root = roots[chord];
            int[] tones = chords[chord];
            // Computed from the step number each time rather than added up, so rounding does not
            // build up along the loop. The cast keeps the division from being an integer one,
            // which would cut times to whole seconds.
            float at = step * StepSamples / (float)SampleRate;

            // Bass on every eighth note, an octave jump on the off-beats keeps it moving.
            if (step % 2 == 0)
            {
                // Only even steps get here, so the jump falls on steps 2, 6, 10 and 14 of the bar:
                // under the first chord 45 becomes 57.
                int n = root + (inBar % 4 == 2 ? 12 : 0);
                Mix(b, new Tone { At = at, Length = 0.22f, Hz = Note(n), Wave = Waveform.Triangle, Amp = 0.55f, Attack = 0.004f, Decay = 0.12f, Wrap = true });
                Mix(b, new Tone { At = at, Length = 0.12f, Hz = Note(n), Wave = Waveform.Square, Amp = 0.06f, Attack = 0.004f, Decay = 0.05f, Wrap = true });
            }

            // Arpeggio on every sixteenth, up and down the chord over two octaves.
            int[] order = { 0, 1, 2, 3, 4, 5, 4, 3 };
            // The pattern has 8 entries, so it starts afresh twice in each bar and stays aligned
            // with the chord changes.
            int k = order[step % order.Length];
            // k runs from 0 to 5: k % 3 picks the chord tone and k / 3 the octave. With root 48
            // and k = 4 that is 48 + 24 + 4 + 12 = 88. A value of 6 or more in order would add a
            // third octave.
            int arp = root + 24 + tones[k % 3] + 12 * (k / 3);
            Mix(b, new Tone { At = at, Length = 0.11f, Hz = Note(arp), Wave = Waveform.Square, Amp = 0.07f, Attack = 0.003f, Decay = 0.045f, Duty = 0.25f, Wrap = true });

            // Drums: kick on 1 and 3 (and a push before 3), snare on 2 and 4, soft hats on the eighths.
            if (inBar == 0 || inBar == 8 || inBar == 10)
                Mix(b, new Tone { At = at, Length = 0.16f, From = 130f, To = 45f, Wave = Waveform.Sine, Amp = 0.7f, Attack = 0.002f, Decay = 0.06f, Wrap = true });
            if (inBar == 4 || inBar == 12)
            {
                // Snares and hats draw on the same generator in step order, so adding or removing
                // one alters the noise of those after it.
                Mix(b, new Hiss { At = at, Length = 0.14f, Amp = 0.3f, Attack = 0.001f, Decay = 0.045f, CutFrom = 4500f, CutTo = 2500f, Wrap = true }, ref rng);
                Mix(b, new Tone { At = at, Length = 0.08f, From = 190f, To = 150f, Wave = Waveform.Triangle, Amp = 0.25f, Attack = 0.001f, Decay = 0.03f, Wrap = true });
            }
            // Odd steps only, so the hats fill the places between the bass notes.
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
        // Each entry is start step, note and length in steps. They join without gaps or overlaps
        // (0 + 6 = 6, 6 + 2 = 8), and the last, 124 + 4, ends on step 128; keep that sum when
        // editing the tune.
        foreach (var (step, midi, steps) in tune)
        {
            float at = step * StepSamples / (float)SampleRate;
            // A length of 6 steps gives 17280 samples, or about 0.78 s.
            float len = steps * StepSamples / (float)SampleRate;
            Mix(b, new Tone { At = at, Length = len, Hz = Note(midi), Wave = Waveform.Triangle, Amp = 0.3f, Attack = 0.012f, Decay = 0.6f, VibratoHz = 5f, VibratoDepth = 0.004f, Wrap = true });
            Mix(b, new Tone { At = at, Length = len, Hz = Note(midi), Wave = Waveform.Square, Amp = 0.05f, Attack = 0.012f, Decay = 0.3f, Duty = 0.125f, Wrap = true });
        }

        // No fades: the notes that ring past the end were written over the start, so it loops whole.
        LowPass(b, 5000f, wrap: true);
        // Done after filtering and before the conversion to -12 dB, so the level is set on the
        // waveform in its final shape.
        RemoveMean(b);
        return ToClip(SoundNames.MusicLoop, b, -12f);
    }
}
