using Cloudburst.Game.Replays;

namespace Cloudburst.Desktop;

/// <summary>Loading and checking replay files for the command line.</summary>
internal static class ReplayCommands
{
    /// <summary>Exit code of a replay whose checksums do not all match.</summary>
    public const int Diverged = 1;

    /// <summary>Reads a replay, reporting a bad or unreadable file on standard error (null then).</summary>
    public static Replay? Load(string path)
    {
        try
        {
            return Replay.Load(path);
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"cloudburst: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cloudburst: the replay '{path}' cannot be read: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// Plays a replay headless to its end: 0 when every checksum matched, 1 when one did not, 2 for
    /// a bad file, 4 when the game itself could not start (broken wave data, a missing sprite):
    /// that is no fault of the replay, and is said as it is.
    /// </summary>
    public static int Verify(string path, bool trace, Cloudburst.Platform.Host.Services? services = null)
    {
        if (Load(path) is not { } replay) return ExitCode.BadInput;
        using (var player = new ReplayPlayer(replay, services, echoTrace: trace))
        {
            do
            {
                if (HeadlessRunner.StartupFailed(player.Game)) return ExitCode.StartFailed;
            }
            while (player.Step());
            if (player.Verdict() is { } verdict)
            {
                Console.Error.WriteLine($"cloudburst: {path}: {verdict}");
                Console.WriteLine($"replay {path}: diverged at frame {player.DivergedAt}");
                return Diverged;
            }
        }
        Console.WriteLine($"replay {path}: {replay.Checks.Count} checksums match over {replay.End} frames ({replay.Mode}, score {replay.Score})");
        return 0;
    }
}
