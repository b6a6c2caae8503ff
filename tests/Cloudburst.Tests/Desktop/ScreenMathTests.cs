/*
 * Checks three pieces of per-frame arithmetic on plain numbers, with no window or game running.
 * Letterbox is called statically to fit a 540 by 960 screen into a window and to carry points both
 * ways between them. FrameClock is fed elapsed seconds and answers how many fixed steps to run, so
 * its tests keep one clock across calls wherever the carried time matters. DrawOrder is filled
 * with Add, ordered by Sort and only then read through Sorted, with Clear before the next frame's
 * items.
 */
using Cloudburst.Desktop;

namespace Cloudburst.Tests.Desktop;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of the two window-to-screen ratios, and the spare space is halved
    /// into bars. For 1920 by 1080 that is 1080 / 960 = 1.125, so the width is 607.5 and the left
    /// bar (1920 - 607.5) / 2 = 656.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exact fit
    [InlineData(1080, 960, 270, 0, 540, 960)]   // wide window: bars left and right
    [InlineData(540, 1920, 0, 480, 540, 960)]   // tall window: bars above and below
    [InlineData(1920, 1080, 656.25, 0, 607.5, 1080)]
    [InlineData(270, 480, 0, 0, 270, 480)]      // smaller than the game screen: scaled down
    public void The_game_screen_fits_centred_with_its_aspect_kept(float ww, float wh, float x, float y, float w, float h)
    {
        var v = Letterbox.Fit(new Vector2(ww, wh));
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(w, v.Width, 3);
        Assert.Equal(h, v.Height, 3);
        // Holds each row's own expected size to the game's ratio, so a mistyped row is caught too.
        Assert.Equal(540f / 960f, w / h, 4);
    }

    /// <summary>
    /// A point loses the bar's offset, is divided by the scale and is then clamped to the screen.
    /// At 1920 by 1080, x 960 becomes (960 - 656.25) / 1.125 = 270.
    /// </summary>
    [Theory]
    [InlineData(1080, 960, 270, 0, 0, 0)]          // top-left corner of the screen
    [InlineData(1080, 960, 810, 960, 540, 960)]    // bottom-right corner
    [InlineData(1080, 960, 540, 480, 270, 480)]    // centre
    [InlineData(1080, 1920, 540, 960, 270, 480)]   // scaled 2x
    [InlineData(1080, 960, 100, 300, 0, 300)]      // in the left bar: pulled to the edge
    [InlineData(1080, 960, 1000, -50, 540, 0)]     // past the right bar and above the window
    [InlineData(1920, 1080, 960, 540, 270, 480)]   // fractional scale
    public void Window_points_map_to_game_pixels_from_the_top_left(float ww, float wh, float px, float py, float gx, float gy)
    {
        var g = Letterbox.WindowToGame(new Vector2(px, py), new Vector2(ww, wh));
        Assert.Equal(gx, g.X, 3);
        Assert.Equal(gy, g.Y, 3);
    }

    /// <summary>
    /// A zero scale would make the mapping divide by zero, so these sizes must give one fixed,
    /// finite point whatever the pointer's position.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 900)]
    [InlineData(-5, 100)]
    public void A_window_without_area_maps_to_the_centre_and_never_to_nan(float ww, float wh)
    {
        var g = Letterbox.WindowToGame(new Vector2(10, 10), new Vector2(ww, wh));
        Assert.Equal(new Vector2(270, 480), g);
    }

    [Fact]
    public void Game_to_window_and_back_is_the_same_point()
    {
        // This size exercises both a bar and a fraction: the scale is 0.8, the picture 432 wide
        // and the left bar 467, so (123.5, 800) goes through (565.8, 640) and back.
        var size = new Vector2(1366, 768);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(123.5f, 800), new Vector2(540, 960) })
        {
            var back = Letterbox.WindowToGame(Letterbox.GameToWindow(p, size), size);
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
    }

    /// <summary>
    /// The ratio must be close to a whole number and at least one: 4.02 passes within the
    /// tolerance, 3.375 does not.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]       // scale 1: 3 window pixels per art pixel
    [InlineData(6f, true)]       // scale 2 (HiDPI)
    [InlineData(3.375f, false)]  // 1080p fullscreen: uneven art pixels
    [InlineData(4.02f, true)]
    [InlineData(1.5f, false)]
    [InlineData(0.5f, false)]    // shrunk below one pixel per art pixel
    [InlineData(float.NaN, false)]
    public void Point_sampling_only_where_art_pixels_are_whole(float realPerArt, bool point) =>
        Assert.Equal(point, Letterbox.WholeArtPixels(realPerArt));
}

public class FrameClockTests
{
    /// <summary>
    /// Totals the steps over a run of display frames. The fixed seed makes any jitter repeat from
    /// run to run.
    /// </summary>
    private static int Run(FrameClock clock, double hz, int displayFrames, double jitter = 0)
    {
        var rnd = new Random(3);
        int steps = 0;
        for (int i = 0; i < displayFrames; i++)
            steps += clock.Advance(1.0 / hz + (rnd.NextDouble() * 2 - 1) * jitter);
        return steps;
    }

    [Fact]
    public void A_60_hz_display_with_jitter_steps_exactly_once_per_frame()
    {
        // The clock is shared by all 600 calls, so small errors could pile up. A plain accumulator
        // would fail here: a frame of 16.4 ms falls short of 16.67 ms and would run no step.
        var clock = new FrameClock();
        var rnd = new Random(5);
        for (int i = 0; i < 600; i++)
            Assert.Equal(1, clock.Advance(1.0 / 60 + (rnd.NextDouble() * 2 - 1) * 0.0003));
    }

    [Theory]
    [InlineData(120, 120, 60)]
    [InlineData(144, 144, 60)]
    [InlineData(30, 30, 60)]
    [InlineData(75, 75, 60)]
    public void Any_refresh_rate_runs_sixty_frames_a_second(double hz, int displayFrames, int expected)
    {
        // Each row spans one second of display time. One step fewer is allowed because rounding
        // can leave the last one still waiting in the clock.
        int steps = Run(new FrameClock(), hz, displayFrames);
        Assert.InRange(steps, expected - 1, expected);
    }

    [Fact]
    public void A_stall_runs_at_most_the_catch_up_and_drops_the_rest()
    {
        // Two seconds are worth 120 steps, but only 4 run. The backlog must be emptied as well, or
        // the next ordinary frame would go on catching up instead of running one step.
        var clock = new FrameClock { MaxCatchUp = 4 };
        Assert.Equal(4, clock.Advance(2.0));
        Assert.Equal(0, clock.Backlog);
        Assert.Equal(1, clock.Advance(1.0 / 60));
    }

    /// <summary>
    /// Infinity must give zero as well, not the catch-up limit that a long but finite stall gives.
    /// </summary>
    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Nonsense_elapsed_times_run_nothing(double dt) => Assert.Equal(0, new FrameClock().Advance(dt));
}

public class DrawOrderTests
{
    [Fact]
    public void Sorts_by_order_keeping_the_adding_order_within_an_order()
    {
        var d = new DrawOrder();
        // Each item's value is its adding position, so the expected list shows ties directly: key
        // 5 was added at 0, 2 and 6 and comes out in that order.
        int[] keys = { 5, -100, 5, 0, 30, -100, 5, 0 };
        for (int i = 0; i < keys.Length; i++) d.Add(keys[i], i);
        d.Sort();
        Assert.Equal(new[] { 1, 5, 3, 7, 0, 2, 6, 4 }, d.Sorted.ToArray());
    }

    [Fact]
    public void Orders_beyond_sixteen_bits_sort_as_the_nearest_end_and_capacity_grows()
    {
        var d = new DrawOrder();
        // int.MaxValue is clamped to 32767 and so ties with item 2. Item 0 was added first, which
        // is why it comes second to last and item 2 last.
        d.Add(int.MaxValue, 0);
        d.Add(int.MinValue, 1);
        d.Add(32767, 2);
        for (int i = 3; i < 5000; i++) d.Add(i % 7, i);
        d.Sort();
        var s = d.Sorted;
        Assert.Equal(5000, s.Length);
        Assert.Equal(1, s[0]);
        Assert.Equal(0, s[^2]);
        Assert.Equal(2, s[^1]);
    }

    [Fact]
    public void Clearing_between_frames_forgets_the_last_frame()
    {
        // The second frame is smaller than the first, so leftovers from either the items or the
        // count would show in Sorted.
        var d = new DrawOrder();
        d.Add(-3, 1);
        d.Add(9, 2);
        d.Sort();
        d.Clear();
        d.Add(4, 7);
        d.Add(4, 8);
        d.Sort();
        Assert.Equal(new[] { 7, 8 }, d.Sorted.ToArray());
    }
}
