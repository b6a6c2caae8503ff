using Cloudburst.Game.Harness;
using Cloudburst.Tests.Platform;

namespace Cloudburst.Tests.Game;

/// <summary>The desktop game's own files, written on their own threads: a mode press and play make no garbage on the game thread.</summary>
[Collection(ConsoleAndEnvironment.Name)]
public class FileStoreInPlayTests
{
    /// <summary>Bytes the game thread allocated from the menu's Freestyle press through the next 600 frames, and the preferences file after the game ended.</summary>
    private static (long Bytes, string File) PressAndPlay(string folder)
    {
        string path = Path.Combine(folder, "preferences.txt");
        long bytes = 0;
        using (var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1, PreferencesPath = path, PreferencesInBackground = true }))
        {
            game.Session.StartOptions.Invulnerable = true;
            Assert.True(game.StepUntil(() => game.IsControlShown("PressedButtonFreestyle"), 1000));
            game.Press("PressedButtonFreestyle");
            for (int i = 0; i < 600; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                game.Step();
                game.DeliverFileReports();
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }
        return (bytes, File.ReadAllText(path));
    }

    [Fact]
    public void The_mode_press_saves_through_the_file_store_and_play_allocates_nothing_on_the_game_thread()
    {
        using var dir = new TempFolder();
        // A first launch makes the files (and this process's first use of their code).
        var first = PressAndPlay(dir.Path);
        Assert.Contains("Mode = int:1\n", first.File);
        File.WriteAllText(Path.Combine(dir.Path, "preferences.txt"), first.File.Replace("Mode = int:1", "Mode = int:0"));

        // A returning player: the press changes the stored mode, written while the run plays.
        var again = PressAndPlay(dir.Path);
        Assert.Equal(0, again.Bytes);
        Assert.Contains("Mode = int:1\n", again.File);
    }
}
