using Cloudburst.Desktop.Window;
using Cloudburst.Game.Content;

namespace Cloudburst.Tests.Desktop;

/// <summary>Files of the source checkout, found from the test folder.</summary>
internal static class Repo
{
    public static string File(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Cloudburst.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("the repository root was not found above the test folder");
    }
}

/// <summary>The files that install the game beside the published program.</summary>
public class PackagingTests
{
    private static string RepoFile(string relative) => Repo.File(relative);

    [Fact]
    public void The_shipped_icons_are_what_the_game_sprites_make_now()
    {
        foreach (int size in IconArt.Sizes)
        {
            var icon = IconArt.Make(size);
            Assert.Equal(size, icon.Width);
            // The tile's corner is clear, its middle is the ship, opaque.
            Assert.Equal(0u, icon[0, 0] & 0xFF);
            Assert.Equal(0xFFu, icon[size / 2, size / 2] & 0xFF);
            // Regenerate with: cloudburst --write-icons packaging/icons
            Assert.True(PngWriter.Encode(icon).AsSpan().SequenceEqual(File.ReadAllBytes(RepoFile($"packaging/icons/cloudburst-{size}.png"))),
                $"packaging/icons/cloudburst-{size}.png is out of date with the ship's art");
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.Make(48));
    }

    [Fact]
    public void The_desktop_entry_starts_the_program_by_name_with_its_icon()
    {
        var lines = File.ReadAllLines(RepoFile("packaging/cloudburst.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        var keys = lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("cloudburst", keys["Exec"]);
        Assert.Equal("cloudburst", keys["Icon"]);
        Assert.EndsWith(";", keys["Categories"]);
        // The window's class, which the desktop matches against the entry.
        Assert.Equal(WindowHost.WindowClass, keys["StartupWMClass"]);
    }
}
