using System.Globalization;

namespace Cloudburst.Game.Vocabulary;

/// <summary>
/// The names kept replays go by: <c>2026-12-23_17-40-05_classic_12340.replay</c>, with
/// <see cref="RecordMark"/> before the extension for a run that set a record. The replay folder
/// names its files so, and the records table checks the names its rows give.
/// </summary>
public static class ReplayNames
{
    public const string Extension = ".replay";
    public const string RecordMark = "_record";

    /// <summary>The file name of a run; <paramref name="copy"/> above 1 tells apart runs that ended in the same second.</summary>
    public static string FileName(DateTime when, string mode, int score, bool record, int copy = 1) =>
        string.Create(CultureInfo.InvariantCulture, $"{when:yyyy-MM-dd_HH-mm-ss}_{mode}_{score}{(record ? RecordMark : "")}{(copy > 1 ? $"_{copy}" : "")}{Extension}");

    /// <summary>
    /// Whether <paramref name="name"/> can be a kept replay's name: a plain file name (letters,
    /// digits, '-', '_' and '.', not starting with a dot) ending in <see cref="Extension"/>, so a
    /// name read from a file can never reach outside the folder.
    /// </summary>
    public static bool IsFileName(string name) =>
        name.Length is > 7 and <= 128 && name[0] != '.' && name.EndsWith(Extension, StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}
