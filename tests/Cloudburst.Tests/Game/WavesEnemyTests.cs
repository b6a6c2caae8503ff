/*
 * Tests how a released enemy behaves: its hit points, its flight along a line, path or zigzag, its
 * formation slot, its picture and its spin. Each scene test shows the fixture's spawners, sets
 * fields on one of them, and spawns a template beneath it through the pool. The enemy takes level,
 * flight time and path from that spawner, so these are set before the spawn. Time then advances in
 * steps of a sixtieth of a second, and checks fall shortly before and after an expected moment.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

public class WavesEnemyTests
{
    /// <summary>
    /// By default the rows have a count of 0, so the spawners release nothing of their own beside
    /// the enemy under test.
    /// </summary>
    private static WavesFixture Shown(Data? data = null, TypePath kind = TypePath.none)
    {
        var f = new WavesFixture(data ?? WavesFixture.Rows(), kind);
        f.Show();
        return f;
    }

    /// <summary>
    /// The spawner is passed as parent, which is how the enemy comes to hold it as genEnemy.
    /// </summary>
    private static EnemyController SpawnUnder(WavesFixture f, GenEnemy spawner, GameObject template, Vector3 at) =>
        f.World.Pool.Spawn(template, spawner.gameObject, at).GetComponent<EnemyController>()!;

    /// <summary>
    /// Whole tens count: with 3 as the template's maximum, level 9 adds nothing, level 10 adds 3 /
    /// 3 = 1 and level 20 adds 2.
    /// </summary>
    [Theory]
    [InlineData(9, 3f)]
    [InlineData(10, 4f)]
    [InlineData(20, 5f)]
    [InlineData(0, 3f)]
    public void Hit_points_gain_a_third_for_every_ten_rows(int level, float expected)
    {
        var f = Shown();
        f.Right.level = level;
        var e = SpawnUnder(f, f.Right, f.Template("Hp", TypePath.none, maxHp: 3f), Vector3.Zero);
        Assert.Equal(expected, e._Hp, 4);
        Assert.Same(f.Right, e.genEnemy);
    }

    [Fact]
    public void A_straight_diver_drops_to_just_below_the_screen_in_its_flight_time_then_leaves_the_field()
    {
        var f = Shown();
        // Four seconds from y = 3 to -5.5: halfway, at 2 s, y is -1.25. It is still active at 3.9
        // s and gone at 4.1 s.
        f.Right.speedMove = 4f;
        var e = SpawnUnder(f, f.Right, f.Template("Line", TypePath.line), new Vector3(1.2f, 3f, 0));
        f.Seconds(2);
        Assert.Equal(1.2f, e.transform.position.X, 4);
        Assert.Equal((3f + -5.5f) / 2, e.transform.position.Y, 1);   // linear
        f.Seconds(1.9);
        Assert.True(e.gameObject.activeSelf);
        f.Seconds(0.2);
        Assert.False(e.gameObject.activeSelf);
        Assert.Equal(-5.5f, e.transform.position.Y, 3);
    }

    [Fact]
    public void A_path_flyer_takes_the_prepared_path_and_leaves_silently_at_its_end()
    {
        var f = Shown(kind: TypePath.path);
        f.Right.speedMove = 3f;
        f.Right.listPath.AddRange(new[] { new Vector3(2, 2, 0), new Vector3(0, 0, 0), new Vector3(-2, 2, 0) });
        var e = SpawnUnder(f, f.Right, f.Template("Path", TypePath.path), new Vector3(3, 4, 0));
        Assert.Equal(3, e.listPath.Count);
        // The points move to the enemy and the spawner's list is emptied, so they are not left for
        // the next enemy.
        Assert.Empty(f.Right.listPath);
        f.Seconds(1.5);
        Assert.True(e.gameObject.activeSelf);
        // A range rather than a point, since halfway through the flight the enemy is only expected
        // near the middle waypoint (0, 0).
        Assert.InRange(e.transform.position.Y, -0.5f, 1.5f);
        f.Seconds(1.6);
        Assert.False(e.gameObject.activeSelf);
        Assert.True(Vector3.Distance(new Vector3(-2, 2, 0), e.transform.position) < 1e-4f);
    }

    [Fact]
    public void A_path_flyer_with_no_path_dives_instead_of_hanging_above_the_screen()
    {
        var f = Shown(kind: TypePath.path);
        // The spawner's listPath is left empty; the fallback dive still takes speedMove as its
        // duration and ends at y = -5.5.
        f.Right.speedMove = 2f;
        var e = SpawnUnder(f, f.Right, f.Template("Lost", TypePath.path), new Vector3(0.5f, 5.5f, 0));
        f.Seconds(2.1);
        Assert.False(e.gameObject.activeSelf);
        Assert.Equal(-5.5f, e.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(0, -2.3125f, 4f)]
    [InlineData(3, 2.3125f, 4f)]
    [InlineData(4, -2.3125f, 3f)]
    [InlineData(13, -2.3125f + 4.625f / 3, 1f)]
    public void Formation_slots_form_rows_of_four_columns_below_the_top_edge(int index, float x, float y)
    {
        // A count of 8 gives three gaps between four columns. Index 13 is then row 13 / 4 = 3,
        // column 13 % 4 = 1, so y = 5 - 4 = 1.
        var f = Shown(WavesFixture.Rows((WaveSide.Left, 0, new EnemyInfo(0, 8, true, 0.5f, 5f, 2, 2))));
        var e = SpawnUnder(f, f.Left, f.Template("Slot", TypePath.none), Vector3.Zero);
        // ToLine works out the slot from the index, so the index has to be set first.
        e.index = index;
        e.ToLine();
        Assert.Equal(x, e.posOfQueue.X, 4);
        Assert.Equal(y, e.posOfQueue.Y, 4);
        f.Seconds(1.05);
        Assert.True(Vector3.Distance(e.posOfQueue, e.transform.position) < 1e-4f);
    }

    [Fact]
    public void The_zigzag_dive_starts_left_and_ends_at_the_first_point_below_the_screen()
    {
        var f = Shown();
        var e = SpawnUnder(f, f.Left, f.Template("Dive", TypePath.none), new Vector3(0, 4, 0));
        // A leftover point that Fall must clear, or the dive would begin with it.
        e.listPath.Add(Vector3.One);
        e.Fall();
        Assert.Empty(e.listPath);
        // The enemy waits in its slot until about 2.5 s; the path appears between 2.45 s and 2.55
        // s.
        f.Seconds(2.45);
        Assert.Empty(e.listPath);
        Assert.Equal(new Vector3(0, 4, 0), e.transform.position);
        f.Seconds(0.1);
        // Starts from the enemy's place, drops 2 a leg and alternates x between -1 and 0. The
        // first y below the screen's edge at -5 is -6, where it stops.
        Assert.Equal(new[] { new Vector3(0, 4, 0), new(-1, 2, 0), new(0, 0, 0), new(-1, -2, 0), new(0, -4, 0), new(-1, -6, 0) }, e.listPath);
        f.Seconds(1.9);
        Assert.True(e.gameObject.activeSelf);
        f.Seconds(0.2);
        Assert.False(e.gameObject.activeSelf);
    }

    /// <summary>
    /// The angle is that of the first point minus the second: (2, 1) - (1, 2) = (1, -1) gives -45.
    /// Equal points give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 0f, -90f)]
    [InlineData(-1f, 0f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(2f, 1f, 1f, 2f, -45f)]
    public void TinhGoc_gives_the_signed_direction_angle(float x2, float y2, float x1, float y1, float expected)
    {
        Assert.Equal(expected, EnemyController.TinhGoc(new Vector2(x2, y2), new Vector2(x1, y1)), 3);
    }

    [Fact]
    public void A_path_row_shows_its_colour_variant_and_a_row_without_a_path_keeps_the_picture()
    {
        var data = WavesFixture.Rows(
            (WaveSide.Right, 0, new EnemyInfo(0, 1, false, 0.5f, 5f, 3, 6)),
            (WaveSide.Right, 1, new EnemyInfo(0, 1, false, 0.5f, 5f, 0, -1)));
        var f = Shown(data);
        var variants = Enumerable.Range(0, 6).Select(i => new Sprite($"v{i}", new PixelImage(1, 1))).ToArray();
        var template = f.Template("Look", TypePath.none);
        var keep = new Sprite("own", new PixelImage(1, 1));
        template.GetComponent<EnemyController>()!.spriteEnemy = variants;
        template.Children[0].GetComponent<SpriteRenderer>()!.sprite = keep;

        var a = SpawnUnder(f, f.Right, template, Vector3.Zero);
        Assert.Same(variants[3], a.gameObject.Children[0].GetComponent<SpriteRenderer>()!.sprite);
        // The level picks the row, so the same template now meets the row without a path and must
        // keep its own sprite.
        f.Right.level = 1;
        var b = SpawnUnder(f, f.Right, template, Vector3.Zero);
        Assert.Same(keep, b.gameObject.Children[0].GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void A_spinner_turns_once_per_its_spin_time()
    {
        var f = Shown();
        var template = f.Template("Spin", TypePath.none);
        var c = template.GetComponent<EnemyController>()!;
        c.isRotate = true;
        // Seconds for a full turn: 0.5 s gives 90 degrees, and 1.5 s gives 270, which DeltaAngle
        // reports as -90.
        c.speedRotate = 2f;
        var e = SpawnUnder(f, f.Right, template, Vector3.Zero);
        f.Seconds(0.5);
        Assert.Equal(90f, MathX.DeltaAngle(0f, e.transform.eulerAngles.Z), 0);
        f.Seconds(1.0);
        Assert.Equal(-90f, MathX.DeltaAngle(0f, e.transform.eulerAngles.Z), 0);
    }

    [Fact]
    public void Deactivation_stops_the_movement()
    {
        var f = Shown();
        f.Right.speedMove = 4f;
        var e = SpawnUnder(f, f.Right, f.Template("Stop", TypePath.line), new Vector3(0, 3, 0));
        f.Seconds(1);
        var at = e.transform.position;
        e.gameObject.SetActive(false);
        f.Seconds(1);
        Assert.Equal(at, e.transform.position);
        // The tween must be gone, not merely paused, so that it cannot move the object once the
        // pool reuses it.
        Assert.Equal(0, f.World.Tweens.ActiveCount);
    }
}
