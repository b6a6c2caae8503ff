using Cloudburst.Game.Enemies;
using Cloudburst.Game.Player;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

/// <summary>A boss level of the real game, fought with the ship's own guns.</summary>
public class CombatRunTests
{
    [Fact]
    public void The_first_boss_level_ends_when_the_ship_shoots_the_flagship_down()
    {
        using var game = TestScene.StartGame(new HeadlessOptions { SkipLoading = true, Seed = 3 });
        var world = game.World;
        var spawners = world.FindObjectsOfType<GenEnemy>(includeInactive: true);
        foreach (var s in spawners) s.level = 9; // level 10: the flagship
        var ship = PlaneController.Instance!;
        ship.OnStart();
        ship.HPmax = ship.preHP = 1e6f; // the test is about the boss, not about dodging
        foreach (var s in spawners.OrderByDescending(s => s.transform.position.X)) s.gameObject.SetActive(true);

        BossController? boss = null;
        bool ended = game.StepUntil(() =>
        {
            var b = world.FindObjectOfType<BossController>();
            if (b is not null)
            {
                boss = b;
                // Keep under the boss, low on the screen.
                ship.transform.position = new Vector3(Math.Clamp(b.transform.position.X, -2.3f, 2.3f), -3.5f, 0f);
            }
            return spawners[0].level > 9;
        }, 60 * 90);

        Assert.NotNull(boss);
        Assert.Equal("Boss_Flagship", boss!.name);
        Assert.True(ended, "the level ends once the boss is down");
        Assert.False(boss.gameObject.activeSelf);
        Assert.True(ship.coin >= BossTemplates.Flagship.Point);
        var dropped = world.FindObjectsOfType<Item>().Where(i => i.id == BossTemplates.Flagship.ItemId).ToList();
        Assert.NotEmpty(dropped);
    }
}
