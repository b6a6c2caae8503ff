using System.Numerics;
using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>What the parts of the game scene hand to each other while it is built.</summary>
public sealed class GameSceneContext(World world)
{
    public World World { get; } = world;
    public GameObject Root { get; internal set; } = null!;
    public Camera Camera { get; internal set; } = null!;
    /// <summary>Parent of pooled effects, drops and enemies' spawned objects (tag "ObjectPool").</summary>
    public GameObject ObjectPool { get; internal set; } = null!;
    public Manager Manager { get; internal set; } = null!;
    public PlaneController? Player { get; set; }
    public GenEnemy? SpawnerLeft { get; set; }
    public GenEnemy? SpawnerRight { get; set; }
    public UIManager? UI { get; set; }
    /// <summary>Templates shared across areas (effects, coins, items), filled as the builders run.</summary>
    public SceneTemplates Templates { get; } = new();
    /// <summary>Anything else a builder wants to publish for a later one, by name.</summary>
    public Dictionary<string, object> Extras { get; } = new();
}

/// <summary>Templates that several areas spawn from.</summary>
public sealed class SceneTemplates
{
    /// <summary>An enemy's death explosion.</summary>
    public GameObject? Explosion;
    /// <summary>The small spark where a ship bullet strikes.</summary>
    public GameObject? ExplosionBulletPlayer;
    /// <summary>A boss's death explosion.</summary>
    public GameObject? ExplosionBoss;
    /// <summary>The ship's death explosion (it ends the run).</summary>
    public GameObject? ShipExplosion;
    /// <summary>The bomb's blast.</summary>
    public GameObject? BombExplosion;
    /// <summary>The coin enemies throw (item id 0, three looks).</summary>
    public GameObject? Coin;
    /// <summary>Item templates by id (0 to 9).</summary>
    public GameObject?[] Items = new GameObject?[10];
    /// <summary>The eight power-ups an enemy may drop, in drop-table order.</summary>
    public List<GameObject> EnemyDrops = new();
}

/// <summary>
/// Builds the game scene: camera, pool node, run state, then each area's objects in an order
/// where everything a builder references already exists (background, ship, spawners, arena,
/// screens, advertising).
/// </summary>
public static class GameScene
{
    public static GameSceneContext Build(World world)
    {
        Layers.Configure(world.Physics);
        var ctx = new GameSceneContext(world);
        ctx.Root = world.Create("GameScene");

        var cam = world.Create("Main Camera", ctx.Root);
        cam.transform.position = new Vector3(0, 0, -10);
        ctx.Camera = cam.AddComponent<Camera>();
        world.MainCamera = ctx.Camera;

        ctx.ObjectPool = world.Create("ObjectPool", ctx.Root);
        ctx.ObjectPool.Tag = Tags.ObjectPool;

        var manager = world.Create("Manager", ctx.Root);
        ctx.Manager = manager.AddComponent<Manager>();

        foreach (var step in BuildSteps)
            step(ctx);
        return ctx;
    }

    /// <summary>The area builders, in order. Each area registers its own.</summary>
    public static readonly List<Action<GameSceneContext>> BuildSteps = new()
    {
        ctx => BackgroundSetup.Build(ctx),
        ctx => EffectsSetup.Build(ctx),
        ctx => PlayerSetup.Build(ctx),
        ctx => WaveSetup.Build(ctx),
        ctx => ArenaSetup.Build(ctx),
        ctx => ScreenSetup.Build(ctx),
        ctx => AdsSetup.Build(ctx),
    };
}

/// <summary>Content loading before the scene is built: art, sounds and data.</summary>
public static class GameBootstrap
{
    public static void PreparePreferences(World world, string? path)
    {
        // Tests and portable runs name a file; otherwise a memory store keeps headless runs apart
        // from the player's own preferences (the desktop host names the default file).
        if (path is not null) world.Services.Preferences = new FilePreferences(path, world.Log);
    }

    public static void LoadContent(World world)
    {
        foreach (var load in ContentLoaders) load(world);
    }

    /// <summary>Content loaders, in order (art, sounds, data).</summary>
    public static readonly List<Action<World>> ContentLoaders = new()
    {
        world => GameArt.LoadInto(world.Assets),
        world => GameSounds.SynthesizeInto(world.Assets),
    };

    public static void Start(World world, bool skipLoading)
    {
        _ = skipLoading;
        LoadContent(world);
        GameScene.Build(world);
    }
}
