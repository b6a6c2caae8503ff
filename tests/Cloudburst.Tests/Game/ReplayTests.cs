/*
 * Plays a fixed script in a headless game and turns the outcome into one string, so that two runs
 * can be compared exactly. Play samples Checksum every 60 frames and then appends the game's trace
 * and the ship's final state. The seed is the only thing that differs between calls.
 */
using System.Globalization;
using System.Text;
using Cloudburst.Game.Player;

namespace Cloudburst.Tests.Game;

/// <summary>A run is its seed plus its input: playing the same script twice gives the same game.</summary>
public class ReplayTests
{
    private const string Script = """
        # start Classic, then weave under the waves
        20 press PressedButtonClassic
        260 down 270 800
        300 move 150 780
        400 move 400 760
        520 move 270 700
        640 move 120 820
        760 move 420 760
        900 up
        """;

    private static string Play(ulong seed)
    {
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = seed });
        var runner = new ScriptRunner(ScriptFile.Parse(Script, "replay"));
        var sb = new StringBuilder();
        for (int frame = 0; frame < 1200; frame++)
        {
            // Input due is applied before the step, so it takes effect in that frame; the 20
            // samples fall on loop frames 0 to 1140.
            runner.ApplyDue(game, null);
            game.Step();
            if (frame % 60 == 0) sb.Append(Checksum(game.World)).Append('\n');
        }
        sb.AppendJoin('\n', game.Trace);
        // The ship may be inactive by the end, and a plain search would then miss it.
        var ship = game.World.FindObjectOfType<PlaneController>(includeInactive: true)!;
        sb.Append('\n').Append(ship.coin).Append(' ').Append(ship.preHP.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Positions of everything that moves in play, summed per tag.</summary>
    private static string Checksum(World w)
    {
        var sb = new StringBuilder();
        var list = new List<GameObject>();
        foreach (var tag in new[] { Tags.Player, Tags.Enemy, Tags.EnemyBullet, Tags.PlayerBullet, Tags.Item })
        {
            list.Clear();
            w.FindAllWithTag(tag, list);
            double sx = 0, sy = 0;
            foreach (var go in list) { sx += go.transform.position.X; sy += go.transform.position.Y; }
            // The round-trip format keeps every digit, so even a tiny drift changes the string.
            sb.Append(CultureInfo.InvariantCulture, $"{tag}:{list.Count}:{sx:R}:{sy:R} ");
        }
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_and_input_replay_exactly_and_another_seed_does_not()
    {
        // Both games run in one process, so static state leaking from the first into the second
        // would show as a difference.
        string a = Play(11), b = Play(11), c = Play(12);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Contains("=> 02", a);
    }
}
