/*
 * Checks which music loop and which sounds the game asks for. The loop is read from the session a
 * moment after each change of screen, because it is updated as frames run. Single sounds are
 * counted in the list kept by the silent audio service.
 */
using Cloudburst.Game.Content;
using Cloudburst.Game.Enemies;

namespace Cloudburst.Tests.Game;

/// <summary>Which music loop the game asks its host for.</summary>
public class ScreenMusicTests
{
    [Fact]
    public void The_menu_play_and_boss_loops_follow_the_screen()
    {
        using var s = new ScreenGame();
        s.Seconds(0.1f);
        Assert.Equal(GameMusic.Menu, s.Session.MusicTrack);
        s.Session.StartOptions.StartLevel = 9;
        s.StartRun("PressedButtonClassic");
        s.Seconds(0.1f);
        Assert.Equal(GameMusic.Play, s.Session.MusicTrack);

        // Level 10's boss: its loop while it is up.
        s.Ship.HPmax = s.Ship.preHP = 1e6f;
        // Waits up to 7200 frames, two minutes of play at 60 frames a second, for the boss to
        // appear.
        Assert.True(s.Game.StepUntil(() => s.World.FindObjectOfType<BossController>() is not null, 60 * 120));
        s.Seconds(0.1f);
        Assert.Equal(GameMusic.Boss, s.Session.MusicTrack);
        // The boss's hit points are on its first child, and this one hit is meant to exceed them.
        s.World.FindObjectOfType<BossController>()!.gameObject.Children[0].GetComponent<EnemyController>()!.HitEnemy(1e7f);
        s.Seconds(0.1f);
        Assert.Equal(GameMusic.Play, s.Session.MusicTrack);
    }

    [Fact]
    public void A_press_a_level_and_a_game_over_are_each_heard_once()
    {
        using var s = new ScreenGame();
        var played = ((SilentAudio)s.World.Services.Audio).Played;
        s.StartRun("PressedButtonClassic");
        Assert.Equal(1, played.Count(p => p == "sfx_click"));
        s.Seconds(1.5f);   // both spawners announce level 1 in the same frame
        Assert.Equal(1, played.Count(p => p == "sfx_level"));
        s.ShipDestroyed();
        Assert.Equal(1, played.Count(p => p == "sfx_gameover"));
    }
}
