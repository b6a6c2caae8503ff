namespace Cloudburst.Game.Game;

/// <summary>
/// The game's own small text files (settings, records, practice) on top of the platform's safe file
/// helpers: reading never blocks on a FIFO or fills memory from a device, a write goes to a
/// temporary file that is flushed and renamed over the old one, and a damaged file is moved aside
/// as <c>&lt;name&gt;.corrupt-&lt;timestamp&gt;</c>, never deleted. Failures come back as messages.
/// </summary>
internal static class KeptFile
{
    public const int MaxBytes = 256 * 1024;

    /// <summary>
    /// The file's text; null with <paramref name="problem"/> null when there is no file, null with a
    /// problem when it could not be read or is not a regular file (it is then left in place).
    /// Otherwise every line that reads is in the text, and <paramref name="damage"/> names what did
    /// not: lines that are not UTF-8 (left empty, so the rest keep their numbers) and the part past <see cref="MaxBytes"/> of a file that large (the whole lines within it are kept).
    /// </summary>
    public static string? Read(string path, out string? problem, out List<string> damage)
    {
        problem = null;
        damage = new List<string>();
        var read = SafeFile.ReadText(path, MaxBytes);
        switch (read.Status)
        {
            case SafeReadStatus.Missing: return null;
            case SafeReadStatus.NotAFile:
            case SafeReadStatus.Unreadable:
                problem = read.Problem ?? "it cannot be read";
                return null;
        }
        if (read.OverSize) damage.Add($"it is {read.Size} bytes, far larger than it should be ({MaxBytes}); read up to that size");
        var lines = read.Lines.ToArray();
        foreach (int n in read.InvalidUtf8Lines)
        {
            damage.Add($"line {n}: not UTF-8 text");
            lines[n - 1] = "";
        }
        return string.Join('\n', lines);
    }

    /// <summary>A few of <paramref name="problems"/> for a message, and how many more there are.</summary>
    public static string Summary(List<string> problems) =>
        problems.Count <= 3 ? string.Join("; ", problems) : string.Join("; ", problems.Take(3)) + $"; and {problems.Count - 3} more";

    /// <summary>Moves a damaged file aside; returns where, or null (and says why in <paramref name="problem"/>) when it could not.</summary>
    public static string? MoveAside(string path, ref string? problem)
    {
        try
        {
            return SafeFile.MoveAside(path, "corrupt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem += $"; it could not be moved aside ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// What a kept file's owner says of it: the tag its messages start with, what it does when the
    /// file cannot be read, what it kept once a damaged file is moved aside (asked then, after the
    /// readable part is taken in; it follows the new place with its own ", " or " and "), and what
    /// it does when that file cannot be moved.
    /// </summary>
    public sealed record Words
    {
        public required string Tag { get; init; }
        public required string Unreadable { get; init; }
        public required Func<string> Kept { get; init; }
        public required string NotMoved { get; init; }
    }

    /// <summary>How a load went: whether the owner must hold its writes (the file is left as it is), and where a damaged file was moved.</summary>
    public readonly record struct Loaded(bool HoldWrites, string? MovedTo);

    /// <summary>
    /// Reads a kept file and hands its text to <paramref name="parse"/>, which takes in what reads and
    /// returns what does not. A file that cannot be read is left in place (writes held); a damaged
    /// one is moved aside (see <see cref="SetAside"/>). Each outcome is reported in the owner's words.
    /// </summary>
    public static Loaded Load(string path, Func<string, List<string>> parse, Words words, Action<string> report)
    {
        string? text = Read(path, out var problem, out var damage);
        if (problem is not null)
        {
            report($"{words.Tag}: '{path}': {problem}; {words.Unreadable}");
            return new Loaded(HoldWrites: true, MovedTo: null);
        }
        if (text is null) return default;
        damage.AddRange(parse(text));
        if (damage.Count == 0) return default;
        string? moved = SetAside(path, damage, words, report);
        return new Loaded(HoldWrites: moved is null, MovedTo: moved);
    }

    /// <summary>
    /// Moves a damaged file aside and reports it, naming a few of its faults; returns where it went,
    /// or null when it could not be moved (reported too: the owner then holds its writes).
    /// </summary>
    public static string? SetAside(string path, List<string> damage, Words words, Action<string> report)
    {
        string detail = Summary(damage);
        string? why = detail;
        string? moved = MoveAside(path, ref why);
        report(moved is not null
            ? $"{words.Tag}: '{path}' is damaged ({detail}); moved it to '{moved}'{words.Kept()}"
            : $"{words.Tag}: '{path}' is damaged ({why}); {words.NotMoved}");
        return moved;
    }

    /// <summary>Writes the text atomically; null on success, else what went wrong.</summary>
    public static string? WriteAtomic(string path, string text)
    {
        try
        {
            SafeFile.WriteAtomic(path, text);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The file of this name beside the preferences file, or null when preferences live in memory.</summary>
    public static string? BesidePreferences(string? preferencesPath, string fileName)
    {
        if (preferencesPath is null) return null;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(preferencesPath));
        return dir is null ? null : Path.Combine(dir, fileName);
    }
}
