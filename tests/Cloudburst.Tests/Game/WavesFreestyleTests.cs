/*
 * Checks the freestyle mode of the wave spawners, where enemies come on a fixed beat and no level
 * is announced. Run builds a fixture from rows left at their defaults, shows it and lets the given
 * seconds pass; the tests then read the logged releases of the left and right spawner. Times count
 * from the show: the left starts at 1 s and the right at 3 s, and each shortens its flights by its
 * own clock.
 */
namespace Cloudburst.Tests.Game;

public class WavesFreestyleTests
{
    private const float Width = 5.625f, Height = 10f;

    private static WavesFixture Run(double seconds)
    {
        var f = new WavesFixture(WavesFixture.Rows(), mode: Modes.Freestyle);
        f.Show();
        f.Seconds(seconds);
        return f;
    }

    [Fact]
    public void The_left_releases_at_once_the_right_two_seconds_later_then_each_every_two_seconds()
    {
        var f = Run(10.1);
        var left = f.ReleasesBy(f.Left).Select(r => r.Time).ToArray();
        var right = f.ReleasesBy(f.Right).Select(r => r.Time).ToArray();
        Assert.Equal(1.0, left[0], 1);
        Assert.Equal(3.0, right[0], 1);
        Assert.Equal(5, left.Length);   // 1, 3, 5, 7, 9
        Assert.Equal(4, right.Length);  // 3, 5, 7, 9
        for (int i = 1; i < left.Length; i++) Assert.Equal(2.0, left[i] - left[i - 1], 2);
        for (int i = 1; i < right.Length; i++) Assert.Equal(2.0, right[i] - right[i - 1], 2);
        Assert.Empty(f.Announced);
        Assert.Equal(0, f.Left.level);
    }

    [Fact]
    public void Each_side_fills_the_other_half_just_above_the_top_within_the_side_margins()
    {
        var f = Run(200);
        var left = f.ReleasesBy(f.Left);
        var right = f.ReleasesBy(f.Right);
        Assert.All(right, r => Assert.InRange(r.Position.X, 0.5f - Width / 2, 0f));
        Assert.All(left, r => Assert.InRange(r.Position.X, 0f, Width / 2 - 0.5f));
        var heights = left.Concat(right).Select(r => r.Position.Y - Height / 2).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(new[] { 1f, 2f, 3f }, heights);
        Assert.Equal(4, left.Concat(right).Select(r => r.Enemy.Name).Distinct().Count());
    }

    /// <summary>
    /// The expected value is 3 − after / 200, held at 1.5: 100 s gives 2.5, while 360 s would give
    /// 1.2 and stays at 1.5. Each value of after is even because the left releases every two
    /// seconds, so a release falls at 1 + after.
    /// </summary>
    [Theory]
    [InlineData(0, 3.0f)]
    [InlineData(100, 2.5f)]
    [InlineData(300, 1.5f)]
    [InlineData(360, 1.5f)]
    public void Flight_time_falls_from_three_seconds_by_one_per_two_hundred_and_stops_at_one_and_a_half(int after, float expected)
    {
        var f = Run(1 + after + 0.5);
        // The left's clock starts with its routine, one second after the show.
        var release = f.ReleasesBy(f.Left).Single(r => Math.Abs(r.Time - (1 + after)) < 0.05);
        Assert.Equal(expected, release.SpeedMove, 2);
    }

    /// <summary>
    /// At 101 s the left's clock reads 100 and the right's 98, so their flights last 2.5 s and 2.51
    /// s.
    /// </summary>
    [Fact]
    public void The_right_side_lags_the_left_by_two_seconds_of_its_own_clock()
    {
        var f = Run(104);
        var left = f.ReleasesBy(f.Left).Single(r => Math.Abs(r.Time - 101) < 0.05);
        var right = f.ReleasesBy(f.Right).Single(r => Math.Abs(r.Time - 101) < 0.05);
        Assert.Equal(0.01f, right.SpeedMove - left.SpeedMove, 3);
    }

    [Fact]
    public void Freestyle_divers_fly_straight_down_in_the_flight_time_they_were_given()
    {
        var f = Run(1.05);
        var first = f.ReleasesBy(f.Left).Single();
        float x = first.Position.X;
        f.Seconds(1.45);   // half of the 3-second flight
        Assert.Equal(x, first.Enemy.transform.position.X, 4);
        Assert.Equal((first.Position.Y + -5.5f) / 2, first.Enemy.transform.position.Y, 1);
        // The time is now 4 s, a full flight after the release at 1 s, so the diver must be gone.
        f.Seconds(1.5);
        Assert.False(first.Enemy.activeSelf);
    }
}
