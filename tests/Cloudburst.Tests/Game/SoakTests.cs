namespace Cloudburst.Tests.Game;

/// <summary>A short soak: random input over every panel, as the long benchmark does for millions of frames.</summary>
[Collection(MeasuredAlone.Name)] // it weighs the whole process's heap
public class SoakTests
{
    [Theory]
    [InlineData(13UL)]
    [InlineData(29UL)]
    public void Random_input_over_every_panel_raises_nothing_and_grows_nothing(ulong seed)
    {
        var r = Soak.Monkey(seed, 30000, out var monkey);
        Assert.True(r.Exceptions == 0, r.FirstException);
        Assert.Equal(30000, r.Frames);
        // The main menu, play and its pause panel, the settings and the game-over break were all reached.
        foreach (var control in new[] { "PressedButtonClassic", "OnPauseGame", "PressedButtonSetting", "OnClickShowVideo" })
            Assert.True(monkey.Clicked.Contains(control), $"{control} was never clicked; clicked: {string.Join(", ", monkey.Clicked)}");
        Assert.InRange(r.HeapEndBytes - r.HeapStartBytes, long.MinValue, 8L << 20);
        Assert.InRange(r.BulletPoolEnd, 0, 2000);
        Assert.InRange(r.ScenePoolEnd, 0, 500);
    }
}
