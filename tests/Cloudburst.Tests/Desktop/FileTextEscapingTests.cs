/*
 * Damages text files one field at a time with control characters, loads them, and checks that the
 * resulting messages hold none of those characters raw. EveryField makes the damaged lines and
 * AssertClean judges what was said. Preferences, settings, records and build settings are read
 * directly, scripts are parsed and applied to a game, and replays go through the command line.
 * Files are written to a temporary folder that belongs to the test instance.
 */
using Cloudburst.Desktop;
using Cloudburst.Game.Scene;
using Cloudburst.Game.Shell;
using Cloudburst.Tests.Game;

namespace Cloudburst.Tests.Desktop;

/// <summary>
/// Text from a file that reaches a terminal, a log or the screen goes through one escaping helper:
/// control characters put into every field of every file type come out escaped.
/// </summary>
[Collection(ConsoleAndEnvironment.Name)] // it runs the command line, which writes to the console
public class FileTextEscapingTests : IDisposable
{
    // A terminal title change, a bell, a screen clear, a carriage return and a C1 control.
    private const string Bad = "\u001b]0;owned\u0007\u001b[2J\r\u009b";
    /// <summary>
    /// xUnit makes a new instance for each test, so the two tests get separate folders, and Dispose
    /// removes each with whatever is left in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cb-escape-" + Guid.NewGuid().ToString("N"));

    public FileTextEscapingTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void AssertClean(IEnumerable<string> messages, string what)
    {
        // Silence is a failure too: a damaged field that was accepted without a word would
        // otherwise pass without having tested anything. A newline is allowed, because captured
        // output may hold several lines.
        var all = messages.ToList();
        Assert.True(all.Count > 0, $"{what}: nothing was said");
        foreach (var m in all)
            Assert.False(m.Any(c => char.IsControl(c) && c != '\n'), $"{what}: a control character reached the message: {Echo.Clip(m, 400)}");
    }

    /// <summary>Each line of <paramref name="lines"/> with its word <paramref name="field"/> (0-based, split on spaces) made bad.</summary>
    private static IEnumerable<(string Line, int Field)> EveryField(string line)
    {
        var words = line.Split(' ');
        for (int i = 0; i < words.Length; i++)
        {
            // The copy keeps the damage to one field at a time. "Mode = int:1" yields three lines,
            // with the bad text in place of "Mode", then "=", then "int:1".
            var copy = (string[])words.Clone();
            copy[i] = Bad;
            yield return (string.Join(' ', copy), i);
        }
    }

    [Fact]
    public void Preferences_settings_records_and_build_settings()
    {
        string prefs = Path.Combine(_dir, "preferences.txt");
        // The two lines cover a float and an int value, three fields each, so the loop runs six
        // times.
        foreach (var (line, field) in EveryField("Audio = float:0.5").Concat(EveryField("Mode = int:1")))
        {
            File.WriteAllText(prefs, line + "\n");
            var said = new List<string>();
            _ = new FilePreferences(prefs, said.Add, GameBootstrap.RecordKeys, GameBootstrap.CheckPreference);
            AssertClean(said, $"preferences, field {field}");
            // The whole folder is emptied, not just the preferences file, so that nothing written
            // beside it can affect the next round.
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
        }
        string settings = Path.Combine(_dir, PlaySettings.FileName);
        foreach (var (line, field) in EveryField("music.volume = 0.5").Concat(EveryField("flashes = on")))
        {
            File.WriteAllText(settings, line + "\n");
            var said = new List<string>();
            _ = new PlaySettings(settings, said.Add);
            AssertClean(said, $"settings, field {field}");
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
        }
        string records = Path.Combine(_dir, RecordsTable.FileName);
        // The line has eight fields, so it is loaded eight times with a different one damaged.
        foreach (var (line, field) in EveryField("classic 12 1 5.0 0 2026-12-20T10:00:00 plain 2026-12-20_10-00-00_classic_12.replay"))
        {
            File.WriteAllText(records, line + "\n");
            var said = new List<string>();
            _ = new RecordsTable(records, said.Add);
            AssertClean(said, $"records, field {field}");
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
        }
        foreach (var text in new[] { $"{Bad}=1", $"ads.gameId={Bad}", $"app.packageId={Bad}", $"ads{Bad}" })
        {
            var problems = new List<string>();
            // The two added lines repeat a key, so the parser meets a duplicate as well as the bad
            // text.
            DesktopSettings.Parse(text + "\nads.gameId=1\nads.gameId=2\n", "build.settings", problems);
            AssertClean(problems, $"build settings '{Echo.Clip(text)}'");
        }
    }

    [Fact]
    public void Scripts_and_every_field_of_a_replay_including_its_game_version_on_a_divergence()
    {
        foreach (var (line, field) in EveryField("20 down 270 800").Concat(EveryField("30 press PressedButtonClassic")).Concat(EveryField("40 key Space")))
        {
            // The exception may come from the parser or from applying the event, since a name can
            // be well formed and still be unknown to the game. Either message has to be clean.
            var e = Assert.ThrowsAny<Exception>(() =>
            {
                var events = ScriptFile.Parse(line, "s.txt");
                using var game = TestScene.StartGame(new HeadlessOptions { SkipLoading = true });
                new ScriptRunner(events).ApplyDue(game, null);
            });
            AssertClean(new[] { e.Message }, $"script, field {field}");
        }

        string script = Path.Combine(_dir, "s.txt"), path = Path.Combine(_dir, "run.replay");
        File.WriteAllText(script, "20 press PressedButtonClassic\n260 down 270 800\n400 up\n");
        // A real recording is made first. Its 420 frames run past the script's last event at 400,
        // and exit code 0 shows that the file is sound before it is damaged.
        Assert.Equal(0, ReplayCommandTests.Run("--headless", "--seed", "9", "--frames", "420", "--script", script, "--record", path).Code);
        var lines = File.ReadAllLines(path);
        // Lines before the first one that starts with a digit count as the header. When one of
        // those is damaged, the last four characters of the file's last line are also replaced
        // with 0000.
        int body = Array.FindIndex(lines, l => l.Length > 0 && char.IsAsciiDigit(l[0]));
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].StartsWith('#')) continue;
            foreach (var (line, field) in EveryField(lines[i]))
            {
                var copy = (string[])lines.Clone();
                // Copying from the lines read at the start gives each round one damaged field in
                // an otherwise good recording, although the file itself is overwritten every time.
                copy[i] = line;
                // A bad check makes the replay diverge, so that whatever was accepted is said too.
                if (i < body) copy[^1] = copy[^1][..^4] + "0000";
                File.WriteAllLines(path, copy);
                var (_, output, err) = ReplayCommandTests.Run("--verify-replay", path);
                // Standard output and standard error are checked together, so it does not matter
                // which of them carries the text.
                AssertClean(new[] { output + err }, $"replay line {i + 1}, field {field}");
            }
        }
    }
}
