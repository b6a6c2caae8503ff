/*
 * Checks the level routine of the two classic spawners against small wave tables. A test fills
 * chosen rows through Row and WavesFixture.Rows, shows the spawners, lets time pass and compares
 * the announcements, the spawners' fields and ReleaseProbe's log of releases. The timeline is the
 * same throughout: a level is announced one second after the show, its first enemies come half a
 * second later and the rest follow at the row's delay. Both sides move to the next level together,
 * once everything is released and the field is clear.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

public class WavesSpawnerTests
{
    /// <summary>
    /// The defaults describe an ordinary row on path set 2, so a test names only what it is about.
    /// The parameters stand in another order than EnemyInfo's, which is why tests pass them by
    /// name.
    /// </summary>
    private static EnemyInfo Row(int count, float delay = 0.5f, int typePath = 2, int path = 2, int id = 2, bool queue = false, float speed = 5f) =>
        new(id, count, queue, delay, speed, typePath, path);

    [Fact]
    public void First_level_is_announced_a_second_after_the_show_and_released_half_a_second_later()
    {
        var f = new WavesFixture(WavesFixture.Rows((WaveSide.Left, 0, Row(3)), (WaveSide.Right, 0, Row(3))));
        f.Show();
        f.Seconds(0.95);
        Assert.Empty(f.Announced);
        f.Seconds(0.1);
        Assert.Equal(2, f.Announced.Count);
        Assert.All(f.Announced, a => Assert.Equal(0, a.level));
        Assert.All(f.Announced, a => Assert.InRange(a.time, 0.99, 1.04));
        Assert.Equal(f.Announced[0].time, f.Announced[1].time);

        // The time is now 1.65 s: the first release of each side came at 1.5 s and the second is
        // due at 2 s, so each side has exactly one.
        f.Seconds(0.6);
        var first = ReleaseProbe.Log.OrderBy(r => r.Time).First();
        Assert.Equal(0.5, first.Time - f.Announced[0].time, 2);
        Assert.Single(f.ReleasesBy(f.Left));
        Assert.Single(f.ReleasesBy(f.Right));
    }

    [Fact]
    public void A_side_releases_its_count_at_its_own_delay_with_even_slots_left_and_odd_right()
    {
        // Both sides start at 1.5 s. The left releases until 3 s and the right until 2.5 s, so all
        // six are out well before the check.
        var f = new WavesFixture(WavesFixture.Rows((WaveSide.Left, 0, Row(4, delay: 0.5f)), (WaveSide.Right, 0, Row(2, delay: 1f))));
        f.Show();
        f.Seconds(6);
        var left = f.ReleasesBy(f.Left);
        var right = f.ReleasesBy(f.Right);
        Assert.Equal(4, left.Count);
        Assert.Equal(2, right.Count);
        Assert.Equal(0.5, left[1].Time - left[0].Time, 2);
        Assert.Equal(1.0, right[1].Time - right[0].Time, 2);
        Assert.All(left.Concat(right), r => Assert.Equal(r.Spawner!.gameObject, r.Enemy.Parent));
    }

    /// <summary>
    /// Only level 1 has rows with enemies, so level 0 is empty on both sides. It is announced at 1
    /// s and level 1 at 1.5 s; the first enemies of level 1 would come at 2 s, so at 1.6 s the log
    /// is still empty.
    /// </summary>
    [Fact]
    public void A_level_with_both_counts_zero_is_announced_and_over_half_a_second_later()
    {
        var f = new WavesFixture(WavesFixture.Rows((WaveSide.Left, 1, Row(1)), (WaveSide.Right, 1, Row(1))));
        f.Show();
        f.Seconds(1.6);
        Assert.Equal(new[] { 0, 0, 1, 1 }, f.Announced.Select(a => a.level));
        Assert.InRange(f.Announced[2].time - f.Announced[0].time, 0.5, 0.55);
        Assert.Equal(1, f.Left.level);
        Assert.Equal(1, f.Right.level);
        Assert.Empty(ReleaseProbe.Log);
    }

    [Fact]
    public void A_resting_side_releases_nothing_and_both_advance_once_the_field_is_clear()
    {
        var f = new WavesFixture(WavesFixture.Rows(
            (WaveSide.Left, 0, Row(0, delay: 0.7f)), (WaveSide.Right, 0, Row(3, delay: 0.4f))));
        f.Show();
        // The right's last enemy came at 2.3 s, but the three are still on the field, and that
        // alone keeps both sides on level 0.
        f.Seconds(4);
        Assert.Empty(f.ReleasesBy(f.Left));
        Assert.Equal(3, f.ReleasesBy(f.Right).Count);
        Assert.Equal(0, f.Left.level);
        Assert.Equal(0, f.Right.level);

        f.RecycleAll();
        f.Seconds(0.1);
        Assert.Equal(1, f.Left.level);
        Assert.Equal(1, f.Right.level);
        Assert.Equal(new[] { 1, 1 }, f.Announced.Skip(2).Select(a => a.level));
    }

    [Theory]
    [InlineData(true, 6, true)]    // set 6 begins at (1, -6): released just below it
    [InlineData(true, 2, false)]   // set 2 begins at the right edge: released at the spawner
    [InlineData(false, 6, false)]  // setting off: every enemy at the spawner
    public void Paths_that_begin_below_the_screen_enter_from_below_when_the_scene_asks(bool enterFromBelow, int path, bool below)
    {
        var f = new WavesFixture(WavesFixture.Rows((WaveSide.Right, 0, Row(2, typePath: 2, path: path))), TypePath.path);
        f.Right.enterFromBelow = enterFromBelow;
        f.Show();
        f.Seconds(1.6);
        var first = f.ReleasesBy(f.Right).First();
        if (below)
        {
            Assert.True(first.Position.Y < -5.5f, $"released at {first.Position}");
            // The enemy starts half a unit from the first point of its path, beyond the screen's
            // lower edge at −5.
            Assert.InRange(Vector3.Distance(first.Position, first.Path[0]), 0.49f, 0.51f);
        }
        else Assert.Equal(f.Right.transform.position, first.Position);
    }

    [Fact]
    public void Formation_enemies_take_their_slots_and_hold_the_level_open_until_they_are_gone()
    {
        // Eight per side, 0.2 s apart, a 4-second flight along set 2 and a 1-second move to the
        // slot: the last is released at 2.9 s and in its slot at 7.9 s; the first dives at 9.0 s,
        // the last has dived out by 12.4 s.
        var f = new WavesFixture(WavesFixture.Rows(
            (WaveSide.Left, 0, Row(8, delay: 0.2f, queue: true, speed: 4f)), (WaveSide.Right, 0, Row(8, delay: 0.2f, queue: true, speed: 4f)),
            (WaveSide.Left, 1, Row(1, speed: 30f)), (WaveSide.Right, 1, Row(1, speed: 30f))),
            TypePath.path);
        f.Show();
        // At 8.1 s all sixteen are in their slots and none has begun to dive.
        f.Seconds(8.1);
        var enemies = f.ActiveEnemies().Select(e => e.GetComponent<EnemyController>()!).ToList();
        Assert.Equal(16, enemies.Count);
        int[] Slots(GenEnemy g) => f.ReleasesBy(g).Select(r => r.Enemy.GetComponent<EnemyController>()!.index).ToArray();
        Assert.Equal(new[] { 0, 2, 4, 6, 8, 10, 12, 14 }, Slots(f.Left));
        Assert.Equal(new[] { 1, 3, 5, 7, 9, 11, 13, 15 }, Slots(f.Right));
        foreach (var e in enemies)
        {
            Assert.Equal(e.posOfQueue.X, e.transform.position.X, 3);
            Assert.Equal(e.posOfQueue.Y, e.transform.position.Y, 3);
            // DeltaAngle compares the headings around the circle, so 270 and −90 count as the
            // same.
            Assert.Equal(0f, MathX.DeltaAngle(e.transform.eulerAngles.Z, -90f), 1);
        }
        Assert.Equal(16, enemies.Select(e => (e.posOfQueue.X, e.posOfQueue.Y)).Distinct().Count());

        // At 11.6 s the dives are under way but not over, so some enemies are gone, at least one
        // remains, and the level must still be open.
        f.Seconds(3.5);
        Assert.InRange(f.ActiveEnemies().Count, 1, 15);
        Assert.Equal(0, f.Right.level);
        Assert.Equal(0, f.Left.level);

        f.Seconds(1.0);
        Assert.Equal(1, f.Right.level);
        Assert.InRange(f.Announced[^1].time, 12.4, 12.5);
        Assert.Equal(1, f.Left.level);
    }

    /// <summary>
    /// Each enemy flies 0.2 lower than the one before, so k = 2 turns y = 2 into 1.6. The sign of
    /// side picks the spawner, and x changes its sign on the left.
    /// </summary>
    [Theory]
    [InlineData(3.3f, 0, 2.5f, 2f)]    // right side: the set as stored, k = 0
    [InlineData(3.3f, 2, 2.5f, 1.6f)]  // the third enemy flies 0.4 lower
    [InlineData(-3.3f, 2, -2.5f, 1.6f)] // left side: mirrored across x = 0
    public void TypePath_1_mirrors_on_the_left_and_steps_each_enemy_lower(float side, int k, float x1, float y1)
    {
        var f = new WavesFixture(WavesFixture.Rows(
            (WaveSide.Left, 0, Row(3, typePath: 1, path: 2)), (WaveSide.Right, 0, Row(3, typePath: 1, path: 2))), TypePath.path);
        f.Show();
        f.Seconds(4);
        var spawner = side > 0 ? f.Right : f.Left;
        var path = f.ReleasesBy(spawner)[k].Path;
        Assert.Equal(6, path.Length);
        Assert.Equal(x1, path[1].X, 4);   // set 2, point 1 is (2.5, 2)
        Assert.Equal(y1, path[1].Y, 4);
        // The spawner's working list is empty again after the releases, while the path recorded
        // for each enemy keeps its six points.
        Assert.Empty(spawner.listPath);
    }

    [Fact]
    public void TypePath_5_spreads_the_first_points_toward_the_right_edge()
    {
        // Set 10 starts at x0 = −1.542058; the screen is 5.625 wide; four enemies per side.
        var f = new WavesFixture(WavesFixture.Rows(
            (WaveSide.Left, 0, Row(4, typePath: 5, path: 10)), (WaveSide.Right, 0, Row(4, typePath: 5, path: 10))), TypePath.path);
        f.Show();
        f.Seconds(5);
        // The step is the distance from x0 to the right edge divided by the count: (2.8125 +
        // 1.542058) / 4 ≈ 1.0886. The four enemies start at about −1.542, −0.453, 0.635 and 1.724,
        // so the last stays one step short of the edge. Both sides use the same places.
        float s = (5.625f / 2 - -1.542058f) / 4;
        foreach (var spawner in new[] { f.Left, f.Right })
        {
            var firstX = f.ReleasesBy(spawner).Select(r => r.Path[0].X).ToArray();
            Assert.Equal(4, firstX.Length);
            for (int k = 0; k < 4; k++) Assert.Equal(-1.542058f + s * k, firstX[k], 4);
            Assert.Equal(8.624509f, f.ReleasesBy(spawner)[3].Path[0].Y, 4);
        }
    }

    /// <summary>
    /// Point 0 of set 11 is (4, −4), and the right side keeps it in every case. The left has (4, 4)
    /// for typePath 3, (−4, 4) for typePath 4 and (4, −4) for typePath 0. An xSign of 0 means that
    /// x keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(3, -1, 0f, 0f)]   // typePath 3: the left flies the set upside down
    [InlineData(4, -1, -1f, 0f)]  // typePath 4: the left flies it turned half round
    [InlineData(0, 1, 1f, 1f)]    // typePath 0: as stored on both sides
    public void Left_side_placements_of_set_11(int typePath, float ySign, float xSign, float unused)
    {
        _ = unused;
        var f = new WavesFixture(WavesFixture.Rows(
            (WaveSide.Left, 0, Row(1, typePath: typePath, path: 11)), (WaveSide.Right, 0, Row(1, typePath: typePath, path: 11))), TypePath.path);
        f.Show();
        f.Seconds(2);
        var left = f.ReleasesBy(f.Left).Single().Path;
        var right = f.ReleasesBy(f.Right).Single().Path;
        Assert.Equal(new Vector3(4, -4, 0), right[0]);
        float xs = xSign == 0f ? 1f : xSign;
        Assert.Equal(new Vector3(4 * xs, -4 * ySign, 0), left[0]);
    }

    [Fact]
    public void A_row_without_a_path_drops_its_enemies_in_above_the_top_edge_at_random_x()
    {
        var f = new WavesFixture(WavesFixture.Rows(
            (WaveSide.Left, 0, Row(20, delay: 0.1f, typePath: 0, path: -1)), (WaveSide.Right, 0, Row(0, typePath: 0, path: -1))));
        f.Show();
        f.Seconds(4);
        var drops = f.ReleasesBy(f.Left);
        Assert.Equal(20, drops.Count);
        Assert.All(drops, r =>
        {
            // The drop height is half a unit above the top edge at 5, and x keeps half a unit from
            // either side, which leaves −2.3125 to 2.3125.
            Assert.Equal(5.5f, r.Position.Y, 4);
            Assert.InRange(r.Position.X, 0.5f - 5.625f / 2, 5.625f / 2 - 0.5f);
            Assert.Empty(r.Path);
        });
        // A few equal positions among twenty random ones are allowed; one shared x for the whole
        // row is not.
        Assert.True(drops.Select(r => r.Position.X).Distinct().Count() > 15);
    }

    [Fact]
    public void IdEnemy_0_draws_between_the_first_two_templates_for_every_enemy()
    {
        var f = new WavesFixture(WavesFixture.Rows(
            (WaveSide.Left, 0, Row(40, delay: 0.05f, id: 0)), (WaveSide.Right, 0, Row(0))));
        f.Show();
        f.Seconds(4);
        var names = f.ReleasesBy(f.Left).GroupBy(r => r.Enemy.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new[] { "EnemyA", "EnemyB" }, names.Keys.OrderBy(n => n));
        // With even odds each template is expected about 20 times in 40, and the range of 10 to 30
        // leaves room for chance. A single draw for the whole row would give only one name.
        Assert.All(names.Values, n => Assert.InRange(n, 10, 30));
    }

    [Fact]
    public void The_win_is_declared_once_after_the_last_row()
    {
        var f = new WavesFixture(WavesFixture.Rows((WaveSide.Left, 99, Row(1)), (WaveSide.Right, 99, Row(1))));
        // Level 99 is the last of the hundred rows. It is set before the show because the routine
        // starts from the level it finds.
        f.Left.level = 99;
        f.Right.level = 99;
        f.Show();
        // Both enemies were released at 1.5 s and are still on the field, so the run is not won
        // yet.
        f.Seconds(3);
        Assert.Equal(2, ReleaseProbe.Log.Count);
        Assert.Equal(0, f.Wins);
        Assert.False(f.Manager.isEndGame);

        f.RecycleAll();
        f.Seconds(2);
        // Both spawners step past the last row to 100, yet the win is counted once for the pair,
        // and the extra seconds below show that it is not repeated.
        Assert.Equal(100, f.Left.level);
        Assert.Equal(100, f.Right.level);
        Assert.Equal(1, f.Wins);
        Assert.True(f.Manager.isEndGame);
        f.Seconds(3);
        Assert.Equal(1, f.Wins);
        Assert.Equal(2, ReleaseProbe.Log.Count);
    }

    /// <summary>
    /// The level is still announced on both sides; the end of the run is noticed between that and
    /// the first release.
    /// </summary>
    [Fact]
    public void An_ended_run_stops_the_routine_before_the_next_release()
    {
        var f = new WavesFixture(WavesFixture.Rows((WaveSide.Left, 0, Row(3)), (WaveSide.Right, 0, Row(3))));
        f.Manager.isEndGame = true;
        f.Show();
        f.Seconds(4);
        Assert.Equal(2, f.Announced.Count);
        Assert.Empty(ReleaseProbe.Log);
    }

    [Fact]
    public void A_reactivation_begins_the_level_again_from_its_full_counts()
    {
        var f = new WavesFixture(WavesFixture.Rows((WaveSide.Left, 0, Row(6, delay: 1f)), (WaveSide.Right, 0, Row(6, delay: 1f))));
        f.Show();
        f.Seconds(3.6);   // three releases per side so far
        Assert.Equal(3, f.ReleasesBy(f.Left).Count);
        // The count field runs down with each release: 6 − 3 = 3.
        Assert.Equal(3, f.Left.count);

        f.Hide();
        foreach (var g in new[] { f.Right, f.Left }) g.DestroyAllChildren();
        f.Seconds(0.5);
        f.Show();
        // At 1.2 s after the second show the level has been announced again, but its first release
        // is due at 1.5 s, so the counts are seen back at their full 6.
        f.Seconds(1.2);
        Assert.Equal(6, f.Left.count);
        Assert.Equal(6, f.Right.count);
        f.Seconds(8);
        // The log keeps the three releases from before the hide, and the restarted level adds all
        // six of its own.
        Assert.Equal(3 + 6, f.ReleasesBy(f.Left).Count);
        Assert.Equal(3 + 6, f.ReleasesBy(f.Right).Count);
    }

    [Fact]
    public void Two_restarts_within_a_second_begin_one_routine_per_spawner()
    {
        var f = new WavesFixture(WavesFixture.Rows((WaveSide.Left, 0, Row(8, delay: 1f)), (WaveSide.Right, 0, Row(8, delay: 1f))));
        f.Show();
        f.Seconds(0.3);
        f.Hide();
        f.Show();
        f.Seconds(0.3);
        f.Hide();
        f.Show();
        // The shows came at 0, 0.3 and 0.6 s, so beginnings that outlived a hide would announce at
        // 1 and 1.3 s. At 1.7 s only the last one, due at 1.6 s, may have done so, once per side.
        f.Seconds(1.1);
        Assert.Equal(2, f.Announced.Count);
        Assert.Equal(2, f.World.Scheduler.RunningCount);
        f.Seconds(3);
        // One routine per side releases one enemy a second: 2.1 s, 3.1 s and 4.1 s after the start.
        Assert.Equal(3, f.ReleasesBy(f.Left).Count);
        Assert.Equal(3, f.ReleasesBy(f.Right).Count);
    }

    [Fact]
    public void A_beginning_that_finds_one_spawner_left_does_nothing()
    {
        var f = new WavesFixture(WavesFixture.Rows((WaveSide.Left, 0, Row(3)), (WaveSide.Right, 0, Row(3))));
        f.Show();
        f.Seconds(0.5);
        // The left goes away during the one-second wait. The right is still shown when the wait
        // ends, but it must not start alone, since the two sides share the progress of a level.
        f.Left.gameObject.SetActive(false);
        f.Seconds(2);
        Assert.Empty(f.Announced);
        Assert.Empty(ReleaseProbe.Log);
        Assert.Equal(0, f.World.Scheduler.RunningCount);
    }

    [Fact]
    public void Clearing_the_field_destroys_the_enemies_and_stops_the_routine()
    {
        var f = new WavesFixture(WavesFixture.Rows((WaveSide.Left, 0, Row(6)), (WaveSide.Right, 0, Row(6))), TypePath.path);
        f.Show();
        f.Seconds(2.6);
        Assert.NotEmpty(f.ActiveEnemies());
        // A point is planted in the working list so that the check below can see the clearing
        // empty it.
        f.Right.listPath.Add(Vector3.One);
        f.Right.DestroyAllChildren();
        f.Left.DestroyAllChildren();
        // Three of six enemies per side were out at 2.6 s. The others would have come between 3
        // and 4 s, inside this wait, if a routine were still running.
        f.Seconds(3);
        Assert.Empty(f.ActiveEnemies());
        Assert.Empty(f.Right.gameObject.Children);
        Assert.Empty(f.Right.listPath);
        int released = ReleaseProbe.Log.Count;
        f.Seconds(3);
        Assert.Equal(released, ReleaseProbe.Log.Count);
        // Unlike a field cleared by recycling, which advances the level, a field cleared this way
        // leaves the level where it was.
        Assert.Equal(0, f.Right.level);
    }
}
