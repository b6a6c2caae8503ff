/*
 * Checks the log, the random source, delayed calls by name and the repeatability of a seeded run.
 * The log tests write a known number of lines and compare what is kept in memory and on disk with
 * the caps. The random tests draw many values from a fixed seed, so their coverage checks give the
 * same result on each run. The remaining tests step a World and compare the frames or draws that a
 * small component recorded.
 */
namespace Cloudburst.Tests.Platform;

public class EngineCoreTests
{
    [Fact]
    public void The_log_file_stops_growing_at_its_cap_while_memory_keeps_every_line()
    {
        using var dir = new TempFolder();
        string path = dir.File("trace.log");
        var log = new DebugLog { FileCapBytes = 300 };
        log.OpenFile(path);
        // Two hundred lines of eight characters come to far more than 300 bytes, so the cap is
        // reached well within this loop.
        for (int i = 0; i < 200; i++) log.Write($"line {i:000}");
        // The length is read while the log is still open and again after Dispose, so a late flush
        // of held-back lines would also show up as growth.
        long size = new FileInfo(path).Length;
        for (int i = 0; i < 200; i++) log.Write("more after the cap");
        log.Dispose();
        Assert.Equal(size, new FileInfo(path).Length);
        Assert.InRange(size, 250, 300 + 120); // full up to the cap, plus the one note that says so
        Assert.Contains("size cap", File.ReadAllText(path));
        Assert.Equal(400, log.Lines.Count);
    }

    /// <summary>
    /// Dropped is written minus cap, never below zero: with a cap of 3 and 7 lines, a to g, the
    /// lines e, f and g stay and 4 are dropped. Reading at Count must throw even when the log is
    /// full.
    /// </summary>
    [Theory]
    [InlineData(3, 2, new[] { "a", "b" }, 0)]            // room to spare
    [InlineData(3, 3, new[] { "a", "b", "c" }, 0)]       // exactly full
    [InlineData(3, 7, new[] { "e", "f", "g" }, 4)]       // wrapped: the newest three, oldest first
    [InlineData(1, 4, new[] { "d" }, 3)]
    public void Memory_keeps_the_newest_lines_up_to_its_cap(int cap, int written, string[] kept, int dropped)
    {
        var log = new DebugLog { MemoryCap = cap };
        for (int i = 0; i < written; i++) log.Write(((char)('a' + i)).ToString());
        Assert.Equal(kept, log.Lines);
        Assert.Equal(kept[^1], log.Lines[log.Lines.Count - 1]);
        Assert.Equal(dropped, log.DroppedLines);
        Assert.Throws<ArgumentOutOfRangeException>(() => log.Lines[log.Lines.Count]);
    }

    [Fact]
    public void A_smaller_cap_keeps_the_newest_lines_and_writing_allocates_nothing()
    {
        var log = new DebugLog();
        for (int i = 0; i < 10; i++) log.Write($"line {i}");
        log.MemoryCap = 4;
        Assert.Equal(new[] { "line 6", "line 7", "line 8", "line 9" }, log.Lines);
        Assert.Equal(6, log.DroppedLines);
        // A beam writes its line every frame it strikes: past the cap as before it, a line costs nothing.
        log.MemoryCap = 64;
        const string line = "!null";
        // This write comes before the measurement so that one-time costs are not counted. It
        // brings the kept lines to 5, so the loop below first fills the remaining 59 places and
        // then replaces old lines, covering both cases.
        log.Write(line);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) log.Write(line);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, log.Lines.Count);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integer_draws_cover_a_up_to_but_not_b(int a, int b)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }
        // As each value lies in a to b - 1, having b - a different ones proves that each came up.
        // For -2 and 2 that is four values: -2, -1, 0 and 1.
        Assert.Equal(b - a, seen.Count);
    }

    [Fact]
    public void Degenerate_and_extreme_integer_ranges_do_not_overflow()
    {
        var r = new GameRandom(3);
        Assert.Equal(4, r.Range(4, 4));
        // An empty or reversed range gives back its first argument.
        Assert.Equal(9, r.Range(9, 2));
        // The span here is 4294967295, which does not fit in an int, so a plain b - a would
        // overflow.
        for (int i = 0; i < 100; i++) Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Float_draws_stay_within_both_ends_and_spread_across_them()
    {
        var r = new GameRandom(11);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = r.Range(-1.5f, 2.5f);
            Assert.InRange(v, -1.5f, 2.5f);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        // Each margin of 0.05 is 1.25 percent of the span of 4, so about 60 of the 5000 draws
        // should land in it.
        Assert.True(min < -1.45f && max > 2.45f);
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    private sealed class Delayed : Component
    {
        public readonly List<int> firedAt = new();
        public void Fire() => firedAt.Add(Time.frameCount);
    }

    [Fact]
    public void Invoke_by_name_runs_once_after_the_delay_in_game_time()
    {
        var w = new World(1);
        var d = w.Create("d").AddComponent<Delayed>();
        d.Invoke(nameof(Delayed.Fire), 0.5f);
        // Half a second is 30 steps, so the call must still be pending after 29.
        w.Step(29);
        Assert.Empty(d.firedAt);
        w.Step();
        Assert.Equal(new[] { 30 }, d.firedAt);

        // Paused game time holds the delay back.
        d.Invoke(nameof(Delayed.Fire), 0.25f);
        w.Time.timeScale = 0f;
        w.Step(100);
        Assert.Single(d.firedAt);
        w.Time.timeScale = 1f;
        // The frame count runs on while time is paused: 30 + 100 paused frames + 15 steps for 0.25
        // s gives 145.
        w.Step(15);
        Assert.Equal(new[] { 30, 145 }, d.firedAt);
        w.Step(60);
        Assert.Equal(2, d.firedAt.Count);
        Assert.Throws<MissingMethodException>(() => d.Invoke("NoSuchMethod", 1f));
    }

    private sealed class Drawer : Component
    {
        public readonly List<int> draws = new();
        public override void Update()
        {
            World.VisualRandom.Range(0f, 1f); // visuals draw too, but from their own source
            draws.Add(World.Random.Range(0, 1_000_000));
        }
    }

    [Fact]
    public void Same_seed_and_same_steps_give_the_same_draws_and_visuals_do_not_disturb_them()
    {
        List<int> Run(ulong seed, int visualDrawsBetween)
        {
            var w = new World(seed);
            var d = w.Create("d").AddComponent<Drawer>();
            for (int i = 0; i < 50; i++)
            {
                w.Step();
                for (int k = 0; k < visualDrawsBetween; k++) w.VisualRandom.InsideUnitCircle();
            }
            return d.draws;
        }
        var a = Run(42, 0);
        Assert.Equal(50, a.Count);
        Assert.Equal(a, Run(42, 0));
        // Seven extra visual draws after each step must leave the game's own sequence as it was.
        Assert.Equal(a, Run(42, 7));
        Assert.NotEqual(a, Run(43, 0));
    }
}
