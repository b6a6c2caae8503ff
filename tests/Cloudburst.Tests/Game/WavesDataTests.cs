/*
 * Tests the wave table from text to spawner: parsing lines, validating rows, splitting them
 * between the two side tables, and the path sets that rows refer to by index. Validation tests
 * start from a list of acceptable rows, replace one or two, and compare the exception text, so
 * wording and numbering are part of what is held fixed. Others load the embedded game file and
 * check it as a level design. The path tests pin lengths, extents and selected points of the
 * sixteen sets.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Waves;
using Path = Cloudburst.Game.Waves.Path;

namespace Cloudburst.Tests.Game;

public class WavesDataTests
{
    /// <summary>
    /// Ten templates a side make 0..9 the allowed idEnemy range that the broken-row cases expect.
    /// </summary>
    private static readonly WaveRules Rules = new(leftTemplates: 10, rightTemplates: 10, Path.StoredSetLengths());

    [Fact]
    public void The_game_wave_file_passes_every_check()
    {
        // Validated against the real template counts rather than the ten of Rules, so an enemy
        // number the game lacks would fail here.
        var file = WaveData.LoadEmbedded();
        Assert.Equal(200, file.Data.list.Count);
        WaveData.Validate(file, new WaveRules(EnemyTemplates.ClassicCount, EnemyTemplates.ClassicCount, Path.StoredSetLengths()));
    }

    [Fact]
    public void The_game_wave_file_is_a_full_level_design()
    {
        var rows = WaveData.LoadEmbedded().Data.list;
        // Rows with path -1 use no path and are left out; what remains must use all of 0..15, so
        // no path set goes unused.
        Assert.Equal(Enumerable.Range(0, 16), rows.Where(r => r.path >= 0).Select(r => r.path).Distinct().OrderBy(p => p));
        Assert.Equal(Enumerable.Range(0, 6), rows.Select(r => r.typePath).Distinct().OrderBy(t => t));
        Assert.Contains(rows, r => r.isQueue);
        Assert.Contains(rows, r => r.path == -1 && r.count > 0);
        Assert.Contains(rows, r => r.count == 0);

        for (int level = 0; level < 100; level++)
        {
            // The two sides of a level lie in different blocks of the list: level index 0 is row 0
            // on the right and row 50 on the left, level index 50 is row 100 and row 150.
            var right = rows[WaveLayout.RowOf(WaveSide.Right, level)];
            var left = rows[WaveLayout.RowOf(WaveSide.Left, level)];
            // The index is zero-based, so indexes 9, 19 and so on up to 99 are the levels shown as
            // 10, 20 to 100. Such a level has one boss on one side, and other levels have none.
            bool bossLevel = (level + 1) % 10 == 0;
            int bosses = (EnemyTemplates.IsBossIndex(right.idEnemy) ? 1 : 0) + (EnemyTemplates.IsBossIndex(left.idEnemy) ? 1 : 0);
            Assert.Equal(bossLevel ? 1 : 0, bosses);
            if (bossLevel)
            {
                var boss = EnemyTemplates.IsBossIndex(right.idEnemy) ? right : left;
                Assert.Equal(1, boss.count);
            }
            Assert.True(left.count + right.count > 0, $"level {level + 1} releases nothing");
        }

        // The curve: the later half is denser and quicker than the first.
        // Formations release as fast as they must to assemble, so they are left out of the pauses.
        double Mean(int from, int to, Func<EnemyInfo, double> f, bool formations = true) =>
            Enumerable.Range(from, to - from).SelectMany(l => new[] { rows[WaveLayout.RowOf(WaveSide.Right, l)], rows[WaveLayout.RowOf(WaveSide.Left, l)] })
                .Where(r => r.count > 0 && !EnemyTemplates.IsBossIndex(r.idEnemy) && (formations || !r.isQueue)).Average(f);
        // Numbers grow less than pace: the first decades are already full, and the late levels are
        // harder mostly by what each enemy can take and fire.
        Assert.True(Mean(80, 100, r => r.count) > Mean(0, 20, r => r.count));
        // The upper bound is exclusive: 80 to 100 covers twenty levels, or forty rows before
        // resting sides, bosses and here formations are dropped. The factor asks for pauses at
        // least a fifth shorter, not merely shorter.
        Assert.True(Mean(80, 100, r => r.timeDelay, formations: false) < Mean(0, 20, r => r.timeDelay, formations: false) * 0.8);
        // speedMove is a duration in seconds, so a smaller mean is a faster enemy.
        Assert.True(Mean(80, 100, r => r.speedMove) < Mean(0, 20, r => r.speedMove) * 0.7);
    }

    [Fact]
    public void Every_formation_of_the_game_fits_its_four_columns_on_the_screen()
    {
        var rows = WaveData.LoadEmbedded().Data.list;
        // The visible field in world units, centred on zero: x runs from -2.8125 to 2.8125 and y
        // from -5 to 5.
        const float width = 5.625f, height = 10f;
        foreach (var r in rows.Where(r => r.isQueue && r.count > 0))
        {
            // Integer division comes first. For a count of 8 both sides bring 16 enemies, n is 16
            // / 4 - 1 = 3 and columns stand 4.625 / 3 apart, so index 0 is at x = -2.3125, index 3
            // at 2.3125, and the last row at y = 1.
            float n = 2 * r.count / 4 - 1;
            for (int index = 0; index < 2 * r.count; index++)
            {
                float x = index % 4 * ((width - 1) / n) + 0.5f - 0.5f * width;
                float y = 0.5f * height - (index / 4 + 1);
                Assert.InRange(x, -width / 2, width / 2);
                Assert.InRange(y, -1f, height / 2);
            }
        }
    }

    [Theory]
    [InlineData(4, false)]    // two columns off the right edge
    [InlineData(6, false)]    // the fourth column off the right edge
    [InlineData(8, true)]     // four full rows of four across the screen
    [InlineData(9, false)]    // a fifth row at the middle of the screen
    [InlineData(10, false)]   // the right quarter empty and a fifth row at the middle
    public void The_loader_takes_only_formations_that_fill_the_width_and_stay_in_the_upper_half(int count, bool fits)
    {
        // The plain check and the full validation are tested on the same count so that they cannot
        // drift apart.
        Assert.Equal(fits, WaveData.FormationFits(count, Rules));
        var rows = GoodRows();
        // The other 199 rows stay acceptable, so a failure can come from this row alone.
        rows[3] = new EnemyInfo(0, count, true, 0.1f, 5f, 2, 1);   // right side, level 4
        if (fits)
        {
            WaveData.Validate(rows, Rules, "w");
            return;
        }
        var ex = Assert.Throws<WaveDataException>(() => WaveData.Validate(rows, Rules, "w"));
        Assert.Contains($"row 3 (right side, level 4): count = {count}; allowed: 8 on a formation row", ex.Message);
    }

    /// <summary>
    /// Arguments are the right delay, the left delay and whether the level passes. Both rejected
    /// cases expect the same dive time of 8.50 s, so the slow side changes when the formation is
    /// complete, not when the first enemy dives.
    /// </summary>
    [Theory]
    [InlineData(0.28f, 0.28f, true)]
    [InlineData(0.5f, 0.28f, false)]   // the right side's last enemy arrives after the first has left
    [InlineData(0.28f, 0.45f, false)]  // the left side holds the level's formation back as much
    public void A_formation_must_stand_complete_before_its_first_enemy_dives(float rightDelay, float leftDelay, bool ok)
    {
        var rows = GoodRows();
        // Both sides must be formation rows of the same level, since the rule judges their enemies
        // as one formation.
        rows[WaveLayout.RowOf(WaveSide.Right, 3)] = new EnemyInfo(0, 8, true, rightDelay, 5f, 2, 1);
        rows[WaveLayout.RowOf(WaveSide.Left, 3)] = new EnemyInfo(0, 8, true, leftDelay, 5f, 2, 1);
        if (ok)
        {
            WaveData.Validate(rows, Rules, "w");
            return;
        }
        var ex = Assert.Throws<WaveDataException>(() => WaveData.Validate(rows, Rules, "w"));
        Assert.Contains("(level 4): the formation's last enemy reaches its slot", ex.Message);
        Assert.Contains("the first dives at 8.50 s", ex.Message);
    }

    [Fact]
    public void Each_side_table_holds_its_hundred_rows_in_the_fixed_layout()
    {
        var data = new Data();
        // The count equals the row index, so a value read back from a side table tells which row
        // it came from.
        for (int i = 0; i < 200; i++) data.list.Add(new EnemyInfo(i % 3, i, i % 2 == 0, i * 0.01f, i * 0.1f, i % 6, i % 16));
        var world = new TestScene().World;
        // Registered before the tables are created, because they load their rows when they become
        // active.
        world.Services.Resources.Register(WaveData.ResourceName, () => data);
        var left = world.Create("L").AddComponent<DataEnemy_Left>();
        var right = world.Create("R").AddComponent<DataEnemy_Right>();
        left.gameObject.SetActive(false);
        left.gameObject.SetActive(true);   // a second activation loads nothing more

        // Still 100 after the second activation; appending again would give 200.
        Assert.Equal(100, left.count.Count);
        Assert.All(new[] { left.idEnemy.Count, left.isQueue.Count, left.timeDelay.Count, left.speedMove.Count, left.typePath.Count, left.path.Count },
            n => Assert.Equal(100, n));
        // The right side takes rows 0..49 and then 100..149, the left 50..99 and then 150..199.
        // Checking both ends of each block catches a shift by one.
        Assert.Equal(new[] { 0, 49, 100, 149 }, new[] { right.count[0], right.count[49], right.count[50], right.count[99] });
        Assert.Equal(new[] { 50, 99, 150, 199 }, new[] { left.count[0], left.count[49], left.count[50], left.count[99] });
        Assert.Equal(data.list[150].speedMove, left.speedMove[50]);
        Assert.Equal(data.list[100].isQueue, right.isQueue[50]);
    }

    /// <summary>
    /// Each case breaks one field and gives the row, the expected text and then the row's values in
    /// constructor order. Row 57 is on the left side at level 57 - 50 + 1 = 8; row 120 is on the
    /// right at 120 - 100 + 50 + 1 = 71.
    /// </summary>
    [Theory]
    [InlineData(0, "idEnemy = 10; allowed: 0..9", 10, 1, false, 0.5f, 5f, 2, 3)]
    [InlineData(57, "row 57 (line 58, left side, level 8): idEnemy = -1", -1, 1, false, 0.5f, 5f, 2, 3)]
    [InlineData(120, "row 120 (line 121, right side, level 71): count = -2; allowed: 0 or more", 0, -2, false, 0.5f, 5f, 2, 3)]
    [InlineData(3, "typePath = 6; allowed: 0..5", 0, 1, false, 0.5f, 5f, 6, 3)]
    [InlineData(3, "path = 16; allowed: 0..15 (typePath 2 places a path)", 0, 1, false, 0.5f, 5f, 2, 16)]
    [InlineData(3, "path = -1; allowed: 0..15 (typePath 5 places a path)", 0, 1, false, 0.5f, 5f, 5, -1)]
    [InlineData(3, "path = -2; allowed: -1 (no path) or 0..15", 0, 1, false, 0.5f, 5f, 0, -2)]
    [InlineData(199, "row 199 (line 200, left side, level 100): count = 3; allowed: 8 on a formation row", 0, 3, true, 0.5f, 5f, 2, 3)]
    [InlineData(3, "timeDelay = 0; allowed: seconds greater than 0", 0, 1, false, 0f, 5f, 2, 3)]
    [InlineData(3, "speedMove = -1; allowed: seconds greater than 0", 0, 1, false, 0.5f, -1f, 2, 3)]
    public void A_broken_row_is_named_with_its_field_value_and_what_is_allowed(
        int rowIndex, string expected, int id, int count, bool queue, float delay, float speed, int typePath, int path)
    {
        var rows = GoodRows();
        rows[rowIndex] = new EnemyInfo(id, count, queue, delay, speed, typePath, path);
        var lines = Enumerable.Range(1, rows.Count).ToArray();
        var ex = Assert.Throws<WaveDataException>(() => WaveData.Validate(rows, Rules, "waves.txt", lines));
        Assert.Contains("waves.txt: row " + rowIndex, ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.Equal(2, ex.Message.Split('\n').Length);   // the heading and the one broken row
    }

    [Fact]
    public void Rows_that_use_no_formation_or_rest_are_not_held_to_the_formation_rule()
    {
        var rows = GoodRows();
        // Queued with a count of 0, which is not a multiple the formation rule accepts but
        // releases nobody.
        rows[5] = new EnemyInfo(0, 0, true, 0.5f, 5f, 2, 3);   // a resting side of a formation level
        // Three enemies are allowed because the row is not queued, and path -1 because typePath 0
        // places no path.
        rows[6] = new EnemyInfo(0, 3, false, 0.5f, 5f, 0, -1);
        WaveData.Validate(rows, Rules, "waves.txt");
    }

    [Fact]
    public void Too_few_rows_or_templates_stop_the_start_with_every_fault_listed()
    {
        // Two faults at once, 150 rows and a single left template; one exception must carry both
        // messages.
        var rows = GoodRows().Take(150).ToList();
        var ex = Assert.Throws<WaveDataException>(() => WaveData.Validate(rows, new WaveRules(1, 10, Path.StoredSetLengths()), "w"));
        Assert.Contains("w: 150 rows; at least 200 are needed", ex.Message);
        Assert.Contains("the left spawner has 1 enemy templates; at least 2 are needed", ex.Message);
    }

    [Theory]
    [InlineData("0 1 0 0.5 5 2", "f.txt line 1: 6 fields, expected 7")]
    [InlineData("# header\n\n0 x 0 0.5 5 2 3", "f.txt line 3: count = 'x' is not a whole number")]
    [InlineData("0 1 yes 0.5 5 2 3", "f.txt line 1: isQueue = 'yes' is not 0 or 1")]
    [InlineData("0 1 0 0,5 5 2 3", "f.txt line 1: timeDelay = '0,5' is not a number")]
    [InlineData("0 1 0 0.5 NaN 2 3", "f.txt line 1: speedMove = 'NaN' is not a number")]
    public void A_malformed_line_names_the_file_the_line_and_the_field(string text, string expected)
    {
        var ex = Assert.Throws<WaveDataException>(() => WaveData.Parse(text, "f.txt"));
        Assert.StartsWith(expected, ex.Message);
    }

    [Fact]
    public void Rows_parse_in_field_order_with_comments_and_blank_lines_skipped()
    {
        var file = WaveData.Parse("# c\n 3 8 1 0.45 6.5 2 14  # level 1\r\n\n0 0 false 1 8 0 -1\n", "f");
        Assert.Equal(new[] { 2, 4 }, file.Lines);
        var r = file.Data.list[0];
        Assert.Equal((3, 8, true, 0.45f, 6.5f, 2, 14), (r.idEnemy, r.count, r.isQueue, r.timeDelay, r.speedMove, r.typePath, r.path));
        Assert.False(file.Data.list[1].isQueue);
    }

    [Fact]
    public void The_start_registers_the_game_file_unless_a_loader_is_in_place()
    {
        var res = new Resources();
        WaveData.Register(res);
        Assert.Equal(200, res.Load<Data>("data")!.list.Count);

        var own = new Data();
        var other = new Resources();
        other.Register("data", () => own);
        WaveData.Register(other);
        // Same instance, not just equal content: registering must leave an existing loader alone.
        Assert.Same(own, other.Load<Data>("data"));
    }

    [Fact]
    public void The_sixteen_sets_are_assembled_once_in_index_order()
    {
        var world = new TestScene().World;
        var path = world.Create("Path").AddComponent<Path>();
        // Switching off and on runs the set-up again; the count of 16 shows that the sets are not
        // appended twice.
        path.gameObject.SetActive(false);
        path.gameObject.SetActive(true);
        Assert.Equal(16, path.listPath.Count);
        Assert.Equal(new[] { 11, 8, 6, 17, 7, 12, 15, 18, 8, 9, 7, 9, 5, 13, 14, 12 }, path.listPath.Select(s => s.Length));
        Assert.Equal(171, path.listPath.Sum(s => s.Length));
        Assert.Same(path.waypoints13, path.listPath[13]);
        Assert.All(path.listPath.SelectMany(s => s), p => Assert.Equal(0f, p.Z));

        // The extremes over all points catch a mistyped coordinate that pushes a set further out,
        // which the lengths would miss.
        var all = path.listPath.SelectMany(s => s).ToArray();
        Assert.Equal(-4f, all.Min(p => p.X));
        Assert.Equal(4.784717f, all.Max(p => p.X));
        Assert.Equal(-7.366448f, all.Min(p => p.Y));
        Assert.Equal(8.624509f, all.Max(p => p.Y));
    }

    /// <summary>
    /// Arguments are set index, point index, x and y. The comparison is exact, so changing a stored
    /// coordinate here means changing the case too.
    /// </summary>
    [Theory]
    [InlineData(12, 0f, 2f, 3.5f)]
    [InlineData(12, 2, -2f, 3.5f)]
    [InlineData(13, 0, 0f, 4f)]
    [InlineData(13, 3, -2f, 2f)]
    [InlineData(13, 6, 0f, 0f)]
    [InlineData(9, 4, -4f, 1f)]
    [InlineData(9, 8, 4f, -3f)]
    [InlineData(6, 0, 1f, -6f)]
    [InlineData(15, 0, 2.830784f, -6.986799f)]
    [InlineData(10, 0, -1.542058f, 8.624509f)]
    [InlineData(10, 6, -2.906202f, -7.366448f)]
    [InlineData(0, 3, -0.1772872f, 0.4653797f)]
    [InlineData(14, 13, 4.784717f, -1.543183f)]
    public void Telling_points_of_the_sets(int set, int point, float x, float y)
    {
        var p = new Path();
        // Called by hand because this object belongs to no world that would activate it; listPath
        // is filled by this call.
        p.OnEnable();
        Assert.Equal(new Vector3(x, y, 0), p.listPath[set][point]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(13)]
    public void Closed_sets_end_where_they_begin(int set)
    {
        var p = new Path();
        p.OnEnable();
        // The closing point is stored as a repeat of the first, so a closed set has one point more
        // than it has distinct places.
        Assert.Equal(p.listPath[set][0], p.listPath[set][^1]);
    }

    [Fact]
    public void The_circle_runs_anticlockwise_around_its_centre_with_radius_two()
    {
        var p = new Path();
        p.OnEnable();
        var circle = p.listPath[13];
        // Thirteen points make twelve steps of 30 degrees: index 0 is the top (0, 4), index 3 the
        // left (-2, 2) and index 6 the bottom (0, 0).
        for (int i = 0; i < circle.Length; i++)
            Assert.Equal(2f, Vector2.Distance(new Vector2(0, 2), circle[i].XY()), 2);
        Assert.True(circle[1].X < 0);   // from the top, anticlockwise goes left first
    }

    /// <summary>
    /// Builds a new list per call, so a test may replace rows freely. It has the minimum of 200
    /// rows, and none is a formation, which keeps the formation rules out of tests that do not ask
    /// for them.
    /// </summary>
    private static List<EnemyInfo> GoodRows() =>
        Enumerable.Range(0, 200).Select(_ => new EnemyInfo(0, 2, false, 0.5f, 5f, 2, 3)).ToList();
}
