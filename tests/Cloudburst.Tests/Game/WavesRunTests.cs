using Cloudburst.Game.Enemies;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

public class WavesRunTests
{
    [Fact]
    public void Every_level_of_the_game_data_ends_on_its_own_and_the_hundredth_wins()
    {
        using var game = TestScene.StartGame(new HeadlessOptions { SkipLoading = true, Seed = 3 });
        var spawners = game.World.FindObjectsOfType<GenEnemy>(includeInactive: true);
        var announced = new List<(int level, int frame)>();
        int wins = 0;
        foreach (var s in spawners)
        {
            s.announced = level => announced.Add((level, game.Frame));
            s.won = () => wins++;
        }
        foreach (var s in spawners.OrderByDescending(s => s.transform.position.X)) s.gameObject.SetActive(true);

        // No one shoots the enemies down: each level ends when its last enemy has flown off. A boss
        // never leaves by itself, so each one is destroyed as soon as it is up.
        Assert.True(game.StepUntil(() =>
        {
            game.World.FindObjectOfType<BossController>()?.Die();
            return wins > 0;
        }, 60 * 60 * 60));
        Assert.Equal(1, wins);
        var starts = announced.Where((a, i) => i % 2 == 0).ToList();
        Assert.Equal(Enumerable.Range(0, 100), starts.Select(a => a.level));
        var seconds = starts.Zip(starts.Skip(1), (a, b) => (b.frame - a.frame) / 60.0).ToList();
        Assert.All(seconds, s => Assert.InRange(s, 1.0, 60.0));
    }
}
