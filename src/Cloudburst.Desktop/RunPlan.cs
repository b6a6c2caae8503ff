using Cloudburst.Game;
using Cloudburst.Platform;

namespace Cloudburst.Desktop;

/// <summary>Everything a run needs that was read and checked before any window opens.</summary>
internal sealed class RunPlan
{
    public required HostOptions Options { get; init; }
    public required ulong Seed { get; init; }
    public required IReadOnlyList<ScriptEvent> Script { get; init; }
    public required IReadOnlyDictionary<string, string> Settings { get; init; }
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

    public HeadlessOptions GameOptions(Services services) => GameOptions(services, PreferencesPath);

    private HeadlessOptions GameOptions(Services services, string? preferences) => new()
    {
        Seed = Seed,
        PreferencesPath = preferences,
        PreferencesReport = m => Console.Error.WriteLine($"cloudburst: {m}"),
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
        if (Options.Level is int level) GameStartOptions.For(game.World).StartLevel = level;
        return game;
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
    public static int Run(RunPlan plan, Services? services = null)
    {
        int skipped = 0;
        using var game = plan.StartGame(services ?? plan.NewServices());
        var runner = new ScriptRunner(plan.Script);
        int end = plan.EndFrame ?? 0;
        while (true)
        {
            ScriptSteps.ApplyDue(runner, game, _ => skipped++);
            if (StartupFailed(game)) return Program.StartFailed;
            if (game.Frame >= end || game.QuitRequested) break;
            game.Step();
        }
        game.World.Services.Preferences.Save();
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
