namespace Cloudburst.Game.Game;

/// <summary>
/// A request to watch a kept replay, held in the game session for the host to take: the main menu's "watch
/// last run", or a records row's Watch naming its run's replay. The game only asks; a host that
/// keeps replays plays the one asked for and brings the player back to the menu. Without such a
/// host (tests, headless runs, a replay being watched) the press does nothing, and nothing in
/// play depends on it.
/// </summary>
public sealed class WatchRequest
{
    /// <summary>Set by the menu's "watch last run"; the host clears it when it takes the request.</summary>
    public bool LastRun { get; set; }

    /// <summary>Set by a records row's Watch: the file name of that run's replay in the replay folder.</summary>
    public string? Replay { get; set; }

    /// <summary>Whether the player asked for the last run since the last call, clearing the request.</summary>
    public bool TakeLastRun()
    {
        bool asked = LastRun;
        LastRun = false;
        return asked;
    }

    /// <summary>The replay a records row asked for since the last call (or null), clearing the request.</summary>
    public string? TakeReplay()
    {
        string? name = Replay;
        Replay = null;
        return name;
    }
}
