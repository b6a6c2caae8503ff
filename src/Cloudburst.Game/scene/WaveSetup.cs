using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Waves;
using Path = Cloudburst.Game.Waves.Path;

namespace Cloudburst.Game.Scene;

/// <summary>
/// Builds the two spawners with their wave tables, the path table and the enemy templates into
/// the game scene. The wave data are checked here against the templates, so a broken row stops
/// the start with a message instead of failing in the middle of a run.
/// </summary>
public static class WaveSetup
{
    /// <summary>Spawner positions: just above the top edge, each side of the centre.</summary>
    public static readonly Vector3 LeftPosition = new(-2.2f, 5.6f, 0f);
    public static readonly Vector3 RightPosition = new(2.2f, 5.6f, 0f);


    public static void Build(GameSceneContext ctx)
    {
        var world = ctx.World;
        var shared = ctx.Templates;
        var templates = EnemyTemplates.Build(world, ctx.ObjectPool, shared.Coin, shared.Explosion, shared.ExplosionBulletPlayer,
            shared.EnemyDrops.Count > 0 ? shared.EnemyDrops : null, ctx.Bosses);
        CheckData(world, templates);

        var waves = world.Create("Waves", ctx.Root);
        var tables = world.Create("WaveTables", waves);
        var left = world.Create("DataEnemy_Left", tables).AddComponent<DataEnemy_Left>();
        var right = world.Create("DataEnemy_Right", tables).AddComponent<DataEnemy_Right>();
        world.Create("DataEnemyEditor", tables).AddComponent<DataEnemyEditor>();
        var paths = world.Create("Path", waves).AddComponent<Path>();

        // Both spawners share one parent: a level ends when nothing below it is still flying.
        var field = world.Create("Spawners", waves);
        ctx.SpawnerLeft = Spawner(world, field, "GenEnemy_Left", LeftPosition, left, templates.Left, templates, paths);
        ctx.SpawnerRight = Spawner(world, field, "GenEnemy_Right", RightPosition, right, templates.Right, templates, paths);
    }

    /// <summary>
    /// Checks every wave row against the built templates. The game's own file is read (and
    /// registered as the asset "data") unless a loader is already in place.
    /// </summary>
    public static void CheckData(World world, EnemyTemplateSet templates)
    {
        var resources = world.Services.Resources;
        var rules = new WaveRules(templates.Left.Length, templates.Right.Length, Path.StoredSetLengths(), FormationRow(templates));
        var data = resources.Load<Data>(WaveData.ResourceName);
        if (data is not null)
        {
            WaveData.Validate(data.list, rules, $"the wave asset \"{WaveData.ResourceName}\"");
            return;
        }
        var file = WaveData.LoadEmbedded();
        WaveData.Validate(file, rules);
        resources.Register(WaveData.ResourceName, () => file.Data);
    }

    private static int FormationRow(EnemyTemplateSet templates)
    {
        int row = 4;
        foreach (var t in templates.Left)
        {
            var e = t.GetComponent<EnemyController>();
            if (e is not null) row = Math.Max(row, e.row);
        }
        return row;
    }

    private static GenEnemy Spawner(World world, GameObject field, string name, Vector3 at, DataEnemy table,
        GameObject[] classic, EnemyTemplateSet templates, Path paths)
    {
        var go = world.Create(name, field);
        go.Tag = Tags.GenEnemy;
        go.transform.position = at;
        // Hidden until play starts: a spawner begins its waves one second after it is shown.
        go.SetActive(false);
        var g = go.AddComponent<GenEnemy>();
        g.data = table;
        g.enemy = classic;
        g.enemyFreestyle = templates.Freestyle;
        g.path = paths;
        g.enterFromBelow = true;
        return g;
    }
}
