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

/// <summary>Reads the command line. Every fault is reported by naming the option and what is wrong with it.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        usage: cloudburst [options]

          --seed S           seed of the game's random sources (a whole number from 0 to 18446744073709551615)
          --frames N         quit after N frames (1/60 s each)
          --screenshot FILE  save a PNG of the last frame
          --script FILE      play a script of input events (press, down, move, up, key, keydown, keyup,
                             pad, padbutton, focuslost, screenshot; see docs/command-line.md)
          --trace            echo each debug-log line to standard output as <frame><TAB><line>
          --prefs FILE       keep the stored preferences in FILE
          --headless         run the same simulation without a window, as fast as it runs
          --gallery          open the bullet-pattern gallery instead of the game
          --bench-draw N     measure how many 16x16 bullet sprites draw at 60 fps (searching up to N)
          --bench-quad S     for S seconds, a bare window presenting one full-screen picture (the anchor of the idle cost)
          --timing           report start-up time, CPU use and memory on standard error
          --level N          developer option: a Classic run starts at level N (1 to 100)
          --record FILE      write the run's replay to FILE (any run, headless and scripted too)
          --replay FILE      play a replay back in the window (Space pauses, Right steps, F speeds up x4,
                             T or pad Y takes over: play on from there as practice; with --record FILE it is kept there)
          --verify-replay FILE  run a replay headless: exit 0 when every checksum matches, 1 naming
                             the frame where it diverged, 2 for a file that cannot be read
          -v, --version      print the game's version
          --bot N            developer option (with --headless): the balance bot plays a Classic run
                             of N levels through the pointer, then goes back to the menu
          --write-icons DIR  developer option: write the icons (cloudburst-64.png, -128, -256) made
                             from the game's sprites into DIR
          --write-sounds DIR developer option: write every sound effect and music loop the game
                             synthesises as a WAV file (NAME.wav, 16-bit mono) into DIR
          --invulnerable     developer option: the ship is hit (flash, shake, sound) but loses nothing
          -h, --help         show this text

        Keys: arrows or WASD steer (Shift for fine moves), Space bombs; Escape, P or the pad's Start
        pause; in menus the arrows move the focus, Enter presses, Escape goes back (and asks to quit
        on the main menu); F11 or Alt+Enter toggles fullscreen; F12 saves a screenshot.
        """;

    /// <summary>The one-letter forms the usual desktop habit expects; each stands for its long option.</summary>
    private static readonly Dictionary<string, string> ShortForms = new(StringComparer.Ordinal)
    {
        ["-h"] = "--help",
        ["-v"] = "--version",
    };

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = ShortForms.TryGetValue(args[i], out var longForm) ? longForm : args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return Fail($"unexpected argument '{arg}' (options start with --, besides -h and -v; see --help)");
            if (!seen.Add(name))
                return Fail($"{name} is given twice");

            bool takesValue = name is "--seed" or "--frames" or "--screenshot" or "--script" or "--prefs" or "--bench-draw" or "--bench-quad" or "--level"
                or "--record" or "--replay" or "--verify-replay" or "--bot" or "--write-icons" or "--write-sounds";
            bool isFlag = name is "--trace" or "--headless" or "--gallery" or "--help" or "--timing" or "--version" or "--invulnerable";
            if (!takesValue && !isFlag)
                return Fail($"unknown option '{name}' (see --help)");
            if (isFlag && inlineValue is not null)
                return Fail($"{name} takes no value, got '{inlineValue}'");

            string value = "";
            if (takesValue)
            {
                if (inlineValue is not null) value = inlineValue;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return Fail($"{name} needs a value");
                if (value.Length == 0) return Fail($"{name} needs a value");
            }

            switch (name)
            {
                case "--seed":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                        return Fail($"--seed '{value}' is not a whole number from 0 to {ulong.MaxValue}");
                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"--frames '{value}' is not a frame count (a whole number from 1 to {int.MaxValue})");
                    o = o with { Frames = frames };
                    break;
                case "--bench-draw":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int most) || most < 1 || most > 1_000_000)
                        return Fail($"--bench-draw '{value}' is not a sprite count (a whole number from 1 to 1000000)");
                    o = o with { BenchDraw = most };
                    break;
                case "--bench-quad":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) || seconds < 1 || seconds > 3600)
                        return Fail($"--bench-quad '{value}' is not a number of seconds (a whole number from 1 to 3600)");
                    o = o with { BenchQuad = seconds };
                    break;
                case "--level":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > GameStartOptions.MaxStartLevel)
                        return Fail($"--level '{value}' is not a level (a whole number from 1 to {GameStartOptions.MaxStartLevel})");
                    o = o with { Level = level };
                    break;
                case "--bot":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int levels) || levels < 1 || levels > GameStartOptions.MaxStartLevel)
                        return Fail($"--bot '{value}' is not a number of levels (a whole number from 1 to {GameStartOptions.MaxStartLevel})");
                    o = o with { Bot = levels };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot '{value}' must name a .png file");
                    o = o with { Screenshot = value };
                    break;
                case "--script": o = o with { Script = value }; break;
                case "--record": o = o with { Record = value }; break;
                case "--replay": o = o with { Replay = value }; break;
                case "--verify-replay": o = o with { VerifyReplay = value }; break;
                case "--version": o = o with { Version = true }; break;
                case "--write-icons": o = o with { WriteIcons = value }; break;
                case "--write-sounds": o = o with { WriteSounds = value }; break;
                case "--prefs": o = o with { Prefs = value }; break;
                case "--trace": o = o with { Trace = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--gallery": o = o with { Gallery = true }; break;
                case "--help": o = o with { Help = true }; break;
                case "--timing": o = o with { Timing = true }; break;
                case "--invulnerable": o = o with { Invulnerable = true }; break;
            }
        }

        if (o.Help || o.Version || o.WriteIcons is not null) return new ParsedCommandLine(o, null);
        if (o.VerifyReplay is not null && (o.Seed is not null || o.Frames is not null || o.Script is not null || o.Screenshot is not null
                || o.Gallery || o.Level is not null || o.Record is not null || o.Replay is not null || o.Prefs is not null || o.BenchDraw is not null))
            return Fail("--verify-replay takes everything from the replay; it can be given only with --trace");
        if (o.Replay is not null && (o.Seed is not null || o.Script is not null || o.Gallery || o.Level is not null || o.Prefs is not null || o.BenchDraw is not null))
            return Fail("--replay takes the seed, input and settings from the replay; it can be given only with --frames, --screenshot, --trace, --timing and --record (where a run taken over is kept)");
        if (o.Replay is not null && o.Headless)
            return Fail("--replay plays in the window; to check a replay without one, use --verify-replay");
        if (o.Record is not null && o.Invulnerable)
            return Fail("--record cannot be given with --invulnerable: a replay plays by the game's rules, and an invulnerable ship breaks them");
        if (o.Record is not null && o.Gallery)
            return Fail("--record records a run; the gallery is not one");
        if (o.Headless && o.Screenshot is not null)
            return Fail("--screenshot needs a window to draw in; it cannot be used with --headless");
        if (o.Headless && o.BenchQuad is not null)
            return Fail("--bench-quad measures a window; it cannot be used with --headless");
        if (o.Headless && o.BenchDraw is not null)
            return Fail("--bench-draw measures drawing in a window; it cannot be used with --headless");
        if (o.Gallery && o.Level is not null)
            return Fail("--level starts a Classic run at a later level; the gallery has no levels");
        if (o.Bot is not null && (!o.Headless || o.Script is not null || o.Gallery))
            return Fail("--bot plays a run on its own without a window: give it with --headless, and without --script or --gallery");
        if (o.Headless && o.Frames is null && o.Script is null && o.Bot is null)
            return Fail("--headless needs --frames N, --script FILE or --bot N, so that the run has an end");
        return new ParsedCommandLine(o, null);
    }

    private static ParsedCommandLine Fail(string message) => new(null, message);
}
