using System.Runtime.CompilerServices;
using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>
/// The main menu's "watch last run" request, held per world for the host to take: the game only
/// asks; a host that keeps replays plays the last one and brings the player back to the menu.
/// Without such a host (tests, headless runs, a replay being watched) the press does nothing.
/// </summary>
public sealed class WatchLastRun
{
    private static readonly ConditionalWeakTable<World, WatchLastRun> PerWorld = new();

    /// <summary>Set by the menu's control; the host clears it when it takes the request.</summary>
    public bool Asked { get; set; }

    public static WatchLastRun For(World world) => PerWorld.GetOrCreateValue(world);

    /// <summary>Whether the player asked since the last call, clearing the request.</summary>
    public bool Take()
    {
        bool asked = Asked;
        Asked = false;
        return asked;
    }
}
