/*
 * Follows a request to watch a replay from the game's session to the host's answer, using a real
 * replay folder under the temp path. A test starts a game from a RunPlan, steps it to the menu,
 * sets Replay or LastRun on the session's Watch and then calls Asked or AskedReplay. A refusal
 * shows as a null answer, and its notice is read after one more step. Further tests cover the
 * checking of kept runs and the library's naming and pruning. The shared collection keeps these
 * tests from running beside others in it, as one of them redirects the process-wide Console.Error.
 */
using Cloudburst.Desktop;
using Cloudburst.Game.Replays;
using Cloudburst.Game.Shell;

namespace Cloudburst.Tests.Desktop;

/// <summary>The host's side of a records row's Watch: which file it plays, and the kept replays rows name.</summary>
[Collection(ConsoleAndEnvironment.Name)]
public sealed class WatchRowHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets a folder of its own, which
    /// Dispose removes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cb-watch-host-" + Guid.NewGuid().ToString("N"));
    private readonly ReplayLibrary _library;

    public WatchRowHostTests()
    {
        _library = new ReplayLibrary(Path.Combine(_dir, "data", "cloudburst", "replays"));
        // Made up front because tests write replay files straight into it, without going through
        // the library.
        Directory.CreateDirectory(_library.Folder);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only XDG_CONFIG_HOME has a value, and it points into the test's folder; other variables read
    /// as unset, so the machine's own configuration stays out of the run. A null library stands for
    /// a run that keeps no replays.
    /// </summary>
    private RunPlan Plan(ReplayLibrary? library) => new()
    {
        Options = new HostOptions(), Seed = 5, Script = Array.Empty<ScriptEvent>(), Settings = DesktopSettings.Defaults,
        Library = library, Environment = n => n == "XDG_CONFIG_HOME" ? Path.Combine(_dir, "config") : null,
    };

    [Fact]
    public void A_rows_request_plays_that_file_a_gone_one_is_told_on_screen_and_last_run_still_works()
    {
        // The requested file is the older of the two, so an answer that simply took the newest
        // would be noticed.
        string kept = Path.Combine(_library.Folder, "2026-12-20_10-00-00_classic_5000_record.replay");
        string newest = Path.Combine(_library.Folder, "2026-12-22_10-00-00_classic_10.replay");
        File.WriteAllText(kept, "x");
        File.WriteAllText(newest, "x");
        var plan = Plan(_library);
        using var game = plan.StartGame(plan.NewServices());
        Assert.True(game.StepUntil(() => game.IsControlShown("PressedButtonClassic"), 600));
        var request = game.Session.Watch;

        request.Replay = Path.GetFileName(kept);
        Assert.Equal(kept, plan.Asked(game));
        // Asking uses the request up; otherwise the same replay would be started again on the next
        // call.
        Assert.Null(plan.Asked(game));

        File.Delete(kept);
        request.Replay = Path.GetFileName(kept);
        Assert.Null(plan.Asked(game));
        // The notice reaches the screen's text during a step, so it cannot be read straight after
        // Asked.
        game.Step();
        Assert.Equal(RunPlan.GoneNotice, game.Desktop.Shell!.notice.text);
        Assert.True(game.Desktop.Shell!.noticeObj.activeInHierarchy);

        // A name that is not a plain replay file name never becomes a path.
        File.WriteAllText(Path.Combine(_dir, "data", "cloudburst", "secret.replay"), "x");
        // The file exists one level above the replay folder, so the null comes from the name being
        // refused and not from a missing file.
        request.Replay = "../secret.replay";
        Assert.Null(plan.Asked(game));

        request.LastRun = true;
        Assert.Equal(newest, plan.Asked(game));
        plan.FinishRecording();

        // Without a library (scripted, headless, --prefs) nothing is ever played.
        var bare = Plan(null);
        using var other = bare.StartGame(bare.NewServices());
        // This file is present and was just accepted by the other plan, so only the absent library
        // explains the null.
        other.Session.Watch.Replay = Path.GetFileName(newest);
        Assert.Null(bare.Asked(other));
    }

    [Theory]
    [InlineData("cut", "IT IS CUT SHORT")]
    [InlineData("oversize", "IT IS TOO LARGE")]
    [InlineData("fifo", "IT IS NOT A REGULAR FILE")]
    [InlineData("zero", "IT IS NOT A REGULAR FILE")]
    [InlineData("nan", "LINE ")]
    [InlineData("older", "IT WAS MADE BY AN EARLIER VERSION")]
    public void A_kept_replay_that_cannot_be_read_says_why_on_screen(string fault, string reason)
    {
        string name = "2026-12-20_10-00-00_classic_5000_record.replay";
        string path = Path.Combine(_library.Folder, name);
        string text = Cloudburst.Tests.Game.ReplayFileTests.Record(frames: 400).Whole;
        switch (fault)
        {
            // Drops the last line and keeps the newline before it: "a\nb\nc\n" becomes "a\nb\n".
            // The final newline is trimmed first, or the search would find that one and cut
            // nothing.
            case "cut": File.WriteAllText(path, text[..(text.TrimEnd('\n').LastIndexOf('\n') + 1)]); break;
            case "oversize":
                // One byte over the limit, set as a length without writing any content. The stream
                // is closed before the plan looks at the file.
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(Replay.MaxFileBytes + 1L);
                break;
            case "fifo": Cloudburst.Tests.Platform.OddFiles.Make("fifo", path); break;
            case "zero": Cloudburst.Tests.Platform.OddFiles.Make("zero", path); break;
            // Inserts a setting line with a value that is not a number. The reason is matched only
            // up to "LINE ", so the test does not depend on the line's position.
            case "nan": File.WriteAllText(path, text.Replace("links no", "pref Audio float:NaN\nlinks no")); break;
            case "older": File.WriteAllText(path, text.Replace("cloudburst-replay 1", "cloudburst-replay 0")); break;
        }
        var plan = Plan(_library);
        using var game = plan.StartGame(plan.NewServices());
        Assert.True(game.StepUntil(() => game.IsControlShown("PressedButtonClassic"), 600));
        game.Session.Watch.Replay = name;
        // Opening a pipe that has no writer can block, which is why the call goes through Quick.
        Assert.Null(Cloudburst.Tests.Platform.OddFiles.Quick(() => plan.AskedReplay(game)));
        game.Step();
        string said = game.Desktop.Shell!.notice.text;
        Assert.StartsWith(RunPlan.UnreadableNotice, said);
        Assert.Contains(reason, said);
        Assert.True(game.Desktop.Shell!.noticeObj.activeInHierarchy);
        plan.FinishRecording();
    }

    [Fact]
    public void Watch_last_run_with_nothing_kept_says_so_on_screen()
    {
        var plan = Plan(_library);
        using var game = plan.StartGame(plan.NewServices());
        Assert.True(game.StepUntil(() => game.IsControlShown("PressedButtonClassic"), 600));
        game.Session.Watch.LastRun = true;
        Assert.Null(plan.Asked(game));
        game.Step();
        Assert.Equal(RunPlan.NoneKeptNotice, game.Desktop.Shell!.notice.text);
        plan.FinishRecording();
    }

    [Fact]
    public void Each_kept_run_is_played_again_and_one_that_does_not_verify_is_kept_as_its_whole_session_with_a_note()
    {
        var plan = Plan(_library);
        var said = new StringWriter();
        // Kept so that the finally block can restore it; a failed assertion would otherwise leave
        // later tests writing into this buffer.
        var before = Console.Error;
        Console.SetError(said);
        try
        {
            using var game = plan.StartGame(plan.NewServices());
            Assert.True(game.StepUntil(() => game.IsControlShown("PressedButtonClassic"), 600));
            // An honest run and an altered one in the same session, so the check has one replay to
            // accept and one to replace.
            foreach (bool cheat in new[] { false, true })
            {
                game.Press("PressedButtonClassic");
                Assert.True(game.StepUntil(() => game.Playing, 600));
                game.Step(120);
                // A score no input made: the run's own replay cannot come out as recorded.
                if (cheat) Cloudburst.Game.Player.PlaneController.Instance!.coin += 50;
                game.Step(120);
                game.Key("P");
                game.Step(3);
                // Leaving through the pause panel ends the run and returns to the menu, from which
                // the next pass can start.
                game.Press("PressedButtonHomePausePanel");
                Assert.True(game.StepUntil(() => game.MenuShown, 600));
            }
            plan.FinishRecording();
            // The checks must finish before the counts and files below are read, because a failing
            // replay is replaced as part of its check.
            Assert.Equal(0, plan.Checks.Finish(TimeSpan.FromMinutes(2)));
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Equal(2, plan.Kept.Count);
        Assert.Equal((2, 1), (plan.Checks.Checked, plan.Checks.Replaced));
        // The honest run keeps the single-run format; the altered one below is stored in the
        // session format instead.
        Assert.Equal(Replay.FormatVersion, Replay.Load(plan.Kept[0]).Format);
        Assert.Equal(Replay.SessionFormat, Replay.Load(plan.Kept[1]).Format);
        Assert.Contains($"cloudburst: the kept replay {Path.GetFileName(plan.Kept[1])} did not verify on its own (the replay diverged at frame", said.ToString());
    }

    [Fact]
    public void A_run_is_kept_under_the_name_its_row_gave_it_and_rows_keep_their_replays_from_pruning()
    {
        var start = new DateTime(2026, 12, 1, 10, 0, 0);
        // Dated an hour before the other runs, so it would be the first to go if pruning went by
        // age alone.
        string linked = "2026-12-01_09-00-00_classic_700.replay";
        string named = _library.Save(new RecordedRun("named", "classic", 700, false, 0, 1, linked), start, n => n == linked);
        Assert.Equal(linked, Path.GetFileName(named));
        // Five more than the library keeps, which forces pruning. The callback names the file a
        // row still refers to.
        for (int i = 0; i < ReplayLibrary.Keep + 5; i++)
            _library.Save(new RecordedRun($"run {i}", "classic", i, false, 0, 1), start.AddMinutes(i), n => n == linked);
        var names = _library.Files().Select(Path.GetFileName).ToList();
        Assert.Contains(linked, names);
        // The linked file comes on top of the limit and does not take the place of a newer run.
        Assert.Equal(ReplayLibrary.Keep + 1, names.Count);
        // A name already taken, or one that is not a replay's, falls back to the date's name.
        string again = _library.Save(new RecordedRun("again", "classic", 700, false, 0, 1, linked), start.AddHours(1), n => n == linked);
        string odd = _library.Save(new RecordedRun("odd", "classic", 700, false, 0, 1, "../x.replay"), start.AddHours(2), n => n == linked);
        Assert.Equal(("2026-12-01_11-00-00_classic_700.replay", "2026-12-01_12-00-00_classic_700.replay"), (Path.GetFileName(again), Path.GetFileName(odd)));
        // The later save that asked for the same name must not have overwritten the first run's
        // content.
        Assert.Equal("named", File.ReadAllText(named));
    }
}
