/*
 * Follows preferences, play settings and records from the player's files into a recorded replay
 * and back out. RecordFrom plays a short scripted session on a given preferences file and returns
 * the replay text with the live game. One test feeds values that must be rejected and checks that
 * they stay out of the text; the other feeds unusual but valid spellings and compares the live
 * game with what the replay rebuilds. Both finish by playing the replay, where a null verdict
 * means it matched.
 */
using Cloudburst.Game.Replays;
using Cloudburst.Game.Scene;
using Cloudburst.Game.Shell;
using Cloudburst.Tests.Platform;

namespace Cloudburst.Tests.Game;

/// <summary>What the player's files hold reaches a replay only as values the game accepts, and comes back from it unchanged.</summary>
public class ReplayValuesTests
{
    private const string Script = """
        20 press PressedButtonClassic
        260 down 270 800
        400 move 150.25 780.5
        500 up
        """;

    /// <summary>
    /// The game is returned still running so that its state can be compared; the caller must
    /// dispose it.
    /// </summary>
    private static (string Text, HeadlessGame Game) RecordFrom(string prefsPath, int frames = 600)
    {
        var game = TestScene.StartGame(new HeadlessOptions { Seed = 3, SkipLoading = true, PreferencesPath = prefsPath });
        var recorder = ReplayRecorder.Attach(game);
        var runner = new ScriptRunner(ScriptFile.Parse(Script, "s"));
        while (game.Frame < frames)
        {
            runner.ApplyDue(game, null);
            game.Step();
        }
        return (recorder.EndSession(), game);
    }

    /// <summary>
    /// A value can fail by range or by type: Audio takes a float in the next test, yet 1.5, NaN and
    /// int:1 are refused here.
    /// </summary>
    [Theory]
    [InlineData("Audio = float:NaN")]
    [InlineData("Audio = float:Infinity")]
    [InlineData("Audio = float:-Infinity")]
    [InlineData("Audio = float:1.5")]
    [InlineData("Audio = int:1")]
    [InlineData("Mode = int:7")]
    [InlineData("Move = float:1")]
    [InlineData("ScoreClassic = int:-3")]
    public void A_value_the_game_never_writes_is_reported_and_read_as_missing_so_its_replay_plays(string line)
    {
        using var dir = new TempFolder();
        string path = dir.File("preferences.txt");
        string key = line[..line.IndexOf(' ')];
        File.WriteAllText(path, $"IsSetAudio = int:1\n{line}\n");
        var said = new List<string>();
        var prefs = new FilePreferences(path, said.Add, GameBootstrap.RecordKeys, GameBootstrap.CheckPreference);
        Assert.False(prefs.HasKey(key));
        Assert.Contains("line 2", Assert.Single(said));
        Assert.Contains("treated as missing", said[0]);

        var (text, game) = RecordFrom(path);
        game.Dispose();
        // The trailing space keeps the search from matching a longer key that starts the same way.
        Assert.DoesNotContain($"pref {key} ", text);
        using var player = new ReplayPlayer(Replay.Parse(text, "run.replay"));
        player.RunTo(int.MaxValue);
        Assert.Null(player.Verdict());
    }

    [Fact]
    public void Every_odd_but_accepted_value_of_every_file_comes_back_from_a_replay_unchanged()
    {
        using var dir = new TempFolder();
        string path = dir.File("preferences.txt");
        // Mixes a byte order mark, stray blanks, a plus sign, leading zeros, the largest int and
        // 1e-45, which parses to the smallest positive float.
        File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(
            "\uFEFF  Audio\t=   float:1e-45\r\nIsSetAudio = int:+1\r\nScoreClassic = int:000120\r\nMode=int:0\r\nScoreFreeStyle = int:2147483647\r\n"));
        File.WriteAllText(dir.File(PlaySettings.FileName),
            "music.volume = 4.9E-4\neffects.volume = -0\nwindow.scale = 1.50\nkeyboard.speed = 05\n  flashes =off  \n");
        File.WriteAllText(dir.File(RecordsTable.FileName),
            "classic 00012 3 5.04 0 2026-12-20T10:00:00 plain\nfreestyle 7 1 99999.96 2 2026-12-21T23:59:59 assisted\n");
        // Forty frames reach only the script's press at 20; the pointer input from 260 on is not
        // played.
        var (text, game) = RecordFrom(path, frames: 40);
        using (game)
        {
            var replay = Replay.Parse(text, "run.replay");
            var mine = game.World.Services.Preferences;
            var theirs = replay.NewPreferences();
            foreach (var key in Replay.PreferenceKeys)
            {
                // Presence is compared as well as value, since a missing key could read the same
                // as a stored default.
                Assert.Equal(mine.HasKey(key), theirs.HasKey(key));
                Assert.Equal(mine.GetInt(key), theirs.GetInt(key));
                // Comparing bits tells -0 from 0 and catches a change in the last digit.
                Assert.Equal(BitConverter.SingleToInt32Bits(mine.GetFloat(key)), BitConverter.SingleToInt32Bits(theirs.GetFloat(key)));
            }
            Assert.Equal(game.Session.Settings.Serialize(), replay.NewPlaySettings().Serialize());
            var table = game.Desktop.Records;
            var again = replay.NewRecords();
            foreach (int mode in new[] { Modes.Classic, Modes.Freestyle })
                Assert.Equal(table.Of(mode), again.Of(mode));
            using var player = new ReplayPlayer(replay);
            player.RunTo(int.MaxValue);
            Assert.Null(player.Verdict());
        }
    }
}
