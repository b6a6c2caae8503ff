using Cloudburst.Game.Content;
using Cloudburst.Platform.Audio;

namespace Cloudburst.Tests.Game;

/// <summary>The synthesised sounds can't be judged by ear here, so they are judged by measurement.</summary>
public class GameSoundsTests
{
    private static readonly Lazy<List<SoundClip>> All = new(GameSounds.SynthesizeAll);

    private static SoundClip Clip(string name) => All.Value.Find(c => c.Name == name)!;

    private static double Db(double linear) => 20 * Math.Log10(Math.Max(linear, 1e-9));

    private static (double peakDb, double rmsDb, double dc) Measure(SoundClip c)
    {
        double peak = 0, sq = 0, sum = 0;
        foreach (short s in c.Samples)
        {
            double v = s / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sq += v * v;
            sum += v;
        }
        return (Db(peak), Db(Math.Sqrt(sq / c.Samples.Length)), sum / c.Samples.Length);
    }

    [Fact]
    public void Every_named_sound_is_made_into_the_library()
    {
        var lib = new AssetLibrary();
        GameSounds.SynthesizeInto(lib);
        foreach (var name in GameSounds.Names)
        {
            var clip = lib.Sound(name);
            Assert.NotNull(clip);
            Assert.Equal(22050, clip!.SampleRate);
        }
        Assert.Equal(18, GameSounds.Names.Count);
        Assert.Throws<ArgumentException>(() => GameSounds.Synthesize("sfx_nothing"));
    }

    [Theory]
    [InlineData("sfx_shoot", 0.03, 0.15, -16, -12)]
    [InlineData("sfx_enemy_shoot", 0.05, 0.3, -12, -8)]
    [InlineData("sfx_hit", 0.05, 0.3, -10, -6)]
    [InlineData("sfx_explode_small", 0.2, 1.0, -7, -3)]
    [InlineData("sfx_explode_big", 0.5, 1.5, -5, -2.5)]
    [InlineData("sfx_coin", 0.1, 0.6, -11, -7)]
    [InlineData("sfx_powerup", 0.2, 1.0, -8, -4)]
    [InlineData("sfx_laser", 0.2, 1.0, -11, -7)]
    [InlineData("sfx_bomb", 0.5, 1.5, -5, -2.5)]
    [InlineData("sfx_click", 0.01, 0.1, -12, -8)]
    [InlineData("sfx_level", 0.3, 1.5, -8, -4)]
    [InlineData("sfx_gameover", 0.5, 1.5, -8, -4)]
    [InlineData("sfx_win", 0.5, 1.5, -7, -3)]
    [InlineData("sfx_shield", 0.2, 1.0, -10, -6)]
    [InlineData("sfx_damage", 0.1, 0.6, -8, -4)]
    [InlineData("sfx_warning", 1.0, 1.5, -9, -5)]
    [InlineData("sfx_boss_phase", 0.5, 1.0, -7, -3)]
    public void Effects_are_short_not_too_loud_centred_and_start_and_end_at_silence(string name, double minS, double maxS, double minPeakDb, double maxPeakDb)
    {
        var c = Clip(name);
        Assert.InRange(c.Seconds, minS, maxS);
        var (peakDb, rmsDb, dc) = Measure(c);
        Assert.InRange(peakDb, minPeakDb, maxPeakDb);
        Assert.InRange(rmsDb, peakDb - 30, peakDb - 3); // has a body, and is not a clipped block
        Assert.InRange(Math.Abs(dc), 0, 0.002);
        // No clicks at the edges: the first and last samples are (near) silence.
        Assert.InRange(Math.Abs((int)c.Samples[0]), 0, 64);
        Assert.InRange(Math.Abs((int)c.Samples[^1]), 0, 64);
    }

    [Theory]
    [InlineData(GameMusic.Play, 16, 30)]
    [InlineData(GameMusic.Menu, 16, 30)]
    [InlineData(GameMusic.Boss, 10, 30)]
    public void The_music_loops_without_a_seam_and_sits_under_the_effects(string name, double minS, double maxS)
    {
        var m = name == GameMusic.Play ? Clip(name) : GameMusic.Synthesize(name);
        Assert.InRange(m.Seconds, minS, maxS);
        var (peakDb, rmsDb, dc) = Measure(m);
        Assert.InRange(peakDb, -13, -11);
        Assert.InRange(rmsDb, -35, -16);
        Assert.InRange(Math.Abs(dc), 0, 0.001);
        // The jump from the last sample back to the first is no larger than the jumps inside the loop.
        int maxStep = 0;
        for (int i = 1; i < m.Samples.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(m.Samples[i] - m.Samples[i - 1]));
        int seam = Math.Abs(m.Samples[0] - m.Samples[^1]);
        Assert.True(seam <= maxStep, $"seam {seam} vs largest step {maxStep}");
        Assert.True(seam < 1500, $"seam {seam}");
    }

    /// <summary>The most an effect may stand above the music at the default volumes, in dB of short-term loudness.</summary>
    private const double MostAboveMusicDb = 15;

    /// <summary>The volume the game plays each effect at, where it is not 1 (the loudest of its calls).</summary>
    private static readonly Dictionary<string, float> PlayedAt = new()
    {
        ["sfx_click"] = 0.8f, ["sfx_damage"] = 0.8f, ["sfx_explode_small"] = 0.7f, ["sfx_warning"] = 0.9f,
    };

    /// <summary>Loudness of the loudest 100 ms of a clip (RMS, dB below full scale), times a volume.</summary>
    private static double ShortTermDb(SoundClip c, float volume = 1f)
    {
        int window = c.SampleRate / 10;
        double best = 0, sq = 0;
        for (int i = 0; i < c.Samples.Length; i++)
        {
            double v = c.Samples[i] / 32768.0 * volume;
            sq += v * v;
            if (i >= window) { double o = c.Samples[i - window] / 32768.0 * volume; sq -= o * o; }
            if (i >= window - 1) best = Math.Max(best, sq / window);
        }
        if (c.Samples.Length < window) best = sq / Math.Max(1, c.Samples.Length);
        return Db(Math.Sqrt(Math.Max(best, 0)));
    }

    [Fact]
    public void No_effect_stands_more_than_the_set_amount_above_the_music_at_the_default_volumes()
    {
        // Default volumes: master, music and effects all at 1, so the clips' own levels and the game's call volumes decide.
        double music = GameMusic.Names.Select(n => Measure(n == GameMusic.Play ? Clip(n) : GameMusic.Synthesize(n)).rmsDb).Max();
        var loud = new List<string>();
        foreach (var name in GameSounds.Names.Where(n => n.StartsWith("sfx_", StringComparison.Ordinal)))
        {
            double db = ShortTermDb(Clip(name), PlayedAt.GetValueOrDefault(name, 1f));
            if (db - music > MostAboveMusicDb) loud.Add($"{name} {db:0.0} dB is {db - music:0.0} dB above the music ({music:0.0} dB)");
        }
        Assert.True(loud.Count == 0, string.Join("\n", loud));
    }

    [Fact]
    public async Task The_same_samples_come_out_every_time_and_on_a_worker_thread()
    {
        var again = await Task.Run(GameSounds.SynthesizeAll);
        for (int i = 0; i < again.Count; i++)
            Assert.Equal(All.Value[i].Samples, again[i].Samples);
    }

    [Fact]
    public void Wav_files_carry_the_samples_and_are_written_for_inspection()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cloudburst-sounds");
        Directory.CreateDirectory(dir);
        foreach (var c in All.Value)
        {
            byte[] wav = WavFile.Encode(c);
            Assert.Equal(44 + c.Samples.Length * 2, wav.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
            Assert.Equal(c.Samples[^1], BitConverter.ToInt16(wav, wav.Length - 2));
            File.WriteAllBytes(Path.Combine(dir, c.Name + ".wav"), wav);
        }
    }
}
