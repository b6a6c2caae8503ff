using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Replays;
using Cloudburst.Game.Shell;
using Cloudburst.Platform.Host;

namespace Cloudburst.Desktop;

/// <summary>Everything a run needs that was read and checked before any window opens.</summary>
internal sealed class RunPlan
{
    public required HostOptions Options { get; init; }
    public required ulong Seed { get; init; }
    public required IReadOnlyList<ScriptEvent> Script { get; init; }
    public required IReadOnlyDictionary<string, string> Settings { get; init; }
    /// <summary>The replay to watch (--replay), read and checked before the window opens.</summary>
    public Replay? Replay { get; init; }
    /// <summary>Where an ordinary windowed game keeps its runs; null for every other run.</summary>
    public ReplayLibrary? Library { get; init; }

    /// <summary>The recorder of the game started last, when this run records.</summary>
    public ReplayRecorder? Recorder { get; private set; }
    /// <summary>Replays kept in the library by this process, newest last.</summary>
    public List<string> Kept { get; } = new();

    /// <summary>Each kept replay of a run alone played once more on a worker, and kept as the whole session should it not verify.</summary>
    public KeptRunChecks Checks { get; } = new(m => Console.Error.WriteLine($"cloudburst: {m}"));

    /// <summary>How long the close waits for kept runs still being checked before it keeps them as the whole session.</summary>
    public static readonly TimeSpan CheckCloseWait = TimeSpan.FromSeconds(1.5);

    /// <summary>At the process's end: the checks of kept runs finish (or their runs are kept as the whole session).</summary>
    public void FinishChecks() => Checks.Finish(CheckCloseWait);

    /// <summary>Where the environment variables come from (tests give their own).</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>The frame after which the run ends by itself, or null to run until the window closes.</summary>
    public int? EndFrame => Options.Frames ?? (Options.Script is not null && Options.Headless ? new ScriptRunner(Script).LastFrame : null);

    /// <summary>
    /// Where the preferences live: the --prefs file, else the player's own file in the
    /// configuration folder (which may not exist yet) for an ordinary windowed game, else null.
    /// Scripted and headless runs keep them in memory, so that they repeat exactly and never
    /// change the player's records.
    /// </summary>
    public string? PreferencesPath => PreferencesPlace(out _);

    private string? PreferencesPlace(out string? problem)
    {
        problem = null;
        if (Options.Prefs is not null) return Options.Prefs;
        if (Options.Headless || Options.Script is not null || Options.Gallery) return null;
        return ConfigFolder.Locate(Environment, out problem) is { } folder ? Path.Combine(folder, FilePreferences.FileName) : null;
    }

    /// <summary>
    /// The preferences file made ready to use: the player's configuration folder is created
    /// (owner-only) when missing. Null when preferences stay in memory; when that is because they
    /// cannot be kept, <paramref name="problem"/> says why.
    /// </summary>
    public string? PreparePreferences(out string? problem)
    {
        string? path = PreferencesPlace(out problem);
        if (path is null || Options.Prefs is not null) return path;
        problem = ConfigFolder.Create(Path.GetDirectoryName(path)!);
        return problem is null ? path : null;
    }

    /// <summary>
    /// An ordinary windowed game: the player's own preferences, runs kept in the library. A game
    /// with the invulnerable ship is not one: its runs would not play back by the game's rules, so
    /// none is kept (and --record refuses it).
    /// </summary>
    public bool Ordinary => IsOrdinary(Options);

    public static bool IsOrdinary(HostOptions o) =>
        !o.Invulnerable && !o.Headless && o.Script is null && !o.Gallery && o.Replay is null && o.Prefs is null && o.BenchDraw is null;

    public HeadlessOptions GameOptions(Services services) => GameOptions(services, PreferencesPath);

    private HeadlessOptions GameOptions(Services services, string? preferences) => new()
    {
        Seed = Seed,
        PreferencesPath = preferences,
        ReplayFolder = Library?.Folder,
        PreferencesReport = m => Console.Error.WriteLine($"cloudburst: {m}"),
        PreferencesInBackground = true,
        SkipLoading = false,
        Gallery = Options.Gallery,
        EchoTrace = Options.Trace,
        Services = services,
    };

    /// <summary>Starts the game for this plan, with the developer start level applied.</summary>
    public HeadlessGame StartGame(Services services)
    {
        string? preferences = PreparePreferences(out string? problem);
        var game = HeadlessGame.Start(GameOptions(services, preferences));
        if (problem is not null)
        {
            // Said once, plainly: nothing of this session's records and settings will be kept.
            string message = $"preferences: {problem}; records and settings are kept in memory for this session only";
            Console.Error.WriteLine($"cloudburst: {message}");
            game.World.Log.Write(message);
        }
        if (Options.Level is int level) game.Session.StartOptions.StartLevel = level;
        game.Session.StartOptions.Invulnerable = Options.Invulnerable;
        if ((Options.Record is not null || Library is not null) && !Options.Invulnerable)
        {
            Recorder = ReplayRecorder.Attach(game, Options.Level ?? 1);
            var records = game.Desktop.Records;
            if (Library is { } library) Recorder.RunEnded += run => Keep(library, run, records);
        }
        return game;
    }

    /// <summary>Keeps the replay of a run taken over from a watched replay, beside the other kept runs.</summary>
    public void KeepTakenOver(ReplayLibrary library, RecordedRun run, RecordsTable records) => Keep(library, run, records);

    private void Keep(ReplayLibrary library, RecordedRun run, RecordsTable records)
    {
        try
        {
            string path = library.Save(run, DateTime.Now, records.Links);
            Kept.Add(path);
            Checks.Check(run, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cloudburst: the run's replay could not be kept in {library.Folder}: {e.Message}");
        }
        finally
        {
            TidyAfterRun();
        }
    }

    /// <summary>
    /// A run has just ended (its panel is up, nothing moves): the garbage of the run and of its
    /// replay is collected now, and the C heap's freed memory given back, rather than piling up
    /// under the collector's first-generation budget (tens of MiB on a many-core machine) until
    /// some later moment. About 10–15 ms, once a run, on a panel where nothing moves.
    /// </summary>
    private static void TidyAfterRun()
    {
        // Aggressive: the regions the collection frees are handed back to the system at once,
        // not kept for later growth (a checked run's world leaves tens of MiB of them).
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBack();
    }

    private int _tidiedAfterChecks;

    /// <summary>
    /// Once the kept runs' checks have played another run through and no run is in play (a run's
    /// panel, the menu), their garbage is collected as a run's own is (<see cref="TidyAfterRun"/>),
    /// rather than left to raise the heap's high-water mark run after run. Called every frame;
    /// nothing to do most of them.
    /// </summary>
    public void TidyAfterChecks(bool playing)
    {
        int done = Checks.Checked;
        if (done == _tidiedAfterChecks || playing || Checks.Busy) return;
        _tidiedAfterChecks = done;
        TidyAfterRun();
    }

    /// <summary>The newest replay in the library: this process's last kept run, else the folder's newest.</summary>
    public string? LastKept() => Kept.Count > 0 && File.Exists(Kept[^1]) ? Kept[^1] : Library?.Last();

    /// <summary>Said on screen when a records row's replay has gone from the folder since the session began.</summary>
    internal const string GoneNotice = "THAT RUN'S REPLAY\nIS NO LONGER KEPT";

    /// <summary>Said on screen when Watch last run is pressed before any run has been kept.</summary>
    internal const string NoneKeptNotice = "NO RUN IS KEPT YET:\nPLAY ONE TO WATCH IT";

    /// <summary>
    /// The replay the player asked the game to play since the last call (the last run, or a
    /// records row's run), or null for none; a row whose replay has since gone is told on screen.
    /// </summary>
    public string? Asked(HeadlessGame game)
    {
        var request = game.Session.Watch;
        bool last = request.TakeLastRun();
        string? row = request.TakeReplay();
        if (Library is not { } library) return null;
        if (row is not null)
        {
            if (library.Find(row) is { } path) return path;
            game.Notice(GoneNotice);
            return null;
        }
        if (!last) return null;
        if (LastKept() is { } newest) return newest;
        game.Notice(NoneKeptNotice);
        return null;
    }

    /// <summary>Said on screen, with the reason below it, when the replay asked for cannot be played.</summary>
    internal const string UnreadableNotice = "THAT RUN'S REPLAY\nCANNOT BE PLAYED:";

    /// <summary>
    /// The replay the player asked for (see <see cref="Asked"/>), read; one that cannot be read is
    /// said on standard error in full and on screen in a few words, as a gone one is.
    /// </summary>
    public Replay? AskedReplay(HeadlessGame game)
    {
        if (Asked(game) is not { } path) return null;
        string brief;
        try
        {
            return Replay.Load(path);
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"cloudburst: {e.Message}");
            brief = e.Brief ?? (System.Text.RegularExpressions.Regex.Match(e.Message, @":(\d+): ") is { Success: true } m ? $"line {m.Groups[1].Value} is damaged" : "it is damaged");
        }
        catch (FileNotFoundException)
        {
            game.Notice(GoneNotice);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cloudburst: the replay '{path}' cannot be read: {e.Message}");
            brief = e.Message.Contains("not a regular file", StringComparison.Ordinal) ? "it is not a regular file" : "it cannot be read";
        }
        game.Notice(UnreadableNotice + "\n" + Echo.Clip(brief, 40).ToUpperInvariant(), 4f);
        return null;
    }

    /// <summary>Set when the --record file could not be written.</summary>
    public bool RecordingFailed { get; private set; }

    /// <summary>
    /// Ends the recording of the game started last: a run still in play is kept, and the --record
    /// file is written. False when that file could not be written (reported).
    /// </summary>
    public bool FinishRecording()
    {
        if (Recorder is not { } recorder) return true;
        Recorder = null;
        string text = recorder.EndSession();
        if (Options.Record is not { } path) return true;
        try
        {
            ReplayFiles.WriteText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cloudburst: --record '{path}' cannot be written: {e.Message}");
            RecordingFailed = true;
            return false;
        }
    }

    public Services NewServices() => new() { Settings = Settings };
}

/// <summary>Applies a script's due events; an event the game cannot carry out is reported and skipped.</summary>
internal static class ScriptSteps
{
    public static void ApplyDue(ScriptRunner runner, HeadlessGame game, Action<string>? screenshot) =>
        runner.ApplyDue(game, screenshot, (e, why) =>
            Console.Error.WriteLine($"cloudburst: script line {e.Line}, frame {game.Frame}: {why}; the event is skipped"));
}

/// <summary>The same simulation as the window runs, with no window at all: nothing here touches Raylib.</summary>
internal static class HeadlessRunner
{
    /// <summary>Says on standard error that the run ended through the quit question, and when.</summary>
    public static void QuitReport(HeadlessGame game) =>
        Console.Error.WriteLine($"cloudburst: quit from the menu after frame {game.Frame}");

    public static int Run(RunPlan plan, Services? services = null)
    {
        int skipped = 0;
        using var game = plan.StartGame(services ?? plan.NewServices());
        var runner = new ScriptRunner(plan.Script);
        var bot = plan.Options.Bot is int levels ? new BotPilot(game, levels) : null;
        int end = plan.EndFrame ?? (bot is not null ? ScriptFile.MaxFrame : 0);
        while (true)
        {
            ScriptSteps.ApplyDue(runner, game, _ => skipped++);
            if (StartupFailed(game)) return ExitCode.StartFailed;
            bot?.Step();
            if (game.QuitRequested)
            {
                QuitReport(game);
                break;
            }
            if (game.Frame >= end || bot is { Done: true }) break;
            game.Step();
        }
        if (bot is not null)
            Console.WriteLine($"bot: {(bot.Done ? "left the run" : "still playing")} at frame {game.Frame}, level {game.Level}, score {game.Score}");
        game.World.Services.Preferences.Save();
        game.World.Services.Preferences.Flush();
        if (skipped > 0)
            Console.Error.WriteLine($"headless run: {skipped} screenshot event{(skipped == 1 ? " was" : "s were")} skipped (there is no window to draw in)");
        return 0;
    }

    /// <summary>True (and said on standard error) once the game's start-up load has failed.</summary>
    public static bool StartupFailed(HeadlessGame game)
    {
        if (game.StartupError is not { } error) return false;
        Console.Error.WriteLine($"cloudburst: the game could not start: {error}");
        return true;
    }
}
