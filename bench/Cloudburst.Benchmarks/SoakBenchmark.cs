using System.Globalization;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Player;
using Cloudburst.Game.Vocabulary;
using Cloudburst.Game.Waves;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Long runs that must raise nothing and grow nothing. "monkey": random input over every panel
/// (the harness's <see cref="Monkey"/>) for N frames per seed, through the loading screen.
/// "classic": a Classic run from level 1 to the win panel, steered by the balance bot with a ship
/// that cannot die. "free": Freestyle for N frames with the same ship. Each prints figures for
/// exceptions (must be 0), the managed heap after warm-up and at the end, the pool sizes and the
/// time per step at the start and at the end.
/// Arguments: [part|all] [frames per seed, default 200000] [seeds, default 3].
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    public string Name => "soak";

    public void Run(string[] args)
    {
        string part = args.Length > 0 ? args[0] : "all";
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200_000;
        int seeds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        if (part is "all" or "monkey")
            for (int s = 1; s <= seeds; s++) Print($"soak_monkey_seed{s}", Soak.Monkey((ulong)(1000 + s), frames));
        if (part is "all" or "classic")
        {
            var (r, won, level) = Immortal(Modes.Classic, seed: 7, frames: 2_000_000, untilWin: true);
            Print("soak_classic", r);
            Program.Figure("soak_classic_won", won ? 1 : 0, "bool");
            Program.Figure("soak_classic_level_reached", level, "level");
        }
        if (part is "all" or "free")
            Print("soak_free", Immortal(Modes.Freestyle, seed: 8, frames: Math.Max(frames, 600_000), untilWin: false).Result);
    }

    private static void Print(string name, SoakResult r)
    {
        Program.Figure(name + "_frames", r.Frames, "frames");
        Program.Figure(name + "_exceptions", r.Exceptions, "exceptions");
        Program.Figure(name + "_heap_start", r.HeapStartBytes / 1048576.0, "MiB");
        Program.Figure(name + "_heap_end", r.HeapEndBytes / 1048576.0, "MiB");
        Program.Figure(name + "_bullet_pool_start", r.BulletPoolStart, "objects");
        Program.Figure(name + "_bullet_pool_end", r.BulletPoolEnd, "objects");
        Program.Figure(name + "_scene_pool_start", r.ScenePoolStart, "objects");
        Program.Figure(name + "_scene_pool_end", r.ScenePoolEnd, "objects");
        Program.Figure(name + "_step_start", r.StepMsStart * 1000, "us");
        Program.Figure(name + "_step_end", r.StepMsEnd * 1000, "us");
        if (r.FirstException is not null) Console.WriteLine($"# {name}: first exception at {r.FirstException}");
    }

    /// <summary>A run of the mode with the balance bot and a ship that is revived or healed whenever it is hit.</summary>
    private static (SoakResult Result, bool Won, int Level) Immortal(int mode, ulong seed, int frames, bool untilWin)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { SkipLoading = true, Seed = seed });
        game.Press(mode == Modes.Classic ? "PressedButtonClassic" : "PressedButtonFreestyle");
        game.Step(2);
        var ship = PlaneController.Instance!;
        game.StepUntil(() => ship.gameObject.activeInHierarchy, 600);
        var ui = UIManager.Instance!;
        var spawner = game.World.FindObjectOfType<GenEnemy>()!;
        var bot = new BalanceBot(game.World, ship, dodge: false);
        var r = Soak.Run(game, frames, () =>
        {
            // Only a fence can still kill this ship: bring it back and carry on.
            if (!ship.gameObject.activeSelf && !ui.winPanel.activeSelf) ship.HoiSinh(true);
            ship.HPmax = ship.preHP = 1e6f;
            bot.Step();
        }, stop: () => untilWin && ui.winPanel.activeSelf);
        Program.Figure(Modes.Classic == mode ? "soak_classic_in_play_at_end" : "soak_free_in_play_at_end", ship.gameObject.activeSelf && !Manager.Instance!.isEndGame ? 1 : 0, "bool");
        return (r, ui.winPanel.activeSelf, spawner.level + 1);
    }
}
