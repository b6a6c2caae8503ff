/*
 * Checks which weapon objects the ship shows and how many bullets it has out, using a full
 * headless game since the small fixture has no weapon sets. StartShip finds the ship, inactive or
 * not, and calls OnStart itself; tests then apply pickups and step frames before they look at the
 * result.
 */
using Cloudburst.Game.Player;

namespace Cloudburst.Tests.Game;

public class ShipWeaponTests
{
    private static (HeadlessGame game, PlaneController ship) StartShip()
    {
        var game = TestScene.StartGame(new HeadlessOptions { Seed = 3, SkipLoading = true });
        var ship = game.World.FindObjectOfType<PlaneController>(includeInactive: true)!;
        ship.OnStart();
        return (game, ship);
    }

    private static int ActiveBullets(World w)
    {
        var list = new List<GameObject>();
        w.FindAllWithTag(Tags.PlayerBullet, list);
        return list.Count;
    }

    [Fact]
    public void Each_level_shows_only_its_own_set_and_fires_more_as_it_grows()
    {
        var counts = new List<int>();
        for (int level = 1; level <= 3; level++)
        {
            // A new game for each level keeps bullets of the previous level out of the count. A
            // new ship is at level 1, so level 3 takes two pickups.
            var (game, ship) = StartShip();
            for (int i = 1; i < level; i++) ship.AddUpLvItem();
            game.Step(30);
            foreach (var set in ship.LvPlayers)
                Assert.Equal(set.Name.Contains(level.ToString()), set.activeSelf);
            counts.Add(ActiveBullets(game.World));
        }
        Assert.True(counts[0] > 0);
        Assert.True(counts[1] > counts[0] && counts[2] > counts[1], string.Join(",", counts));
    }

    [Fact]
    public void Spread_and_laser_swap_out_the_level_set_but_keep_the_engine_flame()
    {
        var (game, ship) = StartShip();
        ship.Pick(Timed.Spread);
        ship.Pick(Timed.Laser);
        game.Step(2);
        var flame = ship.LvPlayers.Single(s => s.CompareTag(Tags.Particles));
        Assert.True(flame.activeSelf);
        Assert.All(ship.LvPlayers.Where(s => !s.CompareTag(Tags.Particles)), s => Assert.False(s.activeSelf));
        Assert.True(ship.bulletSpread!.activeSelf);
        Assert.True(ship.laser!.activeSelf);
        // Ends the spread alone. The laser stays on, yet the level set must come back beside it.
        ship.ResetDantoa();
        Assert.False(ship.bulletSpread.activeSelf);
        Assert.True(ship.laser.activeSelf);
        Assert.True(ship.LvPlayers[0].activeSelf);
    }
}
