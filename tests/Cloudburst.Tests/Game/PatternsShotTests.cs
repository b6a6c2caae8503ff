/*
 * Fires the shot kinds into a bare world and compares the headings, speeds or numbers of the
 * bullets in flight. Headings are degrees counterclockwise from straight up, so 90 is left, 180
 * down and 270 right. Shot sends the first volley before it returns; later ones need World.Step at
 * 60 frames a second, so a delay of 0.1 s is 6 steps. Earlier volleys are still flying at later
 * checks, so the expected lists grow and may hold duplicates. Broken settings must leave one log
 * line and no bullets.
 */
using Cloudburst.Game.Patterns;

namespace Cloudburst.Tests.Game;

public class PatternsShotKindTests
{
    private static List<float> Csv(string csv) =>
        PatternsFixture.Sorted(csv.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray());

    [Theory]
    [InlineData(2, 90f, 20f, "80,100")]                  // even: nothing on the centre
    [InlineData(4, 90f, 20f, "60,80,100,120")]
    [InlineData(3, 90f, 20f, "70,90,110")]               // odd: one on the centre
    [InlineData(5, 180f, 15f, "150,165,180,195,210")]
    [InlineData(1, 45f, 30f, "45")]
    public void An_nway_line_is_symmetric_about_its_centre(int ways, float center, float between, string expected)
    {
        var f = new PatternsFixture();
        // All the bullets go into one line, as both counts equal ways. With an even count the
        // offsets are half steps: 4 ways 20 apart about 90 give -30, -10, 10 and 30, hence 60 to
        // 120.
        var shot = f.AddShot<KestoNwayShot>(s => { s._BulletNum = ways; s._WayNum = ways; s._CenterAngle = center; s._BetweenAngle = between; });
        shot.Shot();
        Assert.Equal(Csv(expected), f.Angles());
    }

    [Fact]
    public void An_nway_shot_fires_its_lines_separated_by_the_line_delay_then_finishes()
    {
        var f = new PatternsFixture();
        // Ten bullets at five a line make two lines, 0.5 s or 30 frames apart.
        var shot = f.AddShot<KestoNwayShot>(s => { s._BulletNum = 10; s._WayNum = 5; s._CenterAngle = 180; s._BetweenAngle = 15; s._NextLineDelay = 0.5f; });
        shot.Shot();
        Assert.Equal(5, f.Flying().Count);
        Assert.True(shot._Shooting);
        shot.Shot(); // busy: ignored
        f.World.Step(29);
        Assert.Equal(5, f.Flying().Count);
        f.World.Step(1);
        Assert.Equal(10, f.Flying().Count);
        Assert.False(shot._Shooting);
    }

    [Theory]
    [InlineData(false, "170,190", "170,190,190,210")]   // over-take: the second line turned by the shift
    [InlineData(true, "170,190", "170,190,195,215")]    // spiral fan: the centre moves by the shift
    public void Later_fan_lines_turn_by_the_shift(bool spiral, string firstLine, string afterSecondLine)
    {
        var f = new PatternsFixture();
        // Both kinds start at 180 with a bullet 10 to either side. The over-take centre then goes
        // to 200, giving 190 and 210; the spiral centre goes to 205, giving 195 and 215. The first
        // pair flies on unturned, so 190 appears twice in the over-take case.
        KestoBaseShot shot = spiral
            ? f.AddShot<KestoSpiralNwayShot>(s => { s._BulletNum = 4; s._WayNum = 2; s._StartAngle = 180; s._ShiftAngle = 25; s._BetweenAngle = 20; s._NextLineDelay = 0.1f; })
            : f.AddShot<KestoOverTakeNwayShot>(s => { s._BulletNum = 4; s._WayNum = 2; s._CenterAngle = 180; s._ShiftAngle = 20; s._BetweenAngle = 20; s._DiffSpeed = 1f; s._NextLineDelay = 0.1f; });
        shot.Shot();
        Assert.Equal(Csv(firstLine), f.Angles());
        f.World.Step(6);
        Assert.Equal(Csv(afterSecondLine), f.Angles());
    }

    [Fact]
    public void A_circle_fires_evenly_round_in_one_frame()
    {
        var f = new PatternsFixture();
        f.AddShot<KestoCircleShot>(s => s._BulletNum = 8).Shot();
        Assert.Equal(Csv("0,45,90,135,180,225,270,315"), f.Angles());
    }

    [Theory]
    [InlineData(90f, 50f, "0,45,135,180,225,270,315")]   // only the bullet on 90 falls in the hole
    [InlineData(90f, 100f, "0,180,225,270,315")]         // 45..135 inclusive
    [InlineData(0f, 100f, "90,135,180,225,270")]         // the hole reaches round past 360
    [InlineData(-90f, 10f, "0,45,90,135,180,225,315")]   // a negative centre is brought into range
    public void A_hole_circle_leaves_out_the_bullets_in_its_hole(float hole, float size, string expected)
    {
        var f = new PatternsFixture();
        // The hole spans half its size to each side of its centre: 50 about 90 is 65 to 115 and
        // takes one bullet; 100 about 0 is 310 to 50 and takes 315, 0 and 45; -90 counts as 270.
        f.AddShot<KestoHoleCircleShot>(s => { s._BulletNum = 8; s._HoleCenterAngle = hole; s._HoleSize = size; }).Shot();
        Assert.Equal(Csv(expected), f.Angles());
    }

    [Fact]
    public void A_spread_shot_fires_every_line_at_once_each_slower()
    {
        var f = new PatternsFixture();
        f.AddShot<KestoSpreadNwayShot>(s => { s._BulletNum = 9; s._WayNum = 3; s._BulletSpeed = 2f; s._DiffSpeed = 1.5f; }).Shot();
        // Distinct folds the second and third lines, which both fly at 0.5, into one value; the
        // count of 9 below shows that no line was dropped.
        var speeds = f.Flying().Select(b => MathF.Round(b.Speed, 3)).Distinct().OrderBy(v => v).ToList();
        // 2, 0.5, and -1 raised by 1.5 until positive: 0.5.
        Assert.Equal(new[] { 0.5f, 2f }, speeds);
        Assert.Equal(9, f.Flying().Count);
    }

    [Fact]
    public void A_multi_arm_spiral_turns_all_arms_together()
    {
        var f = new PatternsFixture();
        // Three arms stand 120 apart, and 9 bullets make three volleys, turned 10 further each
        // time.
        var shot = f.AddShot<KestoSpiralMultiShot>(s => { s._BulletNum = 9; s._SpiralWayNum = 3; s._StartAngle = 0; s._ShiftAngle = 10; s._BetweenDelay = 0.1f; });
        shot.Shot();
        Assert.Equal(Csv("0,120,240"), f.Angles());
        f.World.Step(6);
        Assert.Equal(Csv("0,120,240,10,130,250"), f.Angles());
        f.World.Step(6);
        Assert.Equal(Csv("0,120,240,10,130,250,20,140,260"), f.Angles());
    }

    [Fact]
    public void A_multi_arm_nway_spiral_puts_a_fan_on_each_arm()
    {
        var f = new PatternsFixture();
        var shot = f.AddShot<KestoSpiralMultiNwayShot>(s =>
        {
            // Twelve bullets over 2 arms of 3 make two volleys. The arms' centres are 0 and 180,
            // then 30 and 210, with a bullet 10 to either side; the one at -10 reads as 350.
            s._BulletNum = 12; s._SpiralWayNum = 2; s._WayNum = 3; s._StartAngle = 0; s._ShiftAngle = 30; s._BetweenAngle = 10; s._NextLineDelay = 0.1f;
        });
        shot.Shot();
        Assert.Equal(Csv("350,0,10,170,180,190"), f.Angles());
        f.World.Step(6);
        Assert.Equal(Csv("350,0,10,170,180,190,20,30,40,200,210,220"), f.Angles());
    }

    [Fact]
    public void An_evenly_distributed_random_shot_puts_two_of_eight_bullets_in_each_quarter()
    {
        for (ulong seed = 1; seed <= 5; seed++)
        {
            var f = new PatternsFixture(seed);
            f.AddShot<KestoRandomShot>(s =>
            {
                s._BulletNum = 8; s._RandomCenterAngle = 180; s._RandomRangeSize = 80; s._EvenlyDistribute = true;
                // With both delays zero the whole shot leaves within the call to Shot, so the test
                // need not step the world.
                s._RandomSpeedMin = 1; s._RandomSpeedMax = 2; s._RandomDelayMin = 0; s._RandomDelayMax = 0;
            }).Shot();
            // The range 140 to 220 splits into quarters 20 wide: 165 gives 1.25 and falls in
            // quarter 1. A heading of exactly 220 would give 4, so Min puts it in the last
            // quarter.
            var quarters = f.Angles().Select(a => (int)((a - 140f) / 20f)).GroupBy(q => Math.Min(q, 3)).ToDictionary(g => g.Key, g => g.Count());
            Assert.Equal(new Dictionary<int, int> { [0] = 2, [1] = 2, [2] = 2, [3] = 2 }, quarters);
            Assert.All(f.Flying(), b => Assert.InRange(b.Speed, 1f, 2f));
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    public void Even_distribution_never_leaves_the_range_for_counts_not_divisible_by_four(int count)
    {
        var f = new PatternsFixture();
        f.AddShot<KestoRandomShot>(s =>
        {
            s._BulletNum = count; s._RandomCenterAngle = 180; s._RandomRangeSize = 80; s._EvenlyDistribute = true;
            s._RandomDelayMin = 0; s._RandomDelayMax = 0;
        }).Shot();
        Assert.Equal(count, f.Flying().Count);
        Assert.All(f.Angles(), a => Assert.InRange(a, 140f, 220f));
    }

    [Fact]
    public void A_waving_nway_swings_its_centre_with_the_pattern_clock()
    {
        var f = new PatternsFixture();
        var shot = f.AddShot<KestoWavingNwayShot>(s =>
        {
            s._BulletNum = 1; s._WayNum = 1; s._WaveCenterAngle = 180; s._WaveRangeSize = 60; s._WaveSpeed = 100;
        });
        f.World.Step(2); // the clock has counted some frames
        // Read with no step before the shot fires, so that test and shot use the same frame count;
        // a step between them would shift the sine.
        float frames = f.Timer.FrameCount;
        shot.Shot();
        // Half of the 60 range swings to each side, and the speed is divided by 100, so after f
        // frames the centre is 180 + 30 sin(f).
        float expected = 180f + 30f * MathF.Sin(frames * 100f / 100f);
        Assert.Equal(PatternsFixture.Norm(expected), f.Angles().Single(), 2);
    }

    [Fact]
    public void A_sine_wave_bullet_weaves_about_its_heading()
    {
        var f = new PatternsFixture();
        f.AddShot<KestoSinWaveBulletNwayShot>(s => { s._BulletNum = 1; s._WayNum = 1; s._CenterAngle = 0; s._WaveRangeSize = 40; s._WaveSpeed = 10; }).Shot();
        var b = f.Flying().Single();
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            f.World.Step();
            float a = b.transform.eulerAngles.Z;
            // A swing to the other side reads as an angle such as 340 and is folded to -20, so
            // that Max and Min measure both sides of the heading. A range of 40 means 20 each way.
            seen.Add(a > 180 ? a - 360 : a);
        }
        Assert.InRange(seen.Max(), 19f, 20.01f);
        Assert.InRange(seen.Min(), -20.01f, -19f);
    }

    [Fact]
    public void A_homing_shot_aims_each_bullet_at_the_tagged_target()
    {
        var f = new PatternsFixture();
        var player = f.World.Create("ship");
        player.Tag = Tags.Player;
        player.transform.position = new Vector3(3, 0, 0);
        // No target is given, so the shot finds the ship by its tag; the ship lies to the right,
        // at 270.
        f.AddShot<KestoHomingShot>(s => { s._BulletNum = 1; s._HomingAngleSpeed = 45; }).Shot();
        Assert.Equal(270f, f.Angles().Single(), 2);
    }

    [Theory]
    [InlineData("***", "80,90,100")]
    [InlineData("**", "75,85")]
    [InlineData("*.*", "80,100")]
    [InlineData("# a comment\n\r\n*****\n", "70,80,90,100,110")]
    public void A_paint_row_is_laid_out_from_the_width_of_the_first_row_fired(string text, string expected)
    {
        var f = new PatternsFixture();
        // An odd row is centred on 90. An even one is not, unlike an even fan: two cells give 75
        // and 85. A dot keeps its place but fires nothing, and comment and blank lines do not
        // count as rows.
        f.AddShot<KestoPaintShot>(s => { s._PaintDataText = text; s._PaintCenterAngle = 90; s._BetweenAngle = 10; }).Shot();
        Assert.Equal(Csv(expected), f.Angles());
    }

    [Fact]
    public void Paint_rows_are_fired_from_the_last_line_up_with_the_line_delay()
    {
        var f = new PatternsFixture();
        var shot = f.AddShot<KestoPaintShot>(s =>
        {
            // The text mixes a CR LF pair with a lone CR, and both must end a row. From the bottom
            // up it fires three bullets, then the middle cell at 90, then the left cell at 80,
            // with 15 frames between rows.
            s._PaintDataText = "*..\r\n.*.\r***"; s._PaintCenterAngle = 90; s._BetweenAngle = 10; s._NextLineDelay = 0.25f;
        });
        shot.Shot();
        Assert.Equal(Csv("80,90,100"), f.Angles());
        f.World.Step(15);
        Assert.Equal(Csv("80,90,100,90"), f.Angles());
        f.World.Step(15);
        Assert.Equal(Csv("80,90,100,90,80"), f.Angles());
        Assert.False(shot._Shooting);
    }

    [Fact]
    public void A_readied_paint_shot_parses_nothing_when_it_first_fires()
    {
        var f = new PatternsFixture();
        // The pool, the waits and the scheduler are filled ahead, so that their growth does not
        // add to the bytes measured.
        f.Pool.Prepare(f.Template, 64);
        KestoUtil.PreparePatternWaits(f.World, 8);
        f.World.Scheduler.Reserve(8);
        // Another shot's firing first, so that only this one's own first firing is measured.
        f.AddShot<KestoPaintShot>(s => { s._PaintDataText = ".\n*************"; s._NextLineDelay = 0.25f; }).Shot();
        var shot = f.AddShot<KestoPaintShot>(s => { s._PaintDataText = ".\n***"; s._PaintCenterAngle = 90; s._BetweenAngle = 10; s._NextLineDelay = 0.25f; });
        shot.ReadyForPlay();
        // The first firing must allocate exactly as much as a later one; if it still had to parse
        // the text, it would allocate more.
        long first = Bytes(shot.Shot);
        // The lower row fires at once and the empty upper row 15 frames later, so 30 frames let
        // the shot finish; while busy it would ignore the second call.
        f.World.Step(30);
        Assert.False(shot._Shooting);
        long later = Bytes(shot.Shot);
        Assert.Equal(later, first);

        static long Bytes(Action fire)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            fire();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Theory]
    [InlineData("", "Cannot load paint data because PaintDataText file is empty.")]
    [InlineData("\n\r\n# only a comment\n", "Cannot load paint data because PaintDataText file is empty.")]
    [InlineData("...\n. .", "no bullet cell")]
    [InlineData("LONGLINE", "cells wide")]
    [InlineData("HUGE", "too large")]
    public void Malformed_paint_text_warns_and_fires_nothing(string text, string problem)
    {
        // Attribute arguments must be constants, so the two large pictures are built here: one
        // with a row of 5,000 cells, the other with 2,000 rows of 100, or 200,000 cells.
        if (text == "LONGLINE") text = "*\n" + new string('*', 5000);
        if (text == "HUGE") text = string.Join("\n", Enumerable.Repeat(new string('*', 100), 2000));
        var f = new PatternsFixture();
        var shot = f.AddShot<KestoPaintShot>(s => s._PaintDataText = text);
        // Readying reads the picture ahead but says nothing: the first firing warns, as before.
        shot.ReadyForPlay();
        Assert.Empty(f.World.Log.Lines);
        shot.Shot();
        Assert.Empty(f.Flying());
        Assert.False(shot._Shooting);
        var line = Assert.Single(f.World.Log.Lines);
        Assert.StartsWith("Cannot load paint data because", line);
        Assert.Contains(problem, line);
    }

    /// <summary>
    /// Pairs a factory with the message it must log. The factories run inside the test, each on a
    /// new fixture, and AddShot sets the prefab before the setup, which lets the last row clear it.
    /// </summary>
    public static IEnumerable<object[]> Misconfigured() => new[]
    {
        new object[] { (Func<PatternsFixture, KestoBaseShot>)(f => f.AddShot<KestoCircleShot>(s => s._BulletNum = 0)), KestoMessages.NoBulletNumOrSpeed },
        new object[] { (Func<PatternsFixture, KestoBaseShot>)(f => f.AddShot<KestoNwayShot>(s => s._WayNum = 0)), KestoMessages.NoBulletNumOrSpeedOrWayNum },
        new object[] { (Func<PatternsFixture, KestoBaseShot>)(f => f.AddShot<KestoSpiralMultiShot>(s => s._SpiralWayNum = 0)), KestoMessages.NoBulletNumOrSpeedOrSpiralWayNum },
        new object[] { (Func<PatternsFixture, KestoBaseShot>)(f => f.AddShot<KestoSpiralMultiNwayShot>(s => s._BulletSpeed = 0)), KestoMessages.NoBulletNumOrSpeedOrWayNumOrSpiralWayNum },
        new object[] { (Func<PatternsFixture, KestoBaseShot>)(f => f.AddShot<KestoRandomShot>(s => s._RandomSpeedMax = 0)), KestoMessages.NoRandomSpeed },
        new object[] { (Func<PatternsFixture, KestoBaseShot>)(f => f.AddShot<KestoRandomSpiralMultiShot>(s => s._SpiralWayNum = -1)), KestoMessages.NoRandomSpeedOrSpiralWayNum },
        new object[] { (Func<PatternsFixture, KestoBaseShot>)(f => f.AddShot<KestoPaintShot>()), KestoMessages.NoPaintData },
        new object[] { (Func<PatternsFixture, KestoBaseShot>)(f => f.AddShot<KestoNwayLockOnShot>()), KestoMessages.NoTarget },
        new object[] { (Func<PatternsFixture, KestoBaseShot>)(f => f.AddShot<KestoLinearShot>(s => s._BulletPrefab = null)), KestoMessages.NoPrefab },
    };

    [Theory]
    [MemberData(nameof(Misconfigured))]
    public void A_misconfigured_shot_warns_and_fires_nothing(Func<PatternsFixture, KestoBaseShot> make, string warning)
    {
        var f = new PatternsFixture();
        var shot = make(f);
        shot.Shot();
        Assert.Empty(f.Flying());
        Assert.Equal(warning, Assert.Single(f.World.Log.Lines));
        Assert.False(shot._Shooting);
    }

    [Fact]
    public void A_lock_on_fan_is_centred_on_its_target_and_follows_it_while_aiming()
    {
        var f = new PatternsFixture();
        var player = f.World.Create("ship");
        player.Tag = Tags.Player;
        player.transform.position = new Vector3(0, -4, 0); // straight below: 180
        // Two lines of three, 6 frames apart. The target is found by its tag; with _Aiming on, the
        // second line takes the ship's new place, while bullets already flying keep their
        // headings.
        var shot = f.AddShot<KestoNwayLockOnShot>(s => { s._BulletNum = 6; s._WayNum = 3; s._BetweenAngle = 10; s._NextLineDelay = 0.1f; s._Aiming = true; });
        shot.Shot();
        Assert.Equal(Csv("170,180,190"), f.Angles());
        player.transform.position = new Vector3(4, 0, 0); // now to the right: 270
        f.World.Step(6);
        Assert.Equal(Csv("170,180,190,260,270,280"), f.Angles());
    }

    [Fact]
    public void A_lock_on_hole_circle_centres_its_hole_on_the_target()
    {
        var f = new PatternsFixture();
        var target = f.World.Create("target");
        target.transform.position = new Vector3(-2, 0, 0); // to the left: 90
        // This target has no tag set and is handed over directly. The hole spans 65 to 115, so of
        // the eight bullets only the one at 90 is lost.
        f.AddShot<KestoHoleCircleLockOnShot>(s => { s._BulletNum = 8; s._HoleSize = 50; s._TargetTransform = target.transform; }).Shot();
        Assert.DoesNotContain(90f, f.Angles());
        Assert.Equal(7, f.Angles().Count);
    }

    [Fact]
    public void The_finish_message_reaches_its_receiver()
    {
        var f = new PatternsFixture();
        var receiver = f.World.Create("receiver");
        var probe = receiver.AddComponent<FinishProbe>();
        // The circle ends within the call to Shot, so the message arrives without a step.
        f.AddShot<KestoCircleShot>(s => { s._BulletNum = 3; s._CallbackReceiver = receiver; s._CallbackMethod = nameof(FinishProbe.Done); }).Shot();
        Assert.Equal(1, probe.calls);
        // An unknown method name must neither throw nor reach Done.
        f.AddShot<KestoCircleShot>(s => { s._BulletNum = 3; s._CallbackReceiver = receiver; s._CallbackMethod = "NoSuchHandler"; }).Shot();
        Assert.Equal(1, probe.calls);
    }

    /// <summary>
    /// Counts calls instead of noting that one came, so a message sent twice would show. Done is
    /// found by its name.
    /// </summary>
    private sealed class FinishProbe : Component
    {
        public int calls;
        public void Done() => calls++;
    }
}
