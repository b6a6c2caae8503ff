using System.Globalization;
using Cloudburst.Game.Game;

namespace Cloudburst.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    /// <summary>Seed of the game's random sources; null lets the host pick one from the clock.</summary>
    public ulong? Seed { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG of the last frame.</summary>
    public string? Screenshot { get; init; }
    public string? Script { get; init; }
    /// <summary>Echo each debug-log line to standard output as "frame TAB line".</summary>
    public bool Trace { get; init; }
    public string? Prefs { get; init; }
    /// <summary>No window: the same simulation as fast as it runs.</summary>
    public bool Headless { get; init; }
    public bool Gallery { get; init; }
    public bool Help { get; init; }
    /// <summary>Measure how many bullet sprites the drawing holds at 60 fps, searching up to this count.</summary>
    public int? BenchDraw { get; init; }
    public int? BenchQuad { get; init; }
    /// <summary>Report start-up time, CPU use and memory on standard error.</summary>
    public bool Timing { get; init; }
    /// <summary>Developer option: the level (1..100) a Classic run starts at.</summary>
    public int? Level { get; init; }
    /// <summary>Write the run's replay to this file.</summary>
    public string? Record { get; init; }
    /// <summary>Play this replay back in the window.</summary>
    public string? Replay { get; init; }
    /// <summary>Check this replay headless against its checksums.</summary>
    public string? VerifyReplay { get; init; }
    public bool Version { get; init; }
    /// <summary>Developer option: the balance bot plays a Classic run of this many levels (headless).</summary>
    public int? Bot { get; init; }
    /// <summary>Developer option: write the program's icons (PNG at 64, 128 and 256 px) into this folder.</summary>
    public string? WriteIcons { get; init; }
    /// <summary>Developer option: write every synthesised sound effect and music loop as a WAV file into this folder.</summary>
    public string? WriteSounds { get; init; }
    /// <summary>Developer option: the ship takes no damage (for screenshots and looking at late levels).</summary>
    public bool Invulnerable { get; init; }
}

/// <summary>The result of reading the command line: options, or a message saying what is wrong.</summary>
public readonly record struct ParsedCommandLine(HostOptions? Options, string? Error)
{
    public bool Ok => Options is not null;
}

/// <summary>
/// One option of the command line: its name (and one-letter form), the name of its value in the
/// usage text (none for a flag), its lines there, and how its value goes into <see cref="HostOptions"/>
/// (the options, or a message naming what is wrong with the value).
/// </summary>
public sealed record HostOption
{
    public required string Name { get; init; }
    public string? Short { get; init; }
    /// <summary>What the usage calls the value (S, N, FILE, DIR); null for a flag, which takes none.</summary>
    public string? Value { get; init; }
    public required string[] Help { get; init; }
    public required Func<HostOptions, string, ReadValue> Read { get; init; }

    public bool IsFlag => Value is null;
}

/// <summary>An option's value read into the options, or what is wrong with it.</summary>
public readonly record struct ReadValue(HostOptions? Options, string? Error);

/// <summary>Reads the command line. Every fault is reported by naming the option and what is wrong with it.</summary>
public static class CommandLine
{
    /// <summary>Every option, in the order the usage lists them: parsing, the usage text and the options all come from here.</summary>
    public static readonly HostOption[] Options =
    {
        new()
        {
            Name = "--seed", Value = "S", Help = ["seed of the game's random sources (a whole number from 0 to 18446744073709551615)"],
            Read = static (o, v) => ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed)
                ? Set(o with { Seed = seed })
                : Wrong($"--seed '{v}' is not a whole number from 0 to {ulong.MaxValue}"),
        },
        Whole("--frames", ["quit after N frames (1/60 s each)"], "a frame count", 1, int.MaxValue, static (o, n) => o with { Frames = n }),
        new()
        {
            Name = "--screenshot", Value = "FILE", Help = ["save a PNG of the last frame"],
            Read = static (o, v) => v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                ? Set(o with { Screenshot = v })
                : Wrong($"--screenshot '{v}' must name a .png file"),
        },
        Text("--script", "FILE", ["play a script of input events (press, down, move, up, key, keydown, keyup,",
            "pad, padbutton, focuslost, screenshot; see docs/command-line.md)"], static (o, v) => o with { Script = v }),
        Flag("--trace", ["echo each debug-log line to standard output as <frame><TAB><line>"], static o => o with { Trace = true }),
        Text("--prefs", "FILE", ["keep the stored preferences in FILE"], static (o, v) => o with { Prefs = v }),
        Flag("--headless", ["run the same simulation without a window, as fast as it runs"], static o => o with { Headless = true }),
        Flag("--gallery", ["open the bullet-pattern gallery instead of the game"], static o => o with { Gallery = true }),
        Whole("--bench-draw", ["measure how many 16x16 bullet sprites draw at 60 fps (searching up to N)"], "a sprite count", 1, 1_000_000,
            static (o, n) => o with { BenchDraw = n }),
        Whole("--bench-quad", ["for S seconds, a bare window presenting one full-screen picture (the anchor of the idle cost)"], "a number of seconds", 1, 3600,
            static (o, n) => o with { BenchQuad = n }, value: "S"),
        Flag("--timing", ["report start-up time, CPU use and memory on standard error"], static o => o with { Timing = true }),
        Whole("--level", ["developer option: a Classic run starts at level N (1 to 100)"], "a level", 1, GameStartOptions.MaxStartLevel,
            static (o, n) => o with { Level = n }),
        Text("--record", "FILE", ["write the run's replay to FILE (any run, headless and scripted too)"], static (o, v) => o with { Record = v }),
        Text("--replay", "FILE", ["play a replay back in the window (Space pauses, Right steps, F speeds up x4,",
            "T or pad Y takes over: play on from there as practice; with --record FILE it is kept there)"], static (o, v) => o with { Replay = v }),
        Text("--verify-replay", "FILE", ["run a replay headless: exit 0 when every checksum matches, 1 naming",
            "the frame where it diverged, 2 for a file that cannot be read"], static (o, v) => o with { VerifyReplay = v }),
        Flag("--version", ["print the game's version"], static o => o with { Version = true }, shortForm: "-v"),
        Whole("--bot", ["developer option (with --headless): the balance bot plays a Classic run",
            "of N levels through the pointer, then goes back to the menu"], "a number of levels", 1, GameStartOptions.MaxStartLevel,
            static (o, n) => o with { Bot = n }),
        Text("--write-icons", "DIR", ["developer option: write the icons (cloudburst-64.png, -128, -256) made",
            "from the game's sprites into DIR"], static (o, v) => o with { WriteIcons = v }),
        Text("--write-sounds", "DIR", ["developer option: write every sound effect and music loop the game",
            "synthesises as a WAV file (NAME.wav, 16-bit mono) into DIR"], static (o, v) => o with { WriteSounds = v }),
        Flag("--invulnerable", ["developer option: the ship is hit (flash, shake, sound) but loses nothing"], static o => o with { Invulnerable = true }),
        Flag("--help", ["show this text"], static o => o with { Help = true }, shortForm: "-h"),
    };

    private static ReadValue Set(HostOptions o) => new(o, null);
    private static ReadValue Wrong(string message) => new(null, message);

    private static HostOption Flag(string name, string[] help, Func<HostOptions, HostOptions> set, string? shortForm = null) =>
        new() { Name = name, Short = shortForm, Help = help, Read = (o, _) => Set(set(o)) };

    private static HostOption Text(string name, string value, string[] help, Func<HostOptions, string, HostOptions> set) =>
        new() { Name = name, Value = value, Help = help, Read = (o, v) => Set(set(o, v)) };

    // A whole number in a range; the message says what the number stands for.
    private static HostOption Whole(string name, string[] help, string what, int min, int max, Func<HostOptions, int, HostOptions> set, string value = "N") =>
        new()
        {
            Name = name, Value = value, Help = help,
            Read = (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                ? Set(set(o, n))
                : Wrong($"{name} '{v}' is not {what} (a whole number from {min} to {max})"),
        };

    /// <summary>The usage text: every option with its value and lines, then the keys.</summary>
    // Made when asked (--help, the tests), not at every start.
    public static string Usage => _usage ??= BuildUsage();
    private static string? _usage;

    // The options' lines start in this column; a longer head leaves two spaces before them.
    private const int HelpColumn = 21;

    private static string BuildUsage()
    {
        var b = new System.Text.StringBuilder();
        b.Append("usage: cloudburst [options]\n\n");
        foreach (var option in Options)
        {
            string head = "  " + (option.Short is null ? "" : option.Short + ", ") + option.Name + (option.IsFlag ? "" : " " + option.Value);
            b.Append(head.Length < HelpColumn ? head.PadRight(HelpColumn) : head + "  ").Append(option.Help[0]).Append('\n');
            for (int i = 1; i < option.Help.Length; i++) b.Append(' ', HelpColumn).Append(option.Help[i]).Append('\n');
        }
        b.Append("""

            Keys: arrows or WASD steer (Shift for fine moves), Space bombs; Escape, P or the pad's Start
            pause; in menus the arrows move the focus, Enter presses, Escape goes back (and asks to quit
            on the main menu); F11 or Alt+Enter toggles fullscreen; F12 saves a screenshot.
            """);
        return b.ToString();
    }

    /// <summary>Reads the options one by one, then checks the ones that cannot go together.</summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var read = ReadEach(args);
        if (read.Error is not null) return Fail(read.Error);
        var o = read.Options!;
        if (o.Help || o.Version || o.WriteIcons is not null) return new ParsedCommandLine(o, null);
        return FirstConflict(o) is { } conflict ? Fail(conflict) : new ParsedCommandLine(o, null);
    }

    private static ReadValue ReadEach(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var (option, name, inlineValue, error) = Recognise(args[i]);
            if (error is not null) return Wrong(error);
            if (!seen.Add(name)) return Wrong($"{name} is given twice");
            if (!TakeValue(option!, name, inlineValue, args, ref i, out var value, out error)) return Wrong(error!);
            var next = option!.Read(o, value);
            if (next.Error is not null) return next;
            o = next.Options!;
        }
        return Set(o);
    }

    // Only an unexpected argument's message names them.
    private static string ShortForms => string.Join(" and ", Options.Where(o => o.Short is not null).Select(o => o.Short).Order(StringComparer.Ordinal));

    // The option an argument names (its short form stands for the long one), and a value given
    // after '=' in the same argument.
    private static (HostOption? Option, string Name, string? InlineValue, string? Error) Recognise(string argument)
    {
        string arg = argument;
        foreach (var option in Options)
            if (option.Short == argument) arg = option.Name;
        if (!arg.StartsWith("--", StringComparison.Ordinal))
            return (null, arg, null, $"unexpected argument '{arg}' (options start with --, besides {ShortForms}; see --help)");
        string name = arg;
        string? inlineValue = null;
        int eq = arg.IndexOf('=');
        if (eq > 2)
        {
            name = arg[..eq];
            inlineValue = arg[(eq + 1)..];
        }
        foreach (var option in Options)
            if (option.Name == name) return (option, name, inlineValue, null);
        return (null, name, inlineValue, $"unknown option '{name}' (see --help)");
    }

    // An option's value: after '=', or the next argument unless that is an option; a flag takes none.
    private static bool TakeValue(HostOption option, string name, string? inlineValue, IReadOnlyList<string> args, ref int i,
        out string value, out string? error)
    {
        value = "";
        error = null;
        if (option.IsFlag)
        {
            if (inlineValue is not null) error = $"{name} takes no value, got '{inlineValue}'";
            return error is null;
        }
        if (inlineValue is not null) value = inlineValue;
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
        if (value.Length == 0) error = $"{name} needs a value";
        return error is null;
    }

    /// <summary>Options that cannot be given together, each with what the message says; the first that applies is reported.</summary>
    private static readonly (Func<HostOptions, bool> Applies, string Message)[] Conflicts =
    {
        (static o => o.VerifyReplay is not null && (o.Seed is not null || o.Frames is not null || o.Script is not null || o.Screenshot is not null
                || o.Gallery || o.Level is not null || o.Record is not null || o.Replay is not null || o.Prefs is not null || o.BenchDraw is not null),
            "--verify-replay takes everything from the replay; it can be given only with --trace"),
        (static o => o.Replay is not null && (o.Seed is not null || o.Script is not null || o.Gallery || o.Level is not null || o.Prefs is not null || o.BenchDraw is not null),
            "--replay takes the seed, input and settings from the replay; it can be given only with --frames, --screenshot, --trace, --timing and --record (where a run taken over is kept)"),
        (static o => o.Replay is not null && o.Headless,
            "--replay plays in the window; to check a replay without one, use --verify-replay"),
        (static o => o.Record is not null && o.Invulnerable,
            "--record cannot be given with --invulnerable: a replay plays by the game's rules, and an invulnerable ship breaks them"),
        (static o => o.Record is not null && o.Gallery,
            "--record records a run; the gallery is not one"),
        (static o => o.Headless && o.Screenshot is not null,
            "--screenshot needs a window to draw in; it cannot be used with --headless"),
        (static o => o.Headless && o.BenchQuad is not null,
            "--bench-quad measures a window; it cannot be used with --headless"),
        (static o => o.Headless && o.BenchDraw is not null,
            "--bench-draw measures drawing in a window; it cannot be used with --headless"),
        (static o => o.Gallery && o.Level is not null,
            "--level starts a Classic run at a later level; the gallery has no levels"),
        (static o => o.Bot is not null && (!o.Headless || o.Script is not null || o.Gallery),
            "--bot plays a run on its own without a window: give it with --headless, and without --script or --gallery"),
        (static o => o.Headless && o.Frames is null && o.Script is null && o.Bot is null,
            "--headless needs --frames N, --script FILE or --bot N, so that the run has an end"),
    };

    private static string? FirstConflict(HostOptions o)
    {
        foreach (var (applies, message) in Conflicts)
            if (applies(o)) return message;
        return null;
    }

    private static ParsedCommandLine Fail(string message) => new(null, message);
}
