using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using Cloudburst.Game.Shell;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

/// <summary>
/// Difficulty: NORMAL is the game exactly as designed (pinned by whole seeded runs), and EASY and
/// HARD change content figures only, through the one table.
/// </summary>
public class DifficultyTests
{
    /// <summary>
    /// A seeded run with the dodging bot from a start level, for a stretch of frames: a digest of
    /// play at its end (see <see cref="PlayDigest"/>).
    /// </summary>
    internal static ulong SeededRun(int mode, int startLevel, int frames, PlaySettings? settings = null)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { SkipLoading = true, Seed = 11, Settings = settings ?? new PlaySettings() });
        game.Session.StartOptions.StartLevel = startLevel;
        game.Session.Settings.SteerWithoutHolding = false;
        game.Press(mode == Modes.Classic ? "PressedButtonClassic" : "PressedButtonFreestyle");
        var ship = PlaneController.Instance!;
        game.StepUntil(() => ship.gameObject.activeInHierarchy, 600);
        var bot = new BalanceBot(game.World, ship, dodge: true);
        for (int i = 0; i < frames && ship.gameObject.activeSelf; i++)
        {
            bot.Step();
            game.Step();
        }
        return PlayDigest(game.World) ^ (ulong)game.Frame << 48;
    }

    private static readonly string[] PlayTags = { Tags.Player, Tags.Enemy, Tags.EnemyBullet, Tags.PlayerBullet, Tags.Item };

    /// <summary>
    /// What play has come to: where every ship, enemy, bullet and drop is, the score, the ship's hit
    /// points and the level. The menus and the HUD are left out, so a change of look never moves it.
    /// </summary>
    private static ulong PlayDigest(World world)
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint v) { h ^= v; h *= 1099511628211UL; }
        var found = new List<GameObject>();
        foreach (var tag in PlayTags)
        {
            found.Clear();
            world.FindAllWithTag(tag, found);
            Mix((uint)found.Count);
            foreach (var go in found)
            {
                var p = go.transform.position;
                Mix(BitConverter.SingleToUInt32Bits(p.X));
                Mix(BitConverter.SingleToUInt32Bits(p.Y));
            }
        }
        var ship = PlaneController.Instance!;
        Mix((uint)ship.coin);
        Mix(BitConverter.SingleToUInt32Bits(ship.preHP));
        foreach (var spawner in world.FindObjectsOfType<GenEnemy>(includeInactive: true)) Mix((uint)spawner.level);
        return h;
    }

    // Taken from the game before difficulties existed. A change of content (waves, templates,
    // patterns) on purpose changes these too: take the new values from the failure message then.
    // The digest reads objects in the order the scene lists them by tag, so pools filled while the
    // scene loads changed it with the same places, score and hit points in every run.
    [Theory]
    [InlineData(Modes.Classic, 1, 0x1505E42C234421EBUL)]
    [InlineData(Modes.Classic, 10, 0xA6B43D213615449BUL)]
    [InlineData(Modes.Classic, 50, 0xBAECE64A528C5505UL)]
    [InlineData(Modes.Freestyle, 1, 0xD758AE8F7A06483DUL)]
    public void Normal_plays_exactly_the_game_as_it_was(int mode, int startLevel, ulong pinned)
    {
        ulong got = SeededRun(mode, startLevel, 3600);
        Assert.True(got == pinned, $"mode {mode} from level {startLevel}: digest 0x{got:X16}UL, pinned 0x{pinned:X16}UL");
    }

    [Fact]
    public void Normal_is_the_default_and_changes_no_figure_while_easy_and_hard_lean_their_own_way()
    {
        Assert.Equal(Difficulty.Normal, new PlaySettings().Difficulty);
        Assert.True(DifficultyTable.Of(Difficulty.Normal).IsIdentity);
        var easy = DifficultyTable.Of(Difficulty.Easy);
        var hard = DifficultyTable.Of(Difficulty.Hard);
        Assert.True(easy.HitPoints < 1f && easy.BulletSpeed <= 1f && easy.BulletCount < 1f && easy.ShotPause > 1f, easy.ToString());
        Assert.True(hard.HitPoints > 1f && hard.BulletSpeed >= 1f && hard.BulletCount > 1f && hard.ShotPause < 1f, hard.ToString());
        // A shot with a count always keeps at least one bullet; a shot without one stays without.
        Assert.Equal(1, easy.Count(1));
        Assert.Equal(0, easy.Count(0));
        Assert.Equal(6, easy.Count(8));
        Assert.Equal(9, hard.Count(8));
        Assert.Equal(3, hard.Count(3));
    }

    /// <summary>The first enemy of a Classic run at a difficulty: its hit points and its first shot's figures.</summary>
    private static (float hp, int bullets, float speed, float pause) FirstEnemy(Difficulty d)
    {
        using var s = new ScreenGame(settings: new PlaySettings { Difficulty = d });
        s.StartRun();
        EnemyController? e = null;
        Assert.True(s.Game.StepUntil(() => (e = s.World.FindObjectOfType<EnemyController>()) is not null, 600), "no enemy came");
        var list = e!.GetComponent<KestoShotCtrl>()!._ShotList;
        var shot = list.First(i => i._ShotObj is not null);
        return (e._Hp, shot._ShotObj!._BulletNum, shot._ShotObj._BulletSpeed, shot._AfterDelay);
    }

    [Theory]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Hard)]
    public void Easy_and_hard_scale_the_enemies_hit_points_bullets_and_pauses_by_the_table(Difficulty d)
    {
        var normal = FirstEnemy(Difficulty.Normal);
        var other = FirstEnemy(d);
        var f = DifficultyTable.Of(d);
        Assert.Equal(normal.hp * f.HitPoints, other.hp, 4);
        Assert.Equal(f.Count(normal.bullets), other.bullets);
        Assert.Equal(normal.speed * f.BulletSpeed, other.speed, 4);
        Assert.Equal(normal.pause * f.ShotPause, other.pause, 4);
    }

    [Fact]
    public void Hard_plays_another_run_than_normal_from_the_same_seed()
    {
        ulong normal = SeededRun(Modes.Classic, 1, 1800);
        Assert.NotEqual(normal, SeededRun(Modes.Classic, 1, 1800, new PlaySettings { Difficulty = Difficulty.Hard }));
        Assert.NotEqual(normal, SeededRun(Modes.Classic, 1, 1800, new PlaySettings { Difficulty = Difficulty.Easy }));
    }

    [Theory]
    [InlineData(Difficulty.Easy, "PressedButtonClassic", " E")]
    [InlineData(Difficulty.Hard, "PressedButtonFreestyle", " H")]
    [InlineData(Difficulty.Normal, "PressedButtonClassic", " N")]
    public void Only_a_normal_run_reaches_the_stored_best_score_and_every_run_shows_its_difficulty(Difficulty d, string button, string letter)
    {
        var table = new RecordsTable();
        using var s = new ScreenGame(settings: new PlaySettings { Difficulty = d }, records: table);
        s.StartRun(button);
        s.Ship.coin = 900;
        s.ShipDestroyed();
        int mode = button == "PressedButtonClassic" ? Modes.Classic : Modes.Freestyle;
        var e = Assert.Single(table.Of(mode));
        Assert.Equal((900, d, false), (e.Score, e.Difficulty, e.Practice));
        Assert.Equal(d == Difficulty.Normal ? 900 : 0, s.Prefs.GetInt(UIManager.RecordKey(mode)!));
        Assert.EndsWith(letter, DesktopShell.Row(1, e, classic: mode == Modes.Classic));
        var panel = s.World.FindByName("GameOverPanel")!;
        Assert.Equal(d == Difficulty.Normal, panel.FindChild("NewBest")!.activeSelf);
        Assert.Equal(d == Difficulty.Normal ? "BEST 900" : "BEST 0", panel.FindChild("BestScore")!.GetComponent<UiText>()!.text);
    }

    [Fact]
    public void The_difficulty_is_kept_in_the_settings_file_and_a_bad_one_reported()
    {
        var settings = new PlaySettings { Difficulty = Difficulty.Hard };
        Assert.Contains("difficulty = hard\n", settings.Serialize());
        var back = new PlaySettings();
        Assert.Empty(back.Parse(settings.Serialize()));
        Assert.Equal(Difficulty.Hard, back.Difficulty);
        var bad = new PlaySettings();
        Assert.Equal("line 1: 'brutal' for 'difficulty' is not easy, normal or hard", Assert.Single(bad.Parse("difficulty = brutal")));
        Assert.Equal(Difficulty.Normal, bad.Difficulty);
    }
}
