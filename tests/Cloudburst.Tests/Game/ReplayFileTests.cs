/*
 * Checks that a recorded session, and each run cut out of it, plays again to the same checksums,
 * and that altered or malformed replays are caught. `Record` plays a script with a
 * `ReplayRecorder` attached and returns the runs with the text of the whole session. `Verify`
 * parses such a text and plays it to its end, after which the player's verdict is null or tells
 * where the game diverged. Other tests edit the recorded text first, feed the parser broken files,
 * or drive the game by window pointer or bot in place of the script.
 */
using Cloudburst.Game.Ads;
using Cloudburst.Game.Replays;

namespace Cloudburst.Tests.Game;

/// <summary>Replays: recording a session, verifying it against its checksums, refusing bad files.</summary>
public class ReplayFileTests
{
    // A Classic run steered about, back to the menu from the pause panel, then a Freestyle run.
    private const string Session = """
        20 press PressedButtonClassic
        260 down 270 800
        300 move 150 780
        400 move 400 760
        520 move 270 700
        640 move 120 820
        760 move 420 760
        900 up
        1000 key P
        1010 press PressedButtonHomePausePanel
        1040 press PressedButtonFreestyle
        1300 down 270 800
        1320 move 200 700
        1500 up
        """;

    /// <summary>
    /// The last event falls at 1500, itself a checksum frame; ending at 1600 adds a final checksum
    /// that is not on the regular step of 300.
    /// </summary>
    private const int SessionFrames = 1600;

    /// <summary>Plays the session script with a recorder attached; returns the runs it handed over and the whole session's replay.</summary>
    internal static (List<RecordedRun> Runs, string Whole) Record(string script = Session, int frames = SessionFrames, ulong seed = 7,
        IPreferences? prefs = null, Dictionary<string, string>? settings = null, PlaySettings? play = null)
    {
        var services = new Services();
        if (prefs is not null) services.Preferences = prefs;
        if (settings is not null) services.Settings = settings;
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = seed, SkipLoading = true, Services = services, Settings = play });
        var recorder = ReplayRecorder.Attach(game);
        var runs = new List<RecordedRun>();
        recorder.RunEnded += runs.Add;
        var runner = new ScriptRunner(ScriptFile.Parse(script, "session"));
        while (game.Frame < frames)
        {
            // Events are applied before the step, so one marked 260 acts in the step that begins
            // at frame 260. Swapping the two lines would shift the input by one frame.
            runner.ApplyDue(game, null);
            game.Step();
        }
        // `runs` is the very list that the handler adds to, so a run handed over while
        // `EndSession` works still reaches the caller.
        return (runs, recorder.EndSession());
    }

    /// <summary>
    /// `int.MaxValue` means up to the replay's own end; the player stops there by itself. The
    /// caller has to dispose of the player, which holds a running game.
    /// </summary>
    private static ReplayPlayer Verify(string text)
    {
        var player = new ReplayPlayer(Replay.Parse(text, "run.replay"));
        player.RunTo(int.MaxValue);
        return player;
    }

    [Fact]
    public void Each_run_of_a_session_is_handed_over_and_verifies_with_every_checksum_matching()
    {
        var (runs, whole) = Record();
        Assert.Equal(new[] { "classic", "freestyle" }, runs.Select(r => r.Mode));
        Assert.True(runs[0].Score > 0, "the Classic run should have scored");
        // Left from the pause panel, the run keeps no record (the game keeps them at game over and the win).
        Assert.False(runs[0].Record);
        Assert.True(runs[0].EndFrame <= runs[1].StartFrame);

        foreach (var text in runs.Select(r => r.Text).Append(whole))
        {
            var replay = Replay.Parse(text, "run.replay");
            // The last checksum lies on the end frame itself, so no stretch at the end goes
            // unchecked.
            Assert.Equal(replay.End, replay.Checks[^1].Frame);
            using var player = Verify(text);
            Assert.Null(player.Verdict());
            Assert.Equal(replay.End, player.Frame);
        }
        // Each run begun from the menu is a replay of its own: it begins two frames before its
        // play, holds none of the session's input before that, and is watched from its first frame.
        var whole1 = Replay.Parse(whole, "whole");
        Assert.Equal(Replay.SessionFormat, whole1.Format);
        foreach (var run in runs)
        {
            var own = Replay.Parse(run.Text, "own");
            Assert.Equal(Replay.FormatVersion, own.Format);
            // A run's own replay counts its frames from `Origin`. With an origin of 1100, for
            // instance, an event at session frame 1300 would stand in it as frame 200, and the
            // run's end is shifted in the same way.
            Assert.Equal(run.StartFrame - RunEntry.PlayBegins, own.Entry!.Origin);
            Assert.Equal(run.EndFrame - own.Entry.Origin, own.End);
            Assert.Equal(0, own.Watch);
            // The range takes in the origin and leaves out the end frame: input given in the frame
            // where the run ended belongs to what follows it.
            Assert.Equal(whole1.Events.Where(e => e.Frame >= own.Entry.Origin && e.Frame < run.EndFrame).Select(e => (e.Frame - own.Entry.Origin, e.Kind, string.Join(' ', e.Args))),
                own.Events.Select(e => (e.Frame, e.Kind, string.Join(' ', e.Args))));
        }
        var second = Replay.Parse(runs[1].Text, "second");
        Assert.Equal("freestyle", second.Mode);
        Assert.Equal(runs[1].Score, second.Score);
        // The session holds 17 events: eleven from the script's other lines and two for each of
        // its three presses. Half of that, rounded down, is 8, so the second run may hold at most
        // 7.
        Assert.True(second.Events.Count < whole1.Events.Count / 2, "the second run's replay should hold its own input only");
    }

    [Fact]
    public void The_events_read_back_as_the_script_that_made_them()
    {
        var (_, whole) = Record();
        var replay = Replay.Parse(whole, "whole");
        // A press is recorded as what it does: the pointer down and up over the control.
        var script = ScriptFile.Parse(Session, "session").Where(e => e.Kind != "press");
        // Frames 20, 1010 and 1040 are those of the three presses. They are left out on both
        // sides, because a press reads back as other events than the script names.
        Assert.Equal(script.Select(e => $"{e.Frame} {e.Kind} {string.Join(' ', e.Args)}"),
            replay.Events.Where(e => e.Frame is not (20 or 1010 or 1040)).Select(e => $"{e.Frame} {e.Kind} {string.Join(' ', e.Args)}"));
        Assert.Equal(new[] { "down", "up" }, replay.Events.Where(e => e.Frame == 1040).Select(e => e.Kind));
        // One checksum comes every 300 frames, and one more at the end.
        Assert.Equal(new[] { 300, 600, 900, 1200, 1500, 1600 }, replay.Checks.Select(c => c.Frame));
    }

    /// <summary>
    /// A change shows up no earlier than the next checksum: an event altered at 400 passes 300 and
    /// fails at 600, one at 1320 fails at 1500. With the change at 260 the very first checksum
    /// fails, so there is no earlier match to report.
    /// </summary>
    [Theory]
    [InlineData("400 move 400 760", "400 move 401 760", 600)]
    [InlineData("1320 move 200 700", "1320 move 200 699", 1500)]
    [InlineData("260 down 270 800", "261 down 270 800", 300)]
    public void A_replay_edited_by_one_event_fails_at_the_first_checksum_after_it(string line, string edited, int frame)
    {
        var (_, whole) = Record();
        // If the line were missing, `Replace` would change nothing and the test would verify an
        // unedited replay.
        Assert.Contains(line + "\n", whole);
        using var player = Verify(whole.Replace(line + "\n", edited + "\n"));
        Assert.Equal(frame, player.DivergedAt);
        Assert.Contains($"diverged at frame {frame}", player.Verdict());
        Assert.Contains(frame > 300 ? $"last matched at frame {frame - 300}" : "no earlier checksum", player.Verdict());
    }

    [Fact]
    public void A_press_the_replayed_game_cannot_carry_out_is_a_divergence_at_its_frame()
    {
        var (_, whole) = Record();
        // The win panel is not up at frame 1040, so its button cannot be pressed. The refusal is
        // itself the divergence, reported at that frame and not at the checksum of 1200.
        using var player = Verify(whole.Replace("1040 down", "1040 press PressedButtonRestartWinPanel\n1040 down"));
        Assert.Equal(1040, player.DivergedAt);
        Assert.Contains("cannot be carried out", player.Verdict());
        // The count of later refusals is left out of the verdict when there are none.
        Assert.DoesNotContain("later", player.Verdict());
    }

    [Fact]
    public void After_a_refused_press_the_frames_other_events_land_in_it_and_later_refusals_are_counted()
    {
        var (_, whole) = Record();
        Assert.Contains("\n1320 move", whole);
        var text = whole.Replace("1040 down", "1040 press PressedButtonRestartWinPanel\n1040 down")
            .Replace("\n1320 move", "\n1320 press RestartBtnPausePanel\n1320 press RestartBtnGameOverPanel\n1320 move");
        using var player = new ReplayPlayer(Replay.Parse(text, "edited.replay"));
        // Running to 1041 plays the step of frame 1040 and stops before the next one, while the
        // pointer is still down.
        player.RunTo(1041);
        // The click recorded after the refused press went down in frame 1040 (its release comes a frame later).
        Assert.True(player.Game.World.Input.pointerHeld);
        player.RunTo(int.MaxValue);
        Assert.Equal(1040, player.DivergedAt);
        // The first refusal sets `DivergedAt`, which then stays put; just the two presses added at
        // 1320 are counted here.
        Assert.Equal(2, player.RefusedSince);
        Assert.EndsWith("; 2 later presses could not be carried out either", player.Verdict());
    }

    [Fact]
    public void A_run_starts_from_the_recorded_preferences_and_settings_and_never_writes_them()
    {
        // Each value differs from what a plain start would be expected to use, so a replay that
        // ignored the recorded ones would show. The stored best of 1,000,000 is far beyond what
        // this short run scores.
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.Move, Modes.MoveTouch);
        prefs.SetInt(PrefKeys.ScoreClassic, 1_000_000);
        prefs.SetFloat(PrefKeys.Audio, 0.25f);
        prefs.SetInt(PrefKeys.IsSetAudio, 1);
        var play = new PlaySettings { KeyboardSpeed = 5, AssistReviveShield = true };
        // An advertising identifier brings the stand-in revive break, which changes what a game over offers.
        var (runs, _) = Record(prefs: prefs, settings: new() { [AdsManager.GameIdSetting] = "3417255" }, play: play);
        var replay = Replay.Parse(runs[0].Text, "touch");
        Assert.Contains(("keyboard.speed", "5"), replay.Play);
        Assert.Contains(("assist.revive.shield", "on"), replay.Play);
        Assert.Equal("3417255", replay.Settings[AdsManager.GameIdSetting]);
        Assert.Equal("touch", replay.Control);
        Assert.False(replay.Record, "a run below the stored best sets no record");
        // The volume is carried as a float, with the integer slot left at 0.
        Assert.Contains(new ReplayPreference(PrefKeys.Audio, true, 0, 0.25f), replay.Preferences);

        using var player = Verify(runs[0].Text);
        Assert.Null(player.Verdict());
        Assert.IsType<StandInAdService>(player.Game.World.Services.Ads);
        var replayed = player.Game.Session.Settings;
        Assert.NotSame(play, replayed);
        // The settings hold the recorded values, but in an object of their own without a file
        // path, so the player has nowhere to save them.
        Assert.True(replayed.KeyboardSpeed == 5 && replayed.AssistReviveShield && replayed.FilePath is null);
        // The original store is untouched by playing; the player's game has a store of its own.
        Assert.NotSame(prefs, player.Game.World.Services.Preferences);
        Assert.Equal(1_000_000, prefs.GetInt(PrefKeys.ScoreClassic));
    }

    /// <summary>
    /// A run counts as a record when the stored best rises while it is being played. The best goes
    /// from 50 to 60 during the first run; it stays at 60 through the second, which therefore sets
    /// none.
    /// </summary>
    [Fact]
    public void A_run_sets_a_record_when_the_game_raises_its_stored_best()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.ScoreClassic, 50);
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = 2, SkipLoading = true, Services = new Services { Preferences = prefs } });
        var recorder = ReplayRecorder.Attach(game);
        var runs = new List<RecordedRun>();
        recorder.RunEnded += runs.Add;
        for (int run = 0; run < 2; run++)
        {
            game.Press("PressedButtonClassic");
            game.Step(300);
            // What the game does at a game over that beats the best: the first run only.
            if (run == 0) prefs.SetInt(PrefKeys.ScoreClassic, 60);
            // The run has to be left before the next begins: the recorder hands it over at its
            // end, with the best as it stands by then.
            game.Key("P");
            game.Step(3);
            game.Press("PressedButtonHomePausePanel");
            game.Step(30);
        }
        Assert.Equal(new[] { true, false }, runs.Select(r => r.Record));
        Assert.Contains("\nrecord yes\n", runs[0].Text);
        Assert.Contains("\nrecord no\n", runs[1].Text);
    }

    /// <summary>
    /// 700 frames end inside the Classic run but are enough for checksums at 300, 600 and 700.
    /// </summary>
    private static string Valid() => Record(frames: 700).Whole;

    [Theory]
    [InlineData("", 1, "the file is empty")]
    [InlineData("\n\n# nothing\n", 1, "the file is empty")]
    [InlineData("hello\n", 1, "not a replay")]
    [InlineData("cloudburst-replay 0\ngame 0.1\nseed 1\nend 0\n0 check 0000000000000000\n", 1, "format 0, older than the format 1")]
    [InlineData("cloudburst-replay 3\n", 1, "format 3, newer than the format 2")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nend 0\n0 check 0000000000000000\n", 4, "no 'seed' line")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\nseed 2\n", 4, "'seed' is given twice")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\ncolour blue\n", 4, "unknown header line 'colour'")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\npref Audio loud\n", 4, "not int:N or float:X")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\nsetting ads.gameId\n", 4, "'setting' takes a key and a value")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\nplay keyboard.speed 9\n", 4, "'play' takes a desktop setting and its value")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\nend 10\n5 move 1 2\n3 up\n", 6, "frame 3 comes after frame 5")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\nend 10\n5 jump\n", 5, "unknown event 'jump'")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\nend 10\n10 check 12345\n", 5, "16 hexadecimal digits")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\nend 10\n12 up\n", 5, "past the replay's end")]
    [InlineData("cloudburst-replay 1\ngame 0.1\nseed 1\nend 10\n5 screenshot a.png\n", 5, "input only")]
    public void A_malformed_file_is_refused_naming_its_line(string text, int line, string message)
    {
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text, "bad.replay"));
        Assert.Contains($"bad.replay:{line}:", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_replay_cut_short_is_refused_at_its_last_line()
    {
        string text = Valid();
        var lines = text.TrimEnd('\n').Split('\n');
        // Cut at a line end: the final checksum is missing.
        string cut = string.Join('\n', lines[..^1]) + "\n";
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(cut, "cut.replay"));
        Assert.Contains($"cut.replay:{lines.Length - 1}:", e.Message);
        Assert.Contains("cut short", e.Message);
        // Cut inside the last line: that line is named.
        string mid = text[..(text.Length - 10)];
        e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(mid, "mid.replay"));
        Assert.Contains($"mid.replay:{lines.Length}:", e.Message);
    }

    [Fact]
    public void Recording_a_window_pointer_keeps_only_changes_and_replays_the_same_game()
    {
        // The window hands the pointer's state every display frame; unchanged states record nothing.
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = 3, SkipLoading = true });
        var recorder = ReplayRecorder.Attach(game);
        game.Press("PressedButtonClassic");
        for (int f = 0; f < 400; f++)
        {
            // The integer division keeps the position still for 50 frames at a time: x is 200 up
            // to frame 49, 220 from 50, and 340 from 350 on.
            var at = new System.Numerics.Vector2(200 + (f / 50) * 20, 800);
            game.Apply(InputEvent.Pointer(f is > 250 and < 350, at));
            game.Step();
        }
        var replay = Replay.Parse(recorder.EndSession(), "window");
        // The first down and up are the menu press. Moves follow at f = 0, 50, 100, 150, 200 and
        // 250, the button goes down at 251, and another move comes at 300. At 350 position and
        // button change together, and the move is recorded before the up. The 400 states thus
        // leave ten events.
        Assert.Equal(new[] { "down", "up", "move", "move", "move", "move", "move", "move", "down", "move", "move", "up" },
            replay.Events.Select(e => e.Kind));
        using var player = new ReplayPlayer(replay);
        player.RunTo(replay.End);
        Assert.Null(player.Verdict());
    }

    [Fact]
    public void The_bot_plays_a_Classic_run_through_the_pointer_and_its_replay_verifies()
    {
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = 11 });
        var recorder = ReplayRecorder.Attach(game);
        var runs = new List<RecordedRun>();
        recorder.RunEnded += runs.Add;
        var bot = new BotPilot(game, levels: 2);
        // The frame limit turns a bot that gets stuck into a failed assertion instead of an
        // endless loop.
        while (!bot.Done && game.Frame < 20_000)
        {
            // The bot gives its input before the frame is stepped, the same order in which
            // `Record` applies its script.
            bot.Step();
            game.Step();
        }
        Assert.True(bot.Done, "the bot never left its run");
        Assert.True(UIManager.Instance!.genEnemy_Left!.level >= 2);
        var run = Assert.Single(runs);
        Assert.Equal("classic", run.Mode);
        var replay = Replay.Parse(run.Text, "bot");
        Assert.Equal("touch", replay.Control);
        using var player = new ReplayPlayer(replay);
        player.RunTo(replay.End);
        Assert.Null(player.Verdict());
    }

    [Fact]
    public void A_host_notice_during_the_recorded_run_does_not_count_as_a_divergence()
    {
        using var game = TestScene.StartGame(new HeadlessOptions { Seed = 4, SkipLoading = true });
        var recorder = ReplayRecorder.Attach(game);
        game.Press("PressedButtonClassic");
        game.Step(250);
        // Shown over frames 250 to 400, across the checksum of frame 300.
        game.Notice("SCREENSHOT SAVED", seconds: 2.5f);
        // This brings the session to frame 600, so one checksum is taken while the notice shows
        // and the last one after it has gone.
        game.Step(350);
        using var player = new ReplayPlayer(Replay.Parse(recorder.EndSession(), "notice"));
        player.RunTo(int.MaxValue);
        Assert.Null(player.Verdict());
    }
}
