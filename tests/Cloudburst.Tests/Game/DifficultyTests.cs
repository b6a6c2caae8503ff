using Cloudburst.Game;
using Cloudburst.Platform;

namespace Cloudburst.Tests.Game;

/// <summary>
/// Difficulty: NORMAL is the game exactly as designed (pinned by whole seeded runs), and EASY and
/// HARD change content figures only, through the one table.
/// </summary>
public class DifficultyTests
{
    /// <summary>
    /// A seeded run with the dodging bot from a start level, for a stretch of frames: the world's
    /// checksum at its end (positions of everything in play, score, level, hit points).
    /// </summary>
    internal static ulong SeededRun(int mode, int startLevel, int frames, PlaySettings? settings = null)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { SkipLoading = true, Seed = 11, Settings = settings ?? new PlaySettings() });
        GameStartOptions.For(game.World).StartLevel = startLevel;
        PlaySettings.For(game.World).SteerWithoutHolding = false;
        game.Press(mode == Modes.Classic ? "PressedButtonClassic" : "PressedButtonFreestyle");
        var ship = PlaneController.Instance!;
        game.StepUntil(() => ship.gameObject.activeInHierarchy, 600);
        var bot = new BalanceBot(game.World, ship, dodge: true);
        for (int i = 0; i < frames && ship.gameObject.activeSelf; i++)
        {
            bot.Step();
            game.Step();
        }
        return WorldChecksum.Of(game.World) ^ (ulong)game.Frame << 48;
    }

    // Taken from the game before difficulties existed. A change of content (waves, templates,
    // patterns) on purpose changes these too: take the new values from the failure message then.
    [Theory]
    [InlineData(Modes.Classic, 1, 0xA6EC321E6ADB29B4UL)]
    [InlineData(Modes.Classic, 10, 0x3858BC89F5E69B8DUL)]
    [InlineData(Modes.Classic, 50, 0x1F86DE489B47F119UL)]
    [InlineData(Modes.Freestyle, 1, 0x78E2D9055C49A183UL)]
    public void Normal_plays_exactly_the_game_as_it_was(int mode, int startLevel, ulong pinned)
    {
        ulong got = SeededRun(mode, startLevel, 3600);
        Assert.True(got == pinned, $"mode {mode} from level {startLevel}: checksum 0x{got:X16}UL, pinned 0x{pinned:X16}UL");
    }
}
