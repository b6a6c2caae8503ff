using Cloudburst.Game.Game;
using Cloudburst.Game.Shell;
using Cloudburst.Game.Enemies;

namespace Cloudburst.Game.Replays;

/// <summary>
/// 64-bit fingerprints of the world's state. <see cref="Of"/>: the frame, the position of every
/// active object (in scene order, leaving out the host's notices), the run's score, level and hit
/// points; a whole play session's replay checks it. <see cref="OfPlay"/>: only what the run's
/// rules decide, in no order, so a fresh world that entered the run directly matches a long
/// session's at the same point of the run. Two runs with the same fingerprint at a frame are, for
/// every practical purpose, in the same state; one pixel of drift changes it. Allocates nothing.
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
        var ui = GameSession.Of(world).UI;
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

    // The objects the run's rules move, hit and count; everything else (panels, the background,
    // effects) is drawing, and a world entered directly holds it in another order or not at all.
    private static readonly string[] PlayTags = { Tags.Player, Tags.Enemy, Tags.EnemyBullet, Tags.PlayerBullet, Tags.Item };

    [ThreadStatic] private static List<GameObject>? _scratch;

    /// <summary>
    /// The run's play: every active object of a play tag (its tag, position and hit points, hashed
    /// each alone and summed, so their order in the scene and in the pools counts for nothing), the
    /// screen that is up, whether the run has ended, the score, the ship's hit points and the
    /// spawners' levels. The frame is left out: a replay of one run counts its frames from the run's start.
    /// </summary>
    public static ulong OfPlay(World world)
    {
        var list = _scratch ??= new List<GameObject>(1024);
        ulong sum = 0, spread = 0;
        uint count = 0;
        for (int t = 0; t < PlayTags.Length; t++)
        {
            list.Clear();
            world.FindAllWithTag(PlayTags[t], list);
            for (int i = 0; i < list.Count; i++)
            {
                var go = list[i];
                var p = go.transform.position;
                ulong h = Mix(Offset, (uint)t);
                h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
                h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
                h = Mix(h, BitConverter.SingleToUInt32Bits(p.Z));
                if (go.GetComponent<EnemyController>() is { } enemy) h = Mix(h, BitConverter.SingleToUInt32Bits(enemy._Hp));
                if (go.GetComponent<BossController>() is { } boss) h = Mix(h, BitConverter.SingleToUInt32Bits(boss._Hp));
                h = Avalanche(h);
                // A sum and a sum of squares-like second word: two objects swapping places or values still change it.
                sum += h;
                spread += Avalanche(h ^ 0x9E3779B97F4A7C15UL);
                count++;
            }
        }
        list.Clear();
        ulong r = Mix(Offset, count);
        r = Mix(r, (uint)sum);
        r = Mix(r, (uint)(sum >> 32));
        r = Mix(r, (uint)spread);
        r = Mix(r, (uint)(spread >> 32));
        var ui = GameSession.Of(world).UI;
        if (ui is not null && ui.World == world)
        {
            r = Mix(r, (uint)ui.screen);
            if (ui.player is { } ship)
            {
                r = Mix(r, (uint)ship.coin);
                r = Mix(r, BitConverter.SingleToUInt32Bits(ship.preHP));
            }
            if (ui.genEnemy_Left is { } left) r = Mix(r, (uint)left.level);
            if (ui.genEnemy_Right is { } right) r = Mix(r, (uint)right.level);
        }
        // The world's own manager: the static name follows whatever world this thread touched last.
        if (GameSession.Of(world).Manager is { } manager && manager.World == world) r = Mix(r, manager.isEndGame ? 1u : 0u);
        return r;
    }

    private static ulong Avalanche(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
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
