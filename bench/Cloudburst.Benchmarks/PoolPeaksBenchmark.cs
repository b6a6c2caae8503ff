using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Patterns;
using Cloudburst.Platform.Core;

namespace Cloudburst.Benchmarks;

/// <summary>
/// What the content needs of each pool: 100 Classic levels played by the balance bot and 30
/// minutes of Freestyle, three seeds each (the ship invulnerable), counting the copies asked for
/// of each template (the growth of its pool, or its fresh copies) and the engine's own pools at the
/// end. Prints the table data/pools.txt is made from: a quarter more than the most seen, plus 2,
/// and 3 for each boss; the engine's pools show what was made (at least what the table gives).
/// </summary>
public sealed class PoolPeaksBenchmark : IBenchmark
{
    public string Name => "pool-peaks";

    public void Run(string[] args)
    {
        var most = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (ulong seed in new ulong[] { 1, 2, 3 })
        {
            Count(seed, freestyle: false, most);
            Count(seed, freestyle: true, most);
        }
        foreach (var (name, n) in most)
        {
            int figure = name.StartsWith('*') ? n : name.StartsWith("Boss_", StringComparison.Ordinal) ? 3 : (n * 5 + 3) / 4 + 2;
            Console.WriteLine($"{name,-36} {figure,4}   (most seen {n})");
        }
    }

    private static void Count(ulong seed, bool freestyle, SortedDictionary<string, int> most)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = seed });
        GameStartOptions.For(game.World).Invulnerable = true;
        if (!game.StepUntil(() => game.IsControlShown("PressedButtonFreestyle"), 1000)) throw new InvalidOperationException("the main menu never came up");
        var counts = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        game.World.CopiesTaken = o => counts[o] = counts.GetValueOrDefault(o) + 1;
        if (freestyle)
        {
            game.Press("PressedButtonFreestyle");
            game.Step(30 * 3600);
        }
        else
        {
            var bot = new BotPilot(game, levels: 100);
            while (!bot.Done && game.Frame < 2_000_000)
            {
                bot.Step();
                game.Step();
            }
        }
        foreach (var (template, n) in counts) Note(most, template.Name, n);
        var w = game.World;
        Note(most, PoolSetup.Routines, w.Scheduler.RoutinesMade);
        Note(most, PoolSetup.PatternWaits, KestoUtil.PatternWaitsMade(w));
        Note(most, PoolSetup.Tweens, w.Tweens.PooledCount + w.Tweens.ActiveCount);
    }

    private static void Note(SortedDictionary<string, int> most, string name, int n) => most[name] = Math.Max(most.GetValueOrDefault(name), n);
}
