/*
 * Checks what the waves are built from and how they start inside the real game. WavesSceneTests
 * starts a headless game or builds the enemy templates in a bare world, then compares spawners,
 * tables, enemy kinds, sprites and error messages with the design. WavesFlowTests drives the whole
 * game through its buttons, to see that restarting or leaving during the one-second wait leaves no
 * stray wave routine. Sprites and wave data have to be registered in a world before the build or
 * check that reads them.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Scene;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

public class WavesSceneTests
{
    [Fact]
    public void The_game_scene_has_two_hidden_spawners_under_one_parent_with_their_tables_loaded()
    {
        using var game = TestScene.StartGame(new HeadlessOptions { SkipLoading = true });
        var spawners = game.World.FindObjectsOfType<GenEnemy>(includeInactive: true);
        Assert.Equal(2, spawners.Count);
        var l = spawners.Single(s => s.transform.position.X < 0);
        var r = spawners.Single(s => s.transform.position.X > 0);
        Assert.Same(l.gameObject.Parent, r.gameObject.Parent);
        Assert.All(spawners, s => Assert.False(s.gameObject.activeSelf));
        Assert.All(spawners, s => Assert.Equal(Tags.GenEnemy, s.gameObject.Tag));
        Assert.IsType<DataEnemy_Left>(l.data);
        Assert.IsType<DataEnemy_Right>(r.data);
        Assert.Equal(100, l.data.count.Count);
        Assert.Equal(100, r.data.count.Count);
        Assert.Equal(EnemyTemplates.ClassicCount, l.enemy.Length);
        Assert.Equal(EnemyTemplates.FreestyleCount, l.enemyFreestyle.Length);
        // The full name keeps this Path apart from System.IO.Path.
        Assert.Equal(16, Assert.IsType<Cloudburst.Game.Waves.Path>(l.path).listPath.Count);
    }

    [Fact]
    public void Enemy_kinds_fly_as_designed_and_freestyle_kinds_all_dive_straight()
    {
        var world = new TestScene().World;
        var set = EnemyTemplates.Build(world, world.Create("ObjectPool"));
        TypePath Kind(GameObject t) => t.GetComponent<EnemyController>()!.typePath;
        Assert.Equal(TypePath.path, Kind(set.Left[0]));
        Assert.Equal(TypePath.path, Kind(set.Left[1]));
        Assert.Equal(TypePath.line, Kind(set.Left[EnemyTemplates.Diver]));
        Assert.All(set.Freestyle, t => Assert.Equal(TypePath.line, Kind(t)));
        Assert.All(set.Left.Concat(set.Freestyle), t =>
        {
            Assert.Equal(Tags.Enemy, t.Tag);
            Assert.NotNull(t.Children[0].GetComponent<SpriteRenderer>());
            Assert.True(t.GetComponent<CircleCollider2D>()!.isTrigger);
            Assert.True(t.GetComponent<Rigidbody2D>()!.isKinematic);
        });
        // Each side has an array of its own, but with equal templates in the same order, so an
        // enemy id picks the same kind on both sides.
        Assert.NotSame(set.Left, set.Right);
        Assert.Equal(set.Left, set.Right);
    }

    /// <summary>
    /// The rule runs one way: a row that uses a straight diver must have path −1, while a row with
    /// path −1 may use another kind. Rows without enemies are left out, and so are rows with id 0,
    /// since that id draws between the first two templates and names no single kind.
    /// </summary>
    [Fact]
    public void The_game_waves_use_straight_divers_only_where_a_row_drops_them_in_from_the_top()
    {
        var world = new TestScene().World;
        var set = EnemyTemplates.Build(world, world.Create("ObjectPool"));
        foreach (var row in WaveData.LoadEmbedded().Data.list.Where(r => r.count > 0 && r.idEnemy != 0))
        {
            var kind = set.Left[row.idEnemy].GetComponent<EnemyController>()!.typePath;
            if (kind == TypePath.line) Assert.Equal(-1, row.path);
        }
    }

    /// <summary>
    /// The tests above add no sprites and still build. Here all the art but one picture is present,
    /// and that gap must end the build with the missing name instead of leaving an enemy without
    /// its picture.
    /// </summary>
    [Fact]
    public void Loaded_art_that_lacks_an_enemy_picture_stops_the_build_naming_it()
    {
        var world = new TestScene().World;
        foreach (var name in ArtNames().Where(n => n != "enemy_c_3")) world.Assets.Add(new Sprite(name, new PixelImage(2, 2)));
        var ex = Assert.Throws<InvalidOperationException>(() => EnemyTemplates.Build(world, world.Create("ObjectPool")));
        Assert.Contains("no sprite named 'enemy_c_3'", ex.Message);
    }

    [Fact]
    public void With_the_art_loaded_path_flyers_carry_six_colour_variants()
    {
        var world = new TestScene().World;
        foreach (var name in ArtNames()) world.Assets.Add(new Sprite(name, new PixelImage(2, 2)));
        var set = EnemyTemplates.Build(world, world.Create("ObjectPool"));
        var dart = set.Left[EnemyTemplates.Dart].GetComponent<EnemyController>()!;
        Assert.Equal(new[] { "enemy_a_0", "enemy_a_1", "enemy_a_2", "enemy_a_3", "enemy_a_4", "enemy_a_5" }, dart.spriteEnemy.Select(s => s.Name));
        // Freestyle pictures are numbered from 1, so the template at index 2 shows enemy_fs_3.
        Assert.Equal("enemy_fs_3", set.Freestyle[2].Children[0].GetComponent<SpriteRenderer>()!.sprite!.Name);
    }

    [Fact]
    public void A_broken_wave_asset_stops_the_start_with_its_message()
    {
        var world = new TestScene().World;
        var data = WavesFixture.Rows();
        // Only the typePath, 7, is out of range here. The message gives the list index as it is
        // but counts levels from 1, so index 42 is reported as level 43 of the right side.
        data.list[42] = new EnemyInfo(0, 2, false, 0.5f, 5f, 7, 3);
        world.Services.Resources.Register(WaveData.ResourceName, () => data);
        var set = EnemyTemplates.Build(world, world.Create("ObjectPool"));
        var ex = Assert.Throws<WaveDataException>(() => WaveSetup.CheckData(world, set));
        Assert.Contains("the wave asset \"data\": row 42 (right side, level 43): typePath = 7; allowed: 0..5", ex.Message);
    }

    /// <summary>
    /// Yields 55 names: seven for each of six letters, four freestyle pictures, the spark and eight
    /// bullets. An enemy picture that the build newly asks for has to be added here too, or the
    /// test with all the art loaded will throw.
    /// </summary>
    private static IEnumerable<string> ArtNames()
    {
        foreach (var k in "abcdef")
        {
            yield return $"enemy_{k}";
            for (int i = 0; i < 6; i++) yield return $"enemy_{k}_{i}";
        }
        for (int i = 1; i <= 4; i++) yield return $"enemy_fs_{i}";
        yield return "fx_spark";
        foreach (var b in new[] { "red", "pink", "purple", "lime" }) yield return $"ebullet_round_{b}";
        foreach (var b in new[] { "ebullet_big_orange", "ebullet_needle", "ebullet_star", "ebullet_ring" }) yield return b;
    }
}

/// <summary>
/// These tests run the game with its screens, so the spawners are shown and hidden by the same
/// clicks a player makes.
/// </summary>
public class WavesFlowTests
{
    [Fact]
    public void Two_quick_restarts_from_the_pause_panel_leave_one_wave_routine_per_spawner()
    {
        using var s = new ScreenGame();
        s.StartRun();
        var spawners = new[] { s.UI.genEnemy_Left!, s.UI.genEnemy_Right! };
        var announced = new List<(GenEnemy by, int level)>();
        foreach (var g in spawners) g.announced = level => announced.Add((g, level));

        for (int i = 0; i < 2; i++)
        {
            // A restart after 0.3 s falls inside the second before the waves begin, so the earlier
            // beginning is still pending when the next one is set up.
            s.Seconds(0.3f);
            s.Click("OnPauseGame");
            s.Click("RestartBtnPausePanel");
        }
        s.Seconds(1.2f);
        Assert.Equal(2, announced.Count);
        Assert.Equal(spawners.OrderBy(g => g.name), announced.Select(a => a.by).OrderBy(g => g.name));
        Assert.All(announced, a => Assert.Equal(0, a.level));
        // A leftover routine would announce its level again in this time. The enemies found at the
        // end show that the waves did start, so the unchanged count is not just silence.
        s.Seconds(3f);
        Assert.Equal(2, announced.Count);
        Assert.True(s.World.FindObjectsOfType<EnemyController>().Count > 0);
    }

    [Fact]
    public void Leaving_for_the_menu_within_the_second_begins_no_waves()
    {
        using var s = new ScreenGame();
        s.StartRun();
        s.Seconds(0.4f);
        s.Click("OnPauseGame");
        s.Click("PressedButtonHomePausePanel");
        // Three seconds is well past the moment when the cancelled beginning would have announced
        // and released.
        s.Seconds(3f);
        Assert.Empty(s.World.FindObjectsOfType<EnemyController>());
        Assert.All(new[] { s.UI.genEnemy_Left!, s.UI.genEnemy_Right! }, g => Assert.False(g.gameObject.activeSelf));
    }
}
