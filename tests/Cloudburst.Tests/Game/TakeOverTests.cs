/*
 * Checks that a watched replay can be handed over to a player mid-run. A scripted session is
 * recorded, its run text is parsed and played to a chosen frame, and the recorder then continues
 * on the watched player's own game. One test replays the resulting text to verify it, one expects
 * refusal at the menu, and one follows the run to its game-over row.
 */
using Cloudburst.Game.Player;
using Cloudburst.Game.Replays;
using Cloudburst.Game.Shell;

namespace Cloudburst.Tests.Game;

/// <summary>Taking over a watched replay: the run goes on as practice and is recorded as a replay that verifies.</summary>
public class TakeOverTests
{
    /// <summary>
    /// Lines give a frame, an action and its arguments. The pointer is held from 260 to 900, so a
    /// hand-over at 610 or 500 falls in the middle of a drag.
    /// </summary>
    private const string Session = """
        20 press PressedButtonClassic
        260 down 270 800
        300 move 150 780
        400 move 400 760
        520 move 270 700
        640 move 120 820
        760 move 420 760
        900 up
        1300 key P
        1310 press PressedButtonHomePausePanel
        """;

    /// <summary>
    /// Returns the text of the run rather than of the whole session; Assert.Single fails if the
    /// script produced no run or several.
    /// </summary>
    private static string Watched()
    {
        var (runs, _) = ReplayFileTests.Record(Session, 1400, seed: 9);
        return Assert.Single(runs).Text;
    }

    [Fact]
    public void A_taken_over_run_goes_on_as_practice_and_its_replay_begins_with_the_watched_input_and_verifies()
    {
        var watched = Replay.Parse(Watched(), "watched.replay");
        using var player = new ReplayPlayer(watched);
        player.RunTo(610);
        Assert.True(ReplayRecorder.CanTakeOver(player));
        var recorder = ReplayRecorder.TakeOver(player);
        var runs = new List<RecordedRun>();
        // Subscribed before any further step, so the run's end cannot be missed.
        recorder.RunEnded += runs.Add;
        var game = player.Game;
        Assert.True(game.Session.Choices.Practice);
        // The player steers somewhere else from here, then leaves the run from the pause panel.
        game.PointerDown(100, 900);
        // Fifteen moves over 300 frames, from (100, 880) to (380, 740), so the new input differs
        // from the script.
        for (int i = 0; i < 300; i++)
        {
            if (i % 20 == 0) game.PointerMove(100 + i, 880 - i / 2);
            game.Step();
        }
        game.PointerUp();
        game.Key("P");
        game.Step(3);
        game.Press("PressedButtonHomePausePanel");
        game.Step(5);
        var run = Assert.Single(runs);
        var replay = Replay.Parse(run.Text, "taken.replay");
        Assert.Equal(610, replay.TakeOver);
        Assert.Equal(watched.Watch, replay.Watch);
        // The watched input up to the hand-over is the new replay's beginning.
        Assert.Equal(watched.Events.Where(e => e.Frame < 610).Select(e => (e.Frame, e.Kind, string.Join(' ', e.Args))),
            replay.Events.Where(e => e.Frame < 610).Select(e => (e.Frame, e.Kind, string.Join(' ', e.Args))));
        Assert.Contains(replay.Events, e => e.Frame >= 610 && e.Kind == "down");
        Assert.False(run.Record);

        using var verify = new ReplayPlayer(replay);
        // Plays the new replay through to its end; a null verdict is the passing result.
        verify.RunTo(int.MaxValue);
        Assert.Null(verify.Verdict());
        Assert.True(verify.Game.Session.Choices.Practice);
    }

    [Fact]
    public void A_replay_at_the_menu_cannot_be_taken_over()
    {
        // A run's own replay begins in play; the whole session's shows the menu first.
        var (_, whole) = ReplayFileTests.Record(Session, 1400, seed: 9);
        using var player = new ReplayPlayer(Replay.Parse(whole, "watched.replay"));
        // Frame 10 comes before the session's first press at frame 20.
        player.RunTo(10);
        Assert.False(ReplayRecorder.CanTakeOver(player));
        Assert.Throws<InvalidOperationException>(() => ReplayRecorder.TakeOver(player));
    }

    [Fact]
    public void A_taken_over_run_that_ends_on_the_game_over_panel_is_a_practice_row_and_never_a_stored_best()
    {
        using var player = new ReplayPlayer(Replay.Parse(Watched(), "watched.replay"));
        player.RunTo(500);
        var recorder = ReplayRecorder.TakeOver(player);
        var game = player.Game;
        var ship = PlaneController.Instance!;
        // A high score and almost no hit points: the first hit ends the run with a result that
        // would beat a stored best of 0, which must nevertheless stay 0.
        ship.coin = 99999;
        ship.HPmax = ship.preHP = 0.01f;
        Assert.True(game.StepUntil(() => UIManager.Instance!.gameOverPanel.activeSelf, 3000), "the ship was never hit");
        var row = Assert.Single(game.Desktop.Records.Of(Modes.Classic));
        Assert.True(row.Score >= 99999);
        Assert.True(row.Practice);
        Assert.Equal(0, game.World.Services.Preferences.GetInt(PrefKeys.ScoreClassic));
    }
}
