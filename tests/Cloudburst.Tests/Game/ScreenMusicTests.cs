using Cloudburst.Game;

namespace Cloudburst.Tests.Game;

/// <summary>Which music loop the game asks its host for.</summary>
public class ScreenMusicTests
{
    [Fact]
    public void The_menu_play_and_boss_loops_follow_the_screen()
    {
        using var s = new ScreenGame();
        s.Seconds(0.1f);
        Assert.Equal(GameMusic.Menu, MusicCue.Track(s.World));
        GameStartOptions.For(s.World).StartLevel = 9;
        s.StartRun("PressedButtonClassic");
        s.Seconds(0.1f);
        Assert.Equal(GameMusic.Play, MusicCue.Track(s.World));

        // Level 10's boss: its loop while it is up.
        s.Ship.HPmax = s.Ship.preHP = 1e6f;
        Assert.True(s.Game.StepUntil(() => s.World.FindObjectOfType<BossController>() is not null, 60 * 120));
        s.Seconds(0.1f);
        Assert.Equal(GameMusic.Boss, MusicCue.Track(s.World));
        s.World.FindObjectOfType<BossController>()!.gameObject.Children[0].GetComponent<EnemyController>()!.HitEnemy(1e7f);
        s.Seconds(0.1f);
        Assert.Equal(GameMusic.Play, MusicCue.Track(s.World));
    }
}
