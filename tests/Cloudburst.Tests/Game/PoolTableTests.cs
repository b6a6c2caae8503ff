using Cloudburst.Game.Patterns;

namespace Cloudburst.Tests.Game;

/// <summary>
/// The pools are filled while the scene loads from the content's table, and play then makes no
/// copy and grows no pool of the engine's; what play still allocates stays within a small budget.
/// </summary>
public class PoolTableTests
{
    [Theory]
    [InlineData("Coin 3 4", "line 1: expected a template name and a number of copies")]
    [InlineData("# copies\nCoin", "line 2: expected a template name and a number of copies")]
    [InlineData("Coin -1", "line 1: the number of copies of 'Coin' must be a whole number from 0")]
    [InlineData("Coin many", "line 1: the number of copies of 'Coin' must be a whole number from 0")]
    [InlineData("Coin 3\n\nCoin 4", "line 3: 'Coin' is given twice")]
    public void A_malformed_table_is_refused_naming_its_line(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => PoolSetup.Parse(text, "pools.txt"));
        Assert.Contains("pools.txt " + message, e.Message);
    }

    [Fact]
    public void The_content_table_names_only_what_the_scene_has()
    {
        var table = PoolSetup.Table();
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1, SkipLoading = true });
        var names = game.World.Templates.Select(t => t.Name).ToHashSet();
        foreach (var name in table.Keys)
            Assert.True(name.StartsWith('*') || names.Contains(name), $"the pool table names '{name}', which no template of the scene is called");
        // Filled as the scene was built: bullets wait in the bullet pool, the rest is copied ahead.
        var bullet = game.World.Templates.First(t => t.Name == "EnemyBullet_ebullet_round_pink");
        Assert.Equal(table[bullet.Name], KestoObjectPool.GetInstance(game.World).GetPooledObjectCount(bullet));
        var coin = game.World.Templates.First(t => t.Name == "Coin");
        Assert.Equal(table["Coin"], game.World.ReadyCopiesOf(coin));
    }

    /// <summary>What a run grew and allocated, counted from the main menu on.</summary>
    private sealed record RunCount(int Copies, int Routines, int Waits, int Tweens, long Bytes, int AllocatingFrames, int Frames);

    private static RunCount Play(bool freestyle)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        game.Session.StartOptions.Invulnerable = true;
        Assert.True(game.StepUntil(() => game.IsControlShown("PressedButtonFreestyle"), 1000));
        var w = game.World;
        int copies = w.CopiesMade, routines = w.Scheduler.RoutinesMade, waits = KestoUtil.PatternWaitsMade(w);
        int tweens = w.Tweens.PooledCount + w.Tweens.ActiveCount;
        long bytes = 0;
        int allocating = 0, frames = 0;
        var bot = freestyle ? null : new BotPilot(game, levels: 20);
        if (freestyle) game.Press("PressedButtonFreestyle");
        while (freestyle ? frames < 36_000 : !bot!.Done)
        {
            bot?.Step();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - b0;
            frames++;
            if (used == 0) continue;
            bytes += used;
            allocating++;
        }
        return new RunCount(w.CopiesMade - copies, w.Scheduler.RoutinesMade - routines, KestoUtil.PatternWaitsMade(w) - waits,
            w.Tweens.PooledCount + w.Tweens.ActiveCount - tweens, bytes, allocating, frames);
    }

    [Theory]
    [InlineData(false, 64_000L, 20)] // 20 Classic levels (about 12,500 frames)
    [InlineData(true, 64_000L, 20)]  // 10 minutes of Freestyle (36,000 frames)
    public void A_run_makes_no_copy_grows_no_pool_and_allocates_almost_nothing(bool freestyle, long byteBudget, int frameBudget)
    {
        // A first run in this process fills the runtime's own caches (types met, methods looked up by name).
        Play(freestyle);
        var r = Play(freestyle);
        Assert.Equal(0, r.Copies);
        Assert.Equal(0, r.Routines);
        Assert.Equal(0, r.Waits);
        Assert.Equal(0, r.Tweens);
        // What is left: the first frames of the run (the mode stored, objects first switched on)
        // and the field clearing at the end. (The 49,200 bytes once seen now and then were the
        // runtime's table of type-test answers doubling; the scene now fills it while loading.)
        // A cost paid per frame, per shot or per spawn would break these budgets at once: 8 bytes
        // a frame are 100,000 bytes in a Classic run.
        Assert.True(r.Bytes <= byteBudget, $"{r.Bytes} bytes in {r.AllocatingFrames} of {r.Frames} frames");
        Assert.True(r.AllocatingFrames <= frameBudget, $"{r.AllocatingFrames} of {r.Frames} frames allocated ({r.Bytes} bytes)");
    }

    [Fact]
    public void A_new_run_finds_again_the_copies_the_last_run_used_up()
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        game.Session.StartOptions.Invulnerable = true;
        Assert.True(game.StepUntil(() => game.IsControlShown("PressedButtonFreestyle"), 1000));
        var w = game.World;
        var table = PoolSetup.Table();
        var enemies = w.Templates.Where(t => t.Name.StartsWith("Enemy_", StringComparison.Ordinal) && table.ContainsKey(t.Name)).ToList();
        int Waiting() => enemies.Sum(t => w.ReadyCopiesOf(t));
        int full = Waiting();
        Assert.Equal(enemies.Sum(t => table[t.Name]), full);

        // A run's enemies come from the copies made ahead; leaving it destroys them outright.
        var first = new BotPilot(game, levels: 3);
        while (!first.Done) { first.Step(); game.Step(); }
        int left = Waiting();
        Assert.True(left < full, $"the first run took none of the {full} waiting enemies");

        // The next run begins with them made again, before anything of it plays; it makes no copy.
        int copies = w.CopiesMade;
        var second = new BotPilot(game, levels: 3);
        while (UIManager.Instance?.isStartEffectRunning != true) { second.Step(); game.Step(); }
        foreach (var t in enemies) Assert.True(w.ReadyCopiesOf(t) + w.Pool.CountOf(t) >= table[t.Name], $"{t.Name}: {w.ReadyCopiesOf(t)} waiting");
        while (!second.Done) { second.Step(); game.Step(); }
        Assert.Equal(copies, w.CopiesMade);
    }
}
