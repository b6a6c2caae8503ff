using Cloudburst.Game.Patterns;
using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Game;

/// <summary>
/// The last part of the scene's build: every pool is filled to what the content needs at most at
/// once (the table in data/pools.txt), so that play never makes a copy. Bullet templates fill the
/// bullet pool with waiting bullets; every other template is copied ahead for the object pool and
/// for fresh copies, and those copies come into play one by one as the pools grow, as new copies
/// would.
/// </summary>
public static class PoolSetup
{
    public const string EmbeddedFile = "data/pools.txt";

    public static void Build(GameSceneContext ctx)
    {
        Fill(ctx.World, Table());
        ReadyParents(ctx.World);
        ctx.World.ReserveForPlay();
        ctx.SpawnerLeft?.FindTwins();
        ctx.SpawnerRight?.FindTwins();
    }

    /// <summary>
    /// Between runs (as a run begins, before anything of it plays): makes again the copies that the
    /// last run used up. Clearing the field destroys the level's enemies outright, so without this
    /// a long session would run the made-ahead copies out and grow its pools in play. Allocates
    /// nothing when the pools are full.
    /// </summary>
    public static void Refill(World world)
    {
        int made = world.ObjectsMade;
        Fill(world, Table());
        if (world.ObjectsMade == made) return;
        ReadyParents(world);
        world.ReserveForPlay();
    }

    // Room in the children of the objects copies are placed under in play (the spawners, the
    // effects' and drops' parent, each beam): for every copy waiting, which is more than any of
    // them holds at once.
    private static void ReadyParents(World world)
    {
        int copies = world.ReadyCopies;
        foreach (var spawner in world.FindObjectsOfType<GenEnemy>(includeInactive: true)) world.ReserveChildren(spawner.gameObject, copies);
        foreach (var beam in world.FindObjectsOfType<LaserBeam>(includeInactive: true)) world.ReserveChildren(beam.gameObject, BeamChildren);
        foreach (var root in world.Roots) ReadyPoolParent(world, root, copies);
    }

    private static void ReadyPoolParent(World world, GameObject go, int copies)
    {
        if (go.CompareTag(Tags.ObjectPool)) world.ReserveChildren(go, copies);
        for (int i = 0; i < go.Children.Count; i++) ReadyPoolParent(world, go.Children[i], copies);
    }

    // A beam's hit and melt particles, each made anew when the last is destroyed.
    private const int BeamChildren = 8;

    /// <summary>Fills the pools of <paramref name="world"/>'s templates named in <paramref name="table"/>.</summary>
    public static void Fill(World world, IReadOnlyDictionary<string, int> table)
    {
        // The pattern clock and the bullet pool are made with the scene, not by the first shot.
        KestoTimer.GetInstance(world);
        KestoObjectPool.GetInstance(world);
        if (table.TryGetValue(Routines, out int routines)) world.Scheduler.Reserve(routines);
        if (table.TryGetValue(PatternWaits, out int waits)) KestoUtil.PreparePatternWaits(world, waits);
        if (table.TryGetValue(Tweens, out int tweens))
            world.Tweens.Reserve(tweens, table.TryGetValue(PathWaypoints, out int points) ? points : 0, PathResolution);
        var templates = world.Templates;
        for (int i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            if (t.IsDestroyed || !table.TryGetValue(t.Name, out int count)) continue;
            if (t.GetComponent<KestoBullet>() is not null) KestoObjectPool.GetInstance(world).Prepare(t, count);
            else world.Pool.Reserve(t, count);
        }
    }

    /// <summary>The table's names for the engine's own pools.</summary>
    public const string Routines = "*routines", PatternWaits = "*pattern-waits", Tweens = "*tweens", PathWaypoints = "*path-waypoints";

    // The samples a segment of the game's path tweens (every path tween asks for 10).
    private const int PathResolution = 10;

    private static IReadOnlyDictionary<string, int>? _table;

    /// <summary>The content's table (read once per process).</summary>
    public static IReadOnlyDictionary<string, int> Table()
    {
        if (_table is not null) return _table;
        using var stream = typeof(PoolSetup).Assembly.GetManifestResourceStream(EmbeddedFile)
            ?? throw new InvalidDataException($"the pool table '{EmbeddedFile}' is missing from the game");
        using var reader = new StreamReader(stream);
        return _table = Parse(reader.ReadToEnd(), EmbeddedFile);
    }

    /// <summary>
    /// Reads a pool table: one "name copies" pair a line, '#' starting a comment, blank lines
    /// skipped. A malformed line, a count below 0 or a name given twice is refused, naming the line.
    /// </summary>
    public static Dictionary<string, int> Parse(string text, string source)
    {
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{source} line {i + 1}";
            if (parts.Length != 2)
                throw new InvalidDataException($"{where}: expected a template name and a number of copies, found '{line.Trim()}'");
            if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count))
                throw new InvalidDataException($"{where}: the number of copies of '{parts[0]}' must be a whole number from 0, found '{parts[1]}'");
            if (!table.TryAdd(parts[0], count))
                throw new InvalidDataException($"{where}: '{parts[0]}' is given twice");
        }
        return table;
    }
}
