using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Player;
using Cloudburst.Game.Vocabulary;
using Cloudburst.Game.Waves;
using Cloudburst.Platform.Core;

namespace Cloudburst.Benchmarks;

/// <summary>
/// Plays the game with bots to show how hard each level is. Three probes:
/// "sweep": every Classic level on its own, with a ship that cannot die and that keeps under the
/// lowest enemy at a fixed shot level (1, 2, 3): seconds to clear, enemies released and killed,
/// peak enemy bullets, hits it would have taken, the boss fight's length, whether the level ended.
/// "dodge": every Classic level on its own with a mortal ship (the Classic ten hit points, shot
/// level 2) that dodges the bullets it sees coming: whether it lives through the level and what it
/// loses. "run": whole Classic runs from level 1 with the dodging ship over several seeds: how far
/// it gets. "free": Freestyle with the dodging ship: how long it lives.
/// Arguments: [probe|all] [first level] [last level] [seeds] [easy|normal|hard], levels 1-based;
/// the difficulty (NORMAL by default) is the one every probe plays at. BALANCE_DODGE_SHOT=1..3
/// sets the dodging ship's shot level in "dodge"; BALANCE_VERBOSE=1 prints every hit it takes with
/// the bullet or enemy nearest to it. Levels that never end print what holds them open.
/// </summary>
public sealed class BalanceBenchmark : IBenchmark
{
    public string Name => "balance";

    private const float Fps = 60f;

    private static Difficulty _difficulty = Difficulty.Normal;

    public void Run(string[] args)
    {
        string probe = args.Length > 0 ? args[0] : "all";
        int first = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int last = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : WaveLayout.LevelsPerSide;
        int seeds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 4;
        if (args.Length > 4 && !DifficultyTable.TryParse(args[4], out _difficulty))
            throw new ArgumentException($"balance: '{args[4]}' is not easy, normal or hard");
        // BALANCE_FIGURES=hp,speed,count,pause tries other figures for EASY or HARD.
        if (Environment.GetEnvironmentVariable("BALANCE_FIGURES") is { Length: > 0 } tried)
        {
            var v = tried.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            DifficultyTable.TryFigures(_difficulty, new DifficultyFigures(v[0], v[1], v[2], v[3]));
        }
        Console.WriteLine("# difficulty " + DifficultyTable.Name(_difficulty) + " " + DifficultyTable.Of(_difficulty));
        var sw = Stopwatch.StartNew();
        if (probe is "all" or "sweep") Sweep(first, last);
        if (probe is "all" or "dodge") DodgeLevels(first, last);
        if (probe is "all" or "run") Runs(seeds);
        if (probe is "all" or "free") Freestyle(seeds);
        Console.WriteLine(FormattableString.Invariant($"# balance probe took {sw.Elapsed.TotalSeconds:0.0} s"));
    }

    // ------------------------------------------------------------------ the probes

    private static void Sweep(int first, int last)
    {
        Console.WriteLine("# sweep: level shot | clear_s ended | released killed escaped | bullets_peak | hits | boss_s boss_hp");
        for (int level = first; level <= last; level++)
        {
            for (int shot = 1; shot <= 3; shot++)
            {
                var r = PlayLevel(level, shot, mortal: false, seed: (ulong)(level * 7 + shot));
                string key = FormattableString.Invariant($"balance_sweep_l{level:000}_s{shot}");
                Program.Figure(key + "_clear", r.Seconds, "s");
                Program.Figure(key + "_ended", r.Ended ? 1 : 0, "bool");
                Program.Figure(key + "_released", r.Released, "enemies");
                Program.Figure(key + "_killed", r.Killed, "enemies");
                Program.Figure(key + "_bullets_peak", r.BulletPeak, "bullets");
                Program.Figure(key + "_hits", r.Damage, "hp");
                if (r.BossSeen) Program.Figure(key + "_boss", r.BossSeconds, "s");
                if (r.Deaths > 0) Program.Figure(key + "_fence_deaths", r.Deaths, "deaths");
                Console.WriteLine(FormattableString.Invariant(
                    $"# sweep L{level,3} s{shot} | {r.Seconds,6:0.0} {(r.Ended ? "yes" : "NO "),3} | {r.Released,3} {r.Killed,3} {r.Released - r.Killed,3} | {r.BulletPeak,5} | {r.Damage,6:0} | {(r.BossSeen ? r.BossSeconds.ToString("0.0", CultureInfo.InvariantCulture) : "-"),5} {r.BossHp,6:0}{(r.Deaths > 0 ? $" fence deaths {r.Deaths}" : "")}"));
            }
        }
    }

    private static void DodgeLevels(int first, int last)
    {
        Console.WriteLine("# dodge: level | survived | hp_lost (of 10) | clear_s | bullets_peak");
        for (int level = first; level <= last; level++)
        {
            int lived = 0;
            double lost = 0, secs = 0;
            int peak = 0;
            const int tries = 4;
            for (int t = 0; t < tries; t++)
            {
                var r = PlayLevel(level, DodgeShot, mortal: true, seed: (ulong)(1000 + level * 13 + t));
                if (r.Survived) lived++;
                lost += r.Damage;
                secs += r.Seconds;
                peak = Math.Max(peak, r.BulletPeak);
            }
            string key = FormattableString.Invariant($"balance_dodge_l{level:000}");
            Program.Figure(key + "_survived", lived, $"of{tries}");
            Program.Figure(key + "_hp_lost", lost / tries, "hp");
            Console.WriteLine(FormattableString.Invariant($"# dodge L{level,3} | {lived}/{tries} | {lost / tries,5:0.0} | {secs / tries,6:0.0} | {peak,5}"));
        }
    }

    private static void Runs(int seeds)
    {
        Console.WriteLine("# run: seed | level reached | seconds | score");
        double sum = 0;
        var levels = new List<int>();
        for (int s = 1; s <= seeds; s++)
        {
            var (level, seconds, score) = PlayRun((ulong)s, Modes.Classic, maxSeconds: 3600f);
            sum += level;
            levels.Add(level);
            Program.Figure(FormattableString.Invariant($"balance_run_seed{s}_level"), level, "level");
            Program.Figure(FormattableString.Invariant($"balance_run_seed{s}_seconds"), seconds, "s");
            Console.WriteLine(FormattableString.Invariant($"# run seed {s} | L{level} | {seconds:0} s | {score}"));
        }
        Program.Figure("balance_run_mean_level", sum / seeds, "level");
        levels.Sort();
        int n = levels.Count;
        Program.Figure("balance_run_median_level", n % 2 == 1 ? levels[n / 2] : (levels[n / 2 - 1] + levels[n / 2]) / 2.0, "level");
        Program.Figure("balance_run_min_level", levels[0], "level");
        Program.Figure("balance_run_max_level", levels[^1], "level");
    }

    private static void Freestyle(int seeds)
    {
        Console.WriteLine("# free: seed | seconds survived | score");
        double sum = 0;
        for (int s = 1; s <= seeds; s++)
        {
            var (_, seconds, score) = PlayRun((ulong)(100 + s), Modes.Freestyle, maxSeconds: 900f);
            sum += seconds;
            Program.Figure(FormattableString.Invariant($"balance_free_seed{s}_seconds"), seconds, "s");
            Console.WriteLine(FormattableString.Invariant($"# free seed {s} | {seconds:0} s | {score}"));
        }
        Program.Figure("balance_free_mean_seconds", sum / seeds, "s");
    }

    // ------------------------------------------------------------------ one level on its own

    private sealed class LevelResult
    {
        public float Seconds;
        public bool Ended;
        public bool Survived = true;
        public int Released, Killed, BulletPeak, Deaths;
        public float Damage;
        public bool BossSeen;
        public float BossSeconds, BossHp;
    }

    /// <summary>The dodging ship's shot level in the level probe (2 unless BALANCE_DODGE_SHOT says otherwise).</summary>
    private static int DodgeShot => int.TryParse(Environment.GetEnvironmentVariable("BALANCE_DODGE_SHOT"), out int s) ? Math.Clamp(s, 1, 3) : 2;

    private static bool Verbose => Environment.GetEnvironmentVariable("BALANCE_VERBOSE") == "1";

    /// <summary>What is closest to the ship: which bullet or enemy, and how far.</summary>
    private static string Nearest(World world, PlaneController ship)
    {
        var list = new List<GameObject>();
        world.FindAllWithTag(Tags.EnemyBullet, list);
        world.FindAllWithTag(Tags.Enemy, list);
        var p = ship.transform.position;
        GameObject? best = null;
        float d = float.MaxValue;
        foreach (var go in list)
        {
            float x = Vector3.Distance(go.transform.position, p);
            if (x < d) { d = x; best = go; }
        }
        return best is null ? "nothing" : FormattableString.Invariant($"{best.Name} {d:0.00}");
    }

    private static LevelResult PlayLevel(int level, int shot, bool mortal, ulong seed)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { SkipLoading = true, Seed = seed });
        var world = game.World;
        RunChoices.For(world).Begin(_difficulty, practiceLevel: 0);
        var spawners = world.FindObjectsOfType<GenEnemy>(includeInactive: true);
        foreach (var s in spawners) s.level = level - 1;
        var ship = PlaneController.Instance!;
        ship.OnStart();
        if (!mortal) ship.HPmax = ship.preHP = 1e6f;
        ship.lv = shot;
        ship.SetShoot();
        foreach (var s in spawners.OrderByDescending(s => s.transform.position.X)) s.gameObject.SetActive(true);

        var bot = new BalanceBot(world, ship, dodge: mortal);
        var census = new Census(world);
        var r = new LevelResult();
        float maxSeconds = 150f;
        int frames = 0;
        float bossStart = -1f;
        BossController? boss = null;
        while (frames < maxSeconds * Fps)
        {
            if (!mortal && !ship.gameObject.activeSelf)
            {
                // Only a fence kills this ship: count it and carry on with the level.
                r.Deaths++;
                ship.HoiSinh(true);
                ship.HPmax = ship.preHP = 1e6f;
            }
            if (!mortal)
            {
                // Holds the weapon set fixed: the pickups would change what is being measured.
                if (ship.lv != shot || (ship.bulletSpread?.activeSelf ?? false) || (ship.laser?.activeSelf ?? false))
                {
                    ship.Reset();
                    ship.lv = shot;
                    ship.SetShoot();
                }
                r.Damage += 1e6f - ship.preHP;
                ship.preHP = 1e6f;
            }
            else if (!ship.gameObject.activeSelf)
            {
                r.Survived = false;
                break;
            }
            bot.Step();
            float hpBefore = ship.preHP;
            string nearest = Verbose && mortal ? Nearest(world, ship) : "";
            game.Step();
            frames++;
            census.Step();
            if (Verbose && mortal && ship.preHP < hpBefore - 0.05f)
                Console.WriteLine(FormattableString.Invariant($"#   L{level} t={frames / Fps:0.0} hit {hpBefore - ship.preHP:0.0} near {nearest}"));
            var b = world.FindObjectOfType<BossController>();
            if (b is not null && boss is null)
            {
                boss = b;
                bossStart = frames / Fps;
                r.BossSeen = true;
            }
            if (boss is not null && !boss.gameObject.activeSelf && r.BossSeconds == 0f) r.BossSeconds = frames / Fps - bossStart;
            if (spawners.All(s => s.level >= level)) { r.Ended = true; break; }
        }
        if (!r.Ended && r.Survived)
        {
            // Whatever holds the level open, for the reader to see.
            foreach (var e in world.FindObjectsOfType<EnemyController>())
                Console.WriteLine(FormattableString.Invariant(
                    $"# held open at L{level}: {e.gameObject.Name} at ({e.transform.position.X:0.00}, {e.transform.position.Y:0.00}) hp {e._Hp:0.0} under {e.gameObject.Parent?.Name}"));
        }
        if (mortal) r.Damage = 10f - (ship.gameObject.activeSelf ? ship.preHP : 0f);
        if (boss is not null && r.BossSeconds == 0f)
        {
            r.BossSeconds = frames / Fps - bossStart;
            r.BossHp = boss.hp;
        }
        r.Seconds = frames / Fps;
        r.Released = census.Released;
        r.Killed = census.Killed;
        r.BulletPeak = census.BulletPeak;
        return r;
    }

    // ------------------------------------------------------------------ a whole run

    private static (int level, float seconds, int score) PlayRun(ulong seed, int mode, float maxSeconds)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { SkipLoading = true, Seed = seed });
        var world = game.World;
        // The bot places the ship itself: a resting pointer must not steer it as well (the desktop
        // setting "steer without holding" would glide the ship back to where the menu was pressed).
        PlaySettings.For(world).SteerWithoutHolding = false;
        PlaySettings.For(world).Difficulty = _difficulty;
                game.Press(mode == Modes.Classic ? "PressedButtonClassic" : "PressedButtonFreestyle");
        game.Step(2);
        var ship = PlaneController.Instance!;
        game.StepUntil(() => ship.gameObject.activeInHierarchy, 600);
        var spawner = world.FindObjectOfType<GenEnemy>()!;
        var manager = Manager.Instance!;
        var bot = new BalanceBot(world, ship, dodge: true);
        int frames = 0;
        while (frames < maxSeconds * Fps && ship.gameObject.activeSelf && !manager.isEndGame)
        {
            float hpBefore = ship.preHP;
            bot.Step();
            game.Step();
            frames++;
            if (Verbose && ship.preHP < hpBefore - 0.05f)
                Console.WriteLine(FormattableString.Invariant($"#   run L{spawner.level + 1} t={frames / Fps:0.0} hit {hpBefore - ship.preHP:0.0} left {ship.preHP:0.0} near {Nearest(world, ship)}"));
            if (Verbose && ship.preHP > hpBefore + 0.05f)
                Console.WriteLine(FormattableString.Invariant($"#   run L{spawner.level + 1} t={frames / Fps:0.0} healed to {ship.preHP:0.0}"));
        }
        return (spawner.level + 1, frames / Fps, ship.coin);
    }

    // ------------------------------------------------------------------ counting

    /// <summary>Counts enemies coming into play and leaving it (killed or flown off), and enemy bullets.</summary>
    private sealed class Census(World world)
    {
        private readonly List<GameObject> _scratch = new();
        private HashSet<EnemyController> _live = new(), _next = new();
        private readonly Dictionary<EnemyController, float> _hp = new();
        public int Released, Killed, BulletPeak;

        public void Step()
        {
            _scratch.Clear();
            world.FindAllWithTag(Tags.EnemyBullet, _scratch);
            BulletPeak = Math.Max(BulletPeak, _scratch.Count);

            _scratch.Clear();
            world.FindAllWithTag(Tags.Enemy, _scratch);
            _next.Clear();
            foreach (var go in _scratch)
            {
                var e = go.GetComponent<EnemyController>();
                if (e is null || e.isChildOfBoss) continue;
                _next.Add(e);
                // A copy recycled and released again within one frame comes back with full health.
                if (!_live.Contains(e) || e._Hp > _hp[e]) Released++;
                _hp[e] = e._Hp;
            }
            foreach (var e in _live)
                if (!_next.Contains(e) && e._Hp <= 0f) Killed++;
            (_live, _next) = (_next, _live);
        }
    }
}
