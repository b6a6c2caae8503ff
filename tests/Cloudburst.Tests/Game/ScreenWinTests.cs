namespace Cloudburst.Tests.Game;

/// <summary>The end of a won run: the beat, then the card with the run's figures and its stars.</summary>
public class ScreenWinTests
{
    [Theory]
    [InlineData(100, 100, 0, 3)]
    [InlineData(100, 90, 0, 3)]   // exactly the share
    [InlineData(100, 89, 0, 2)]
    [InlineData(100, 95, 1, 2)]   // a revive costs the second star
    [InlineData(100, 10, 2, 1)]
    [InlineData(0, 0, 0, 2)]      // nothing came into play: no sharpshooter star
    public void Stars_follow_the_written_rule(int released, int kills, int revives, int stars)
    {
        var run = new RunStats();
        run.Begin(1);
        for (int i = 0; i < released; i++) run.EnemyReleased();
        for (int i = 0; i < kills; i++) run.EnemyKilled();
        for (int i = 0; i < revives; i++) run.Revived();
        Assert.Equal(stars, run.Stars());
    }

    [Fact]
    public void The_card_comes_in_after_the_beat_with_the_runs_figures()
    {
        using var s = new ScreenGame();
        s.StartRun();
        s.Seconds(12.5f);
        var run = s.Session.Stats;
        Assert.True(run.Released > 0);
        run.Revived();
        double played = run.Seconds;
        Assert.InRange(played, 9, 12.6);

        Manager.Instance!.isEndGame = true;
        s.UI.OnWinGame();
        var ending = s.UI.winPanel.GetComponent<WinEnding>()!;
        s.Step();
        Assert.True(ending.beat!.activeSelf);
        Assert.False(ending.card!.activeSelf);
        Assert.False(s.Game.IsControlShown("PressedButtonHomeWinPanel"));
        Assert.Equal(played, run.Seconds, 3);   // the clock stops with the run

        s.Seconds(WinEnding.BeatSeconds);
        Assert.True(ending.card.activeSelf);
        Assert.Equal(run.Clock(), ending.time!.text);
        Assert.Equal(run.Kills.ToString(), ending.kills!.text);
        Assert.Equal("1", ending.revives!.text);
        Assert.Equal(run.Level.ToString(), ending.level!.text);
        Assert.InRange(run.Level, 1, 3);
        Assert.Equal(run.Stars(), ending.earned);
        Assert.InRange(ending.earned, 1, 2);   // the revive costs a star
        s.Seconds(1.5f);
        Assert.Equal(ending.earned, ending.stars.Count(x => x.color == Color.White));
        Assert.True(s.Game.IsControlShown("PressedButtonHomeWinPanel"));
    }
}
