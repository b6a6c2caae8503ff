using Cloudburst.Game.Game;
using Cloudburst.Game.Shell;
using Cloudburst.Platform.Core;

namespace Cloudburst.Game.Replays;

/// <summary>
/// A 64-bit fingerprint of the world's state: the frame, the position of every active object (in
/// scene order, leaving out the host's notices), the run's score, level and hit points. Two runs with the same fingerprint at a
/// frame are, for every practical purpose, in the same state; one pixel of drift changes it.
/// Allocates nothing.
/// </summary>
public static class WorldChecksum
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(World world)
    {
        ulong h = Offset;
        h = Mix(h, (uint)world.Time.frameCount);
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) h = Tree(h, roots[i]);
        var ui = UIManager.Instance;
        if (ui is not null && ui.World == world)
        {
            if (ui.player is { } ship)
            {
                h = Mix(h, (uint)ship.coin);
                h = Mix(h, BitConverter.SingleToUInt32Bits(ship.preHP));
            }
            if (ui.genEnemy_Left is { } left) h = Mix(h, (uint)left.level);
            if (ui.genEnemy_Right is { } right) h = Mix(h, (uint)right.level);
        }
        return h;
    }

    private static ulong Tree(ulong h, GameObject go)
    {
        // The host's notices come from outside the input (a screenshot key, a store page that would
        // not open), so a replay never shows them; they change nothing in play.
        if (!go.activeInHierarchy || go.Name == DesktopScreens.NoticeCanvasName) return h;
        var p = go.transform.position;
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.Z));
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) h = Tree(h, children[i]);
        return h;
    }

    private static ulong Mix(ulong h, uint v)
    {
        for (int b = 0; b < 4; b++)
        {
            h = (h ^ (v & 0xFF)) * Prime;
            v >>= 8;
        }
        return h;
    }
}
