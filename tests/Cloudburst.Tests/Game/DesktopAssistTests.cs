/*
 * Checks the two assists, the bomb's and the revive's, with the setting off and on in a seeded
 * run. Run builds the game and starts play, and UntilBusy moves it on until both spawners have
 * active enemies and an enemy bullet is out. The tests then fire the bomb or destroy the ship and
 * compare with counts taken just before. A revive needs its calls in order: the ship destroyed,
 * the video control clicked, then the scripted ad ended as finished.
 */
using Cloudburst.Game.Ads;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Player;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

/// <summary>The assists: off they leave the rules as they are (pinned here), on they do what they say.</summary>
public class DesktopAssistTests
{
    /// <summary>
    /// The ad service has to be in place before the game is built, so a test that ends the ad
    /// itself hands in its own and keeps the reference.
    /// </summary>
    private static ScreenGame Run(PlaySettings settings, ScriptedAdService? ads = null)
    {
        var services = new Services { Settings = new Dictionary<string, string> { [AdsManager.GameIdSetting] = "3417255" } };
        if (ads is not null) services.Ads = ads;
        var s = new ScreenGame(services, seed: 5, settings: settings);
        s.StartRun();
        return s;
    }

    private static int EnemyBullets(ScreenGame s)
    {
        var found = new List<GameObject>();
        s.World.FindAllWithTag(Tags.EnemyBullet, found);
        return found.Count;
    }

    /// <summary>
    /// Enemies switched off under the spawner are left out, so a destroyed one does not count.
    /// </summary>
    private static List<EnemyController> EnemiesOf(GenEnemy spawner) =>
        spawner.gameObject.GetComponentsInChildren<EnemyController>().Where(e => e.gameObject.activeInHierarchy).ToList();

    /// <summary>Plays on (the ship shielded so it lives) until both spawners have enemies out and enemy bullets fly.</summary>
    private static void UntilBusy(ScreenGame s)
    {
        // The shield is still on when this returns, so a test that needs the ship unshielded must
        // switch it off. The wait gives up after 60 * 40 = 2400 steps.
        s.Ship.isShield = true;
        Assert.True(s.Game.StepUntil(() => EnemyBullets(s) > 0 && EnemiesOf(s.UI.genEnemy_Left!).Count > 0 && EnemiesOf(s.UI.genEnemy_Right!).Count > 0, 60 * 40),
            "no enemies on both sides with bullets in the air");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bomb_hits_one_spawners_enemies_unless_the_assist_clears_bullets_and_hits_both(bool assist)
    {
        using var s = Run(new PlaySettings { AssistBombClearsBullets = assist });
        UntilBusy(s);
        // The bomb's own side is read from the ship, not taken to be the left, so the test holds
        // whichever spawner the ship has.
        var hitSide = s.Ship.genEnemy!.GetComponent<GenEnemy>()!;
        var otherSide = hitSide == s.UI.genEnemy_Left ? s.UI.genEnemy_Right! : s.UI.genEnemy_Left!;
        var hit = EnemiesOf(hitSide).ToDictionary(e => e, e => e._Hp);
        var other = EnemiesOf(otherSide).ToDictionary(e => e, e => e._Hp);
        int bullets = EnemyBullets(s);

        // No step runs between the bomb and the checks, so a change in hit points or bullets comes
        // from this call alone.
        s.Ship.ActiveBoom();

        // An enemy passes if it is gone or has lost at least 10: one at 25 must now read 15 or
        // less.
        Assert.All(hit, kv => Assert.True(!kv.Key.gameObject.activeInHierarchy || kv.Key._Hp <= kv.Value - 10f));
        if (assist)
        {
            Assert.All(other, kv => Assert.True(!kv.Key.gameObject.activeInHierarchy || kv.Key._Hp <= kv.Value - 10f));
            Assert.Equal(0, EnemyBullets(s));
        }
        else
        {
            Assert.All(other, kv => Assert.Equal(kv.Value, kv.Key._Hp));
            Assert.Equal(bullets, EnemyBullets(s));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_revive_clears_bullets_and_shields_for_two_seconds_only_with_the_assist(bool assist)
    {
        var ads = new ScriptedAdService();
        using var s = Run(new PlaySettings { AssistReviveShield = assist }, ads);
        UntilBusy(s);
        s.Ship.isShield = false;
        s.ShipDestroyed();
        // Counted after the ship is destroyed, so the comparison covers only the revive. Without a
        // bullet here the assist would have nothing to clear.
        int bullets = EnemyBullets(s);
        Assert.True(bullets > 0);
        s.Click("OnClickShowVideo");
        ads.End(ShowResult.Finished);

        Assert.Equal(assist, s.Ship.isShield);
        Assert.Equal(assist, s.Ship.shield!.activeSelf);
        Assert.Equal(assist ? 0 : bullets, EnemyBullets(s));
        // 1.9 seconds, then 0.2 more, put the checks on either side of the two-second end.
        s.Seconds(1.9f);
        Assert.Equal(assist, s.Ship.isShield);
        s.Seconds(0.2f);
        Assert.False(s.Ship.isShield);
        Assert.False(s.Ship.shield.activeSelf);
    }

    [Fact]
    public void A_shield_picked_up_during_the_revive_shield_runs_its_own_course()
    {
        var ads = new ScriptedAdService();
        using var s = Run(new PlaySettings { AssistReviveShield = true }, ads);
        s.ShipDestroyed();
        s.Click("OnClickShowVideo");
        ads.End(ShowResult.Finished);
        s.Seconds(1f);
        // Picked up one second into the revive shield. The check comes at three seconds, one after
        // the revive shield would have ended, so its end must not switch this one off.
        s.Ship.Pick(Timed.Shield);
        s.Seconds(2f);
        Assert.True(s.Ship.isShield);
    }
}
