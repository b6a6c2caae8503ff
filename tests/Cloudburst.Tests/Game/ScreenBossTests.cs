/*
 * Plays boss levels in the full game scene and checks what the player sees and hears around the
 * fight. Each test sets StartLevel before StartRun, since the run reads its level from there, then
 * steps frames and looks up the boss, the HUD bar or the blast in the world. Tests that outlast
 * the opening seconds give the ship a million hit points so that it survives. Frame numbers and
 * sound counts are compared to prove the order of warning, boss, first shot and final explosion.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Scene;

namespace Cloudburst.Tests.Game;

/// <summary>A boss level as the player meets it: the warning, the HUD's bar, the death sequence.</summary>
public class ScreenBossTests
{
    /// <summary>
    /// Counts plays since the world began, so a test interested in one moment must take a count
    /// beforehand and compare.
    /// </summary>
    private static int Count(World w, string sound) => ((SilentAudio)w.Services.Audio).Played.Count(s => s == sound);

    [Theory]
    [InlineData(20, true)]   // the fortress
    [InlineData(18, false)]  // an ordinary level, not the one before a boss
    public void A_boss_level_opens_with_one_warning_strip_and_its_siren(int level, bool boss)
    {
        using var s = new ScreenGame();
        s.Session.StartOptions.StartLevel = level;
        s.StartRun("PressedButtonClassic");
        s.Seconds(1.3f);   // the level is announced by both spawners
        var warning = s.UI.bossWarning!;
        Assert.Equal(boss, warning.gameObject.activeSelf);
        Assert.Equal(boss ? 1 : 0, Count(s.World, "sfx_warning"));
        // The strip has already been up for part of the 1.3 seconds, so waiting its full length
        // again is sure to pass its end.
        s.Seconds(BossWarning.Seconds);
        Assert.False(warning.gameObject.activeSelf);
    }

    public static TheoryData<int> BossLevels() => new() { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 };

    /// <summary>
    /// Played from the level before: the strip comes up while that level's last enemies are still
    /// about, and it is gone before the boss fires its first bullet or beam.
    /// </summary>
    [Theory]
    [MemberData(nameof(BossLevels))]
    public void The_warning_strip_is_gone_before_the_boss_fires(int level)
    {
        using var s = new ScreenGame();
        s.Session.StartOptions.StartLevel = level - 1;
        s.StartRun("PressedButtonClassic");
        var warning = s.UI.bossWarning!;
        var field = s.UI.genEnemy_Left!.gameObject.Parent!;
        // Each holds the loop's frame index of the first such event, and -1 means it has not
        // happened yet.
        int shownAt = -1, goneAt = -1, bossAt = -1, firedAt = -1;
        string what = "";
        var seen = new HashSet<GameObject>();
        // At 60 frames a second this allows four minutes, and the loop ends early at the boss's
        // first shot.
        for (int f = 0; f < 60 * 240 && firedAt < 0; f++)
        {
            // Refilled every frame, because the ship sits under fire for the whole wait and its
            // death would end the run.
            s.Ship.HPmax = s.Ship.preHP = 1e6f;
            s.Step();
            if (warning.gameObject.activeSelf && shownAt < 0) shownAt = f;
            if (shownAt >= 0 && goneAt < 0 && !warning.gameObject.activeSelf) goneAt = f;
            var boss = field.GetComponentInChildren<BossController>();
            if (boss is null) continue;
            if (bossAt < 0) bossAt = f;
            var parts = boss.gameObject.GetComponentsInChildren<EnemyController>();
            // A beam counts as firing only while its laser is on, so a beam object that is merely
            // present does not end the loop.
            if (boss.gameObject.GetComponentsInChildren<LaserBeam>().Any(l => l.isActiveAndEnabled && l.laserOn)) firedAt = f;
            var bullets = new List<GameObject>();
            s.World.FindAllWithTag(Tags.EnemyBullet, bullets);
            foreach (var b in bullets)
            {
                // Each bullet is judged once, where it is first seen after the boss has come.
                // Later it may have flown near something that did not fire it.
                if (!seen.Add(b)) continue;
                var p = b.transform.position;
                // A bullet born by a boss part, not by one of the last level's enemies passing by.
                float toBoss = parts.Min(e => System.Numerics.Vector2.Distance(e.transform.position.XY(), p.XY()));
                // With no other enemy about, the distance falls back to 99, so the comparison
                // below is decided by the boss alone.
                float toOthers = s.World.FindObjectsOfType<EnemyController>().Where(e => !parts.Contains(e))
                    .Select(e => System.Numerics.Vector2.Distance(e.transform.position.XY(), p.XY())).DefaultIfEmpty(99f).Min();
                // A bullet 0.5 from a boss part and 3 from the nearest other enemy is the boss's.
                // At 0.5 and 0.3 it is the other enemy's and is ignored.
                if (toBoss < 1.6f && toBoss < toOthers) { firedAt = f; what = b.Name + " under " + b.Parent?.Name + " at " + p; }
            }
        }
        Assert.True(shownAt >= 0, "no warning");
        Assert.True(bossAt >= 0 && firedAt >= 0, $"the boss came at {bossAt} and fired at {firedAt} ({what})");
        // More than 60 frames, one second, must lie between the strip and the boss.
        Assert.True(shownAt < bossAt - 60, $"the strip came up at {shownAt}, only just before the boss at {bossAt}");
        Assert.True(goneAt >= 0 && goneAt < firedAt, $"the strip came at {shownAt} and went at {goneAt}, the boss came at {bossAt} and fired at {firedAt} ({what})");
    }

    [Theory]
    [InlineData(10, "FLAGSHIP", false)]
    [InlineData(30, "SERPENT", false)]
    [InlineData(50, "FLAGSHIP II", true)]
    [InlineData(100, "STORM CROWN III", true)]
    public void Every_boss_has_the_HUD_bar_with_its_name_and_its_second_phase_mark_and_the_bar_on_it_is_an_option(int level, string name, bool mark)
    {
        using var s = new ScreenGame();
        s.Session.StartOptions.StartLevel = level;
        s.StartRun("PressedButtonClassic");
        s.Ship.HPmax = s.Ship.preHP = 1e6f;
        var bar = s.World.FindObjectOfType<HudBossBar>()!;
        // The bar is hidden by being parked far off to the right, not by being switched off, so
        // its position tells whether it is shown.
        Assert.True(bar.transform.localPosition.X > 10_000f);
        Assert.True(s.Game.StepUntil(() => s.World.FindObjectOfType<BossController>() is not null, 600));
        s.Step();
        Assert.Equal(bar.shownAt, bar.transform.localPosition);
        Assert.Equal(name, bar.label!.text);
        Assert.Equal(mark, bar.phaseMark!.activeSelf);
        // The mark is placed from the bar's centre: with a width of 400 and a second phase at 0.5,
        // it sits at -200 + 200 = 0.
        if (mark) Assert.Equal(-0.5f * bar.barWidth + s.World.FindObjectOfType<BossPhases>()!.secondPhaseAt * bar.barWidth, bar.phaseMark.transform.localPosition.X, 0.01f);

        // The bar on the boss keeps its rules but is drawn only with its setting on (off by default).
        var onBoss = s.World.FindObjectOfType<HealthEnemy>()!;
        var images = onBoss.gameObject.Parent!.GetComponentsInChildren<UiImage>();
        Assert.False(s.Session.Settings.BossBarOnBoss);
        // Hiding is done through alpha, so the images are still found and can be compared before
        // and after the setting changes.
        Assert.All(images, i => Assert.Equal(0f, i.color.a));
        s.Session.Settings.BossBarOnBoss = true;
        s.Step();
        Assert.All(images, i => Assert.True(i.color.a > 0.5f));
    }

    [Fact]
    public void The_fortress_shows_its_strength_on_the_HUD_and_dies_in_a_long_blast()
    {
        using var s = new ScreenGame();
        s.Session.StartOptions.StartLevel = 20;
        s.StartRun("PressedButtonClassic");
        s.Ship.HPmax = s.Ship.preHP = 1e6f;
        var bar = s.World.FindObjectOfType<HudBossBar>()!;
        Assert.True(bar.transform.localPosition.X > 10_000f);   // no boss yet
        s.Seconds(5f);
        var boss = s.World.FindObjectOfType<BossController>()!;
        Assert.True(boss.gameObject.CompareTag(Tags.Boss2));
        s.Seconds(0.1f);
        Assert.Equal(bar.shownAt, bar.transform.localPosition);
        // Set directly to a quarter of full strength; the fill may read slightly less but never
        // more.
        boss.hp = 0.25f * boss._Hp;
        s.Seconds(0.1f);
        Assert.InRange(bar.fill!.fillAmount, 0.2f, 0.25f);

        int big = Count(s.World, "sfx_explode_big");
        // Damage goes through a child part, and the boss must be gone within the same call, before
        // another frame runs.
        boss.gameObject.Children[0].GetComponent<EnemyController>()!.HitEnemy(1e6f);
        Assert.False(boss.gameObject.activeSelf);   // the boss itself goes at once
        s.Seconds(0.1f);
        Assert.True(bar.transform.localPosition.X > 10_000f);
        var blast = s.World.FindObjectOfType<BlastChain>()!;
        Assert.Equal(big, Count(s.World, "sfx_explode_big"));   // the finale is still to come
        s.Seconds(EffectsSetup.FinaleAt);
        Assert.Equal(big + 1, Count(s.World, "sfx_explode_big"));
        Assert.True(blast.gameObject.activeInHierarchy);
        // Counted from after the finale, so this wait outlasts the whole blast.
        s.Seconds(EffectsSetup.BossExplosionSeconds);
        Assert.False(blast.gameObject.activeInHierarchy);
    }
}
