using Cloudburst.Game;
using Cloudburst.Platform;

namespace Cloudburst.Tests.Game;

/// <summary>A boss level as the player meets it: the warning, the HUD's bar, the death sequence.</summary>
public class ScreenBossTests
{
    private static int Count(World w, string sound) => ((SilentAudio)w.Services.Audio).Played.Count(s => s == sound);

    [Theory]
    [InlineData(20, true)]   // the fortress
    [InlineData(19, false)]  // an ordinary level
    public void A_boss_level_opens_with_one_warning_strip_and_its_siren(int level, bool boss)
    {
        using var s = new ScreenGame();
        GameStartOptions.For(s.World).StartLevel = level;
        s.StartRun("PressedButtonClassic");
        s.Seconds(1.3f);   // the level is announced by both spawners
        var warning = s.UI.bossWarning!;
        Assert.Equal(boss, warning.gameObject.activeSelf);
        Assert.Equal(boss ? 1 : 0, Count(s.World, "sfx_warning"));
        s.Seconds(BossWarning.Seconds);
        Assert.False(warning.gameObject.activeSelf);
    }

    [Fact]
    public void The_fortress_shows_its_strength_on_the_HUD_and_dies_in_a_long_blast()
    {
        using var s = new ScreenGame();
        GameStartOptions.For(s.World).StartLevel = 20;
        s.StartRun("PressedButtonClassic");
        s.Ship.HPmax = s.Ship.preHP = 1e6f;
        var bar = s.World.FindObjectOfType<HudBossBar>()!;
        Assert.True(bar.transform.localPosition.X > 10_000f);   // no boss yet
        s.Seconds(5f);
        var boss = s.World.FindObjectOfType<BossController>()!;
        Assert.True(boss.gameObject.CompareTag(Tags.Boss2));
        s.Seconds(0.1f);
        Assert.Equal(bar.shownAt, bar.transform.localPosition);
        boss.hp = 0.25f * boss._Hp;
        s.Seconds(0.1f);
        Assert.InRange(bar.fill!.fillAmount, 0.2f, 0.25f);

        int big = Count(s.World, "sfx_explode_big");
        boss.gameObject.Children[0].GetComponent<EnemyController>()!.HitEnemy(1e6f);
        Assert.False(boss.gameObject.activeSelf);   // the boss itself goes at once
        s.Seconds(0.1f);
        Assert.True(bar.transform.localPosition.X > 10_000f);
        var blast = s.World.FindObjectOfType<BlastChain>()!;
        Assert.Equal(big, Count(s.World, "sfx_explode_big"));   // the finale is still to come
        s.Seconds(EffectsSetup.FinaleAt);
        Assert.Equal(big + 1, Count(s.World, "sfx_explode_big"));
        Assert.True(blast.gameObject.activeInHierarchy);
        s.Seconds(EffectsSetup.BossExplosionSeconds);
        Assert.False(blast.gameObject.activeInHierarchy);
    }
}
