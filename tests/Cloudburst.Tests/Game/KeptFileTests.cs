/*
 * Checks that PlaySettings, RecordsTable and PracticeProgress treat a damaged, unreadable or
 * missing file alike, differing only in their messages. Open constructs the named owner on a path,
 * which loads the file, and returns where a damaged file was moved together with the lines the
 * owner reported. The tests then compare those lines and what is left on disk.
 */
using Cloudburst.Game.Shell;

namespace Cloudburst.Tests.Game;

/// <summary>The settings, the records and practice load their files by one routine: each outcome in its owner's words.</summary>
public sealed class KeptFileTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so every row gets its own folder, created in
    /// the constructor and deleted by Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cb-kept-" + Guid.NewGuid().ToString("N"));

    public KeptFileTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Each owner, made on a path, with what it says and where it put a damaged file.
    private static (string? MovedAside, List<string> Said) Open(string owner, string path)
    {
        var said = new List<string>();
        // Any name other than settings or records is taken as practice. The messages are collected
        // while the constructor runs, so said is complete once the switch is done.
        string? moved = owner switch
        {
            "settings" => new PlaySettings(path, said.Add).MovedAsidePath,
            "records" => new RecordsTable(path, said.Add).MovedAsidePath,
            _ => new PracticeProgress(path, said.Add).MovedAsidePath,
        };
        return (moved, said);
    }

    [Theory]
    [InlineData("settings", ", kept the readable values and the defaults for the rest")]
    [InlineData("records", " and kept the 0 run(s) that still read")]
    [InlineData("practice", " and kept what could be read")]
    public void A_damaged_file_is_moved_aside_and_said_so_in_the_owners_words(string owner, string kept)
    {
        string path = Path.Combine(_dir, owner + ".txt");
        File.WriteAllBytes(path, [0xff, 0xfe, (byte)'\n']);
        var (moved, said) = Open(owner, path);
        Assert.NotNull(moved);
        // The moved file must hold the very bytes that were damaged, so nothing of the user's data
        // is lost.
        Assert.Equal([0xff, 0xfe, (byte)'\n'], File.ReadAllBytes(moved!));
        Assert.Equal($"{owner}: '{path}' is damaged (line 1: not UTF-8 text); moved it to '{moved}'{kept}", Assert.Single(said));
        // What was kept is written back in the damaged file's place.
        Assert.True(File.Exists(path));
        // Opening the path again reads the file just written back; silence means that it loads
        // without damage.
        Assert.Empty(Open(owner, path).Said);
    }

    [Theory]
    [InlineData("settings", "; using the defaults")]
    [InlineData("records", "; the table is kept in memory this session")]
    [InlineData("practice", "; what is reached is kept in memory this session")]
    public void A_file_that_cannot_be_read_is_left_as_it_is(string owner, string ending)
    {
        string path = Path.Combine(_dir, owner + ".txt");
        // A folder in the file's place makes reading fail without depending on file permissions.
        Directory.CreateDirectory(path);
        var (moved, said) = Open(owner, path);
        Assert.Null(moved);
        var line = Assert.Single(said);
        // The reason in the middle of the message is left unchecked; only the owner's own words
        // around it are compared.
        Assert.StartsWith($"{owner}: '{path}': ", line);
        Assert.EndsWith(ending, line);
        Assert.True(Directory.Exists(path));
        // A single entry in the folder shows that no copy was set aside and no new file was
        // written next to it.
        Assert.Single(Directory.GetFileSystemEntries(_dir));
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("records")]
    [InlineData("practice")]
    public void No_file_says_nothing(string owner)
    {
        var (moved, said) = Open(owner, Path.Combine(_dir, owner + ".txt"));
        Assert.Null(moved);
        Assert.Empty(said);
    }
}
