/*
 * Checks how enemies shoot and how their patterns harden. Scene starts a headless game and hands
 * back the right spawner and its templates; a test sets the spawner's level or speedMove, spawns
 * an enemy from the pool under it, and reads the shot components or counts the bullets. The
 * pattern is fixed while the enemy spawns, so the spawner's values must be set first.
 */
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

public class WavesShootingTests
{
    /// <summary>
    /// Only the right spawner is shown. A beginning that finds just one spawner starts no waves, so
    /// the enemies on the field are those a test spawns. The caller has to dispose the game.
    /// </summary>
    private static (HeadlessGame game, GenEnemy right, EnemyTemplateSet set) Scene(int mode = Modes.Classic)
    {
        var game = TestScene.StartGame(new HeadlessOptions { SkipLoading = true });
        game.World.Services.Preferences.SetInt(PrefKeys.Mode, mode);
        var right = game.World.FindObjectsOfType<GenEnemy>(includeInactive: true).Single(s => s.transform.position.X > 0);
        right.gameObject.SetActive(true);
        return (game, right, new EnemyTemplateSet(right.enemy, right.enemy, right.enemyFreestyle));
    }

    private static int Bullets(World world)
    {
        var found = new List<GameObject>();
        world.FindAllWithTag(Tags.EnemyBullet, found);
        return found.Count;
    }

    /// <summary>
    /// The values grow in a straight line with level / 99. Level 49 gives about 0.495: speed 1.8 +
    /// 0.36 × 0.495 ≈ 1.978, pause 2.6 − 0.416 × 0.495 ≈ 2.394, and 8 + 2 × 0.495 bullets round to
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 1.8f, 2.6f)]
    [InlineData(49, 9, 1.9782f, 2.3941f)]
    [InlineData(99, 10, 2.16f, 2.184f)]
    public void A_saucers_ring_grows_denser_and_quicker_with_the_level(int level, int bullets, float speed, float pause)
    {
        var (game, right, set) = Scene();
        using var _ = game;
        right.level = level;
        var saucer = game.World.Pool.Spawn(set.Right[EnemyTemplates.Saucer], right.gameObject, new Vector3(0, 2, 0));
        var ring = saucer.GetComponent<KestoCircleShot>()!;
        Assert.Equal(bullets, ring._BulletNum);
        Assert.Equal(speed, ring._BulletSpeed, 2);
        Assert.Equal(pause, saucer.GetComponent<KestoShotCtrl>()!._ShotList[1]._AfterDelay, 2);

        // The pooled saucer comes back at another level with that level's pattern, not a sum.
        game.World.Pool.Recycle(saucer);
        right.level = 0;
        var again = game.World.Pool.Spawn(set.Right[EnemyTemplates.Saucer], right.gameObject, new Vector3(0, 2, 0));
        Assert.Same(saucer, again);
        Assert.Equal(8, ring._BulletNum);
    }

    [Fact]
    public void An_enemy_opens_fire_once_it_has_had_time_to_come_into_view()
    {
        var (game, right, set) = Scene();
        using var _ = game;
        right.speedMove = 10f;   // no path prepared: it sinks slowly instead
        var saucer = game.World.Pool.Spawn(set.Right[EnemyTemplates.Saucer], right.gameObject, new Vector3(0, 2, 0));
        game.Step(54);   // 0.9 s: the opening pause of a second
        Assert.Equal(0, Bullets(game.World));
        // Now 66 frames or 1.1 s have passed: one ring of eight is out, and the next is held back
        // by the 2.6 s pause of level 0.
        game.Step(12);
        Assert.Equal(8, Bullets(game.World));
        Assert.True(saucer.GetComponent<KestoShotCtrl>()!._Shooting);
    }

    [Fact]
    public void Every_kind_shoots_with_a_pattern_and_bullets_of_the_enemy_side()
    {
        var (game, _, set) = Scene();
        using var g = game;
        foreach (var t in set.Right.Concat(set.Freestyle))
        {
            // A boss that changes its whole attack keeps its guns on a child it can silence.
            var ctrl = t.GetComponent<KestoShotCtrl>() ?? t.GetComponentInChildren<KestoShotCtrl>();
            Assert.NotNull(ctrl);
            Assert.True(ctrl!._Loop);
            Assert.Contains(ctrl._ShotList, e => e._ShotObj is not null && e._AfterDelay > 0);
            Assert.All(ctrl._ShotList.Where(e => e._ShotObj is not null), e =>
                Assert.Equal(Tags.EnemyBullet, e._ShotObj!._BulletPrefab!.Tag));
        }
    }

    /// <summary>
    /// Strength is 0.7 × (3 − flight) / 1.5. A flight of 2.25 s gives 0.35, and 6 × 0.35 = 2.1
    /// rounds to 2, so the ring has 8 bullets; the fastest flight gives 10.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(2.25f, 0.35f)]
    [InlineData(1.5f, 0.7f)]
    public void Freestyle_patterns_harden_as_the_flights_quicken(float flight, float strength)
    {
        var (game, right, set) = Scene(Modes.Freestyle);
        using var _ = game;
        right.speedMove = flight;
        var drone = game.World.Pool.Spawn(set.Freestyle[1], right.gameObject, new Vector3(0, 6, 0));
        var ring = drone.GetComponent<KestoCircleShot>()!;
        Assert.Equal(6 + (int)MathF.Round(6 * strength), ring._BulletNum);
    }
}
