using System.Globalization;
using System.Reflection;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Shell;

namespace Cloudburst.Game.Replays;

/// <summary>One stored preference as a replay carries it.</summary>
public readonly record struct ReplayPreference(string Key, bool IsFloat, int Int, float Float);

/// <summary>A world checksum a replay recorded after <see cref="Frame"/> frames.</summary>
public readonly record struct ReplayCheck(int Frame, ulong Sum, int Line);

/// <summary>A replay file that cannot be read; the message names the file, the line and the fault.</summary>
public sealed class ReplayFormatException(string message, string? brief = null) : Exception(message)
{
    /// <summary>The fault in a few words for the screen ("it is cut short"), or null to name the line.</summary>
    public string? Brief { get; } = brief;
}

/// <summary>
/// A recorded run, read from or written to a plain text file: a <see cref="ReplayHeader"/>, then
/// the input, one script line per event (<c>FRAME down X Y</c> and so on), with a
/// <c>FRAME check HASH</c> line every <see cref="CheckEvery"/> frames and at the end. A replay in
/// format 1 holds its whole play session from the first frame, its checks the whole world's
/// checksum; one in format 2 holds one run from where it began (see <see cref="RunEntry"/>), its
/// frames counted from there and its checks the checksum of the run's play alone
/// (<see cref="WorldChecksum.OfPlay"/>).
/// </summary>
public sealed class Replay
{
    /// <summary>The format this game writes for a run; <see cref="SessionFormat"/> files are still read and played.</summary>
    public const int FormatVersion = 2;
    /// <summary>The whole-session format: a session recorded from its first frame (--record), and every replay of earlier versions.</summary>
    public const int SessionFormat = 1;
    public const string Magic = "cloudburst-replay";
    public const int CheckEvery = 300;
    /// <summary>No honest replay comes near this (hours of play are a few megabytes).</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    public required ReplayHeader Header { get; init; }
    public required ReplayInputs Events { get; init; }
    public required IReadOnlyList<ReplayCheck> Checks { get; init; }

    public int Format => Header.Format;
    public string GameVersion => Header.GameVersion;
    public ulong Seed => Header.Seed;
    public bool Loading => Header.Loading;
    public int StartLevel => Header.StartLevel;
    public IReadOnlyList<ReplayPreference> Preferences => Header.Preferences;
    public IReadOnlyList<(string Key, string Value)> Play => Header.Play;
    public IReadOnlyDictionary<string, string> Settings => Header.Settings;
    public IReadOnlyList<string> Records => Header.Records;
    public bool Links => Header.Links;
    public int Reached => Header.Reached;
    public int TakeOver => Header.TakeOver;
    public IReadOnlyList<(int Frame, string Row)> Merged => Header.Merged;
    public string Mode => Header.Mode;
    public string Control => Header.Control;
    public int Score => Header.Score;
    public bool Record => Header.Record;
    public int Watch => Header.Watch;
    public int End => Header.End;
    public RunEntry? Entry => Header.Entry;

    /// <summary>The stored preference keys the game knows, all of which a replay carries.</summary>
    public static IReadOnlyList<string> PreferenceKeys { get; } = typeof(PrefKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .OrderBy(k => k, StringComparer.Ordinal)
        .ToList();

    /// <summary>The preferences a session starts from, as a replay stores them.</summary>
    public static List<ReplayPreference> Snapshot(IPreferences prefs)
    {
        var list = new List<ReplayPreference>();
        foreach (var key in PreferenceKeys)
        {
            if (!prefs.HasKey(key)) continue;
            // A float key reads 0 as an int, an int key 0.0 as a float; -0.0 is kept as the float it is.
            float f = prefs.GetFloat(key);
            list.Add(BitConverter.SingleToInt32Bits(f) != 0 ? new ReplayPreference(key, true, 0, f) : new ReplayPreference(key, false, prefs.GetInt(key), 0f));
        }
        return list;
    }

    /// <summary>A store in memory holding the replay's preferences: playing never touches the player's own.</summary>
    public MemoryPreferences NewPreferences()
    {
        var prefs = new MemoryPreferences();
        foreach (var p in Preferences)
        {
            if (p.IsFloat) prefs.SetFloat(p.Key, p.Float);
            else prefs.SetInt(p.Key, p.Int);
        }
        return prefs;
    }

    /// <summary>Reads a replay file as a stream (its size checked against the cap before anything is read); faults throw as <see cref="Parse(string, string)"/> does.</summary>
    public static Replay Load(string path)
    {
        using var file = ReplayFiles.OpenLines(path);
        return new ReplayReader(ReplayFiles.Lines(file, path), path).Read(file.Size);
    }

    /// <summary>Reads a replay; every fault throws <see cref="ReplayFormatException"/> naming the line.</summary>
    public static Replay Parse(string text, string fileName) => new ReplayReader(text.Split('\n'), fileName).Read(text.Length);

    /// <summary>The desktop settings of a session, as a replay stores them.</summary>
    public static List<(string Key, string Value)> Snapshot(PlaySettings settings)
    {
        var list = new List<(string, string)>();
        foreach (var row in settings.Serialize().Split('\n'))
        {
            int eq = row.IndexOf('=');
            if (row.StartsWith('#') || eq < 0) continue;
            list.Add((row[..eq].Trim(), row[(eq + 1)..].Trim()));
        }
        return list;
    }

    /// <summary>A records table in memory holding the replay's rows: the records panel shows what the session showed.</summary>
    public RecordsTable NewRecords() => RecordsTable.FromRows(Records, Links);

    /// <summary>Desktop settings in memory holding the replay's (defaults for any it does not name).</summary>
    public PlaySettings NewPlaySettings()
    {
        var settings = new PlaySettings();
        settings.Parse(string.Concat(Play.Select(p => $"{p.Key} = {p.Value}\n")));
        return settings;
    }

    internal static bool IsSettingWord(string s) =>
        s.Length is > 0 and <= 128 && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-');
}
