using Cloudburst.Game.Content;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Shell;

namespace Cloudburst.Game.Scene;

/// <summary>
/// Builds the game scene: camera, pool node, run state, then each area's objects in an order
/// where everything a builder references already exists (background, ship, spawners, arena,
/// screens, advertising).
/// </summary>
public static class GameScene
{
    public static GameSceneContext Build(World world)
    {
        var ctx = Begin(world, startActive: true);
        foreach (var step in BuildSteps)
            step(ctx);
        return ctx;
    }

    /// <summary>
    /// The first part of the build: layers, the scene root, camera, pool node and run state.
    /// A scene built behind a loading screen starts with its root hidden, so nothing of it runs
    /// or draws until it replaces the loading scene.
    /// </summary>
    public static GameSceneContext Begin(World world, bool startActive)
    {
        // The scene's controllers publish themselves into this world's session as they are made,
        // and what they read through the static names is that session's.
        world.MakeCurrent();
        LayerSetup.Configure(world.Physics);
        var ctx = new GameSceneContext(world);
        ctx.Root = world.Create("GameScene");
        if (!startActive) ctx.Root.SetActive(false);

        var cam = world.Create("Main Camera", ctx.Root);
        cam.transform.position = new Vector3(0, 0, -10);
        ctx.Camera = cam.AddComponent<Camera>();
        world.MainCamera = ctx.Camera;

        ctx.ObjectPool = world.Create("ObjectPool", ctx.Root);
        ctx.ObjectPool.Tag = Tags.ObjectPool;

        var manager = world.Create("Manager", ctx.Root);
        ctx.Manager = manager.AddComponent<Manager>();
        return ctx;
    }

    /// <summary>The area builders, in order.</summary>
    public static readonly IReadOnlyList<Action<GameSceneContext>> BuildSteps = new Action<GameSceneContext>[]
    {
        ctx => BackgroundSetup.Build(ctx),
        ctx => EffectsSetup.Build(ctx),
        ctx => PlayerSetup.Build(ctx),
        ctx => BossTemplates.Publish(ctx),
        ctx => WaveSetup.Build(ctx),
        ctx => ArenaSetup.Build(ctx),
        ctx => ScreenSetup.Build(ctx),
        ctx => DesktopScreens.Build(ctx),
        ctx => AdsSetup.Build(ctx),
        ctx => PoolSetup.Build(ctx),
    };
}

/// <summary>
/// Starting the game: the content (art, sounds, data) and then the game scene, either at once or
/// behind the loading screen.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The keys that hold best scores: never made smaller by a duplicate line or another copy's save.</summary>
    public static readonly string[] RecordKeys = { PrefKeys.ScoreClassic, PrefKeys.ScoreFreeStyle };

    /// <summary>
    /// The values the game itself stores under its keys: "Mode", "Move" and "IsSetAudio" 0 or 1,
    /// "Audio" a float from 0 to 1, the records whole numbers from 0. Anything else found in the
    /// file (another type, out of range) is refused and read as missing. Other keys are not the game's.
    /// </summary>
    public static string? CheckPreference(string key, bool isFloat, int i, float f) => key switch
    {
        PrefKeys.Mode or PrefKeys.Move or PrefKeys.IsSetAudio when isFloat || i is not (0 or 1) => $"'{key}' must be int:0 or int:1",
        PrefKeys.Audio when !isFloat || !(f >= 0f && f <= 1f) => $"'{key}' must be a float from 0 to 1",
        PrefKeys.ScoreClassic or PrefKeys.ScoreFreeStyle when isFloat || i < 0 => $"'{key}' must be a whole number from 0",
        _ => null,
    };

    public static void PreparePreferences(World world, string? path, Action<string>? alsoReport = null, bool writeInBackground = false)
    {
        // Tests and portable runs name a file; otherwise a memory store keeps headless runs apart
        // from the player's own preferences (the desktop host names the default file).
        if (path is null) return;
        Action<string> report = alsoReport is null ? world.Log.Write : m => { world.Log.Write(m); alsoReport(m); };
        world.Services.Preferences = new FilePreferences(path, report, RecordKeys, CheckPreference, writeInBackground);
    }

    /// <summary>
    /// Makers of pictures and sounds: pure work that fills a library and touches no world, so it
    /// may run on a worker thread while the loading screen is drawn.
    /// </summary>
    public static readonly List<Action<AssetLibrary>> AssetMakers = new()
    {
        lib => GameArt.LoadInto(lib),
        lib => GameSounds.SynthesizeInto(lib),
        lib => GameMusic.SynthesizeInto(lib),
    };

    private static readonly object MadeGate = new();
    private static AssetLibrary? _made;
    private static int _madeFrom = -1;

    /// <summary>
    /// The made pictures and sounds. They depend on nothing but the code, so they are made once
    /// per process and shared: a second world (the next test, a restart) gets them at once.
    /// </summary>
    public static AssetLibrary MadeAssets()
    {
        lock (MadeGate)
        {
            if (_made is null || _madeFrom != AssetMakers.Count)
            {
                // The makers share nothing, so they run side by side (start-up waits for the
                // slowest alone); their pictures and sounds go into the library in the makers'
                // order, as if they had run one after another.
                var parts = new AssetLibrary[AssetMakers.Count];
                Parallel.For(0, parts.Length, i => AssetMakers[i](parts[i] = new AssetLibrary()));
                var lib = new AssetLibrary();
                foreach (var part in parts)
                {
                    foreach (var s in part.Sprites) lib.Add(s);
                    foreach (var c in part.Sounds) lib.Add(c);
                }
                _made = lib;
                _madeFrom = AssetMakers.Count;
            }
            return _made;
        }
    }

    private static void AddAssets(World world, AssetLibrary made)
    {
        foreach (var s in made.Sprites) world.Assets.Add(s);
        foreach (var c in made.Sounds) world.Assets.Add(c);
    }

    public static void LoadContent(World world)
    {
        AddAssets(world, MadeAssets());
    }

    public static void Start(World world, bool skipLoading)
    {
        if (skipLoading)
        {
            LoadContent(world);
            GameScene.Build(world);
            return;
        }
        LoadingScene.Build(world, scene => LoadGameScene(world, scene));
    }

    /// <summary>
    /// The background load of the game scene: made assets, content, then the scene one area per
    /// step, built hidden; activation removes the loading scene and shows the game scene.
    ///
    /// Every step runs inside a frame of the world, on the thread that steps it (the window runs
    /// the loading frames on its start-up worker while the window opens), one step per frame, so
    /// a launch takes the same number of frames on any machine (scripts and recorded runs line up
    /// frame for frame). The one heavy job, making pictures and sounds, runs on a worker from the
    /// first step (the window begins it sooner still) and is collected a frame later.
    /// </summary>
    public static SceneLoader LoadGameScene(World world, LoadingScene? loading)
    {
        Task<AssetLibrary>? making = null;
        GameSceneContext? ctx = null;
        var steps = new List<LoadStep>
        {
            LoadStep.MainThread("start making art and sounds", 0.5f, () => making = Task.Run(MadeAssets)),
            LoadStep.MainThread("wait for art and sounds", 6f, () => AddAssets(world, making!.GetAwaiter().GetResult())),
        };
        steps.Add(LoadStep.MainThread("scene", 0.5f, () =>
        {
            ctx = GameScene.Begin(world, startActive: false);
            // The loading screen keeps its own camera until the game scene takes over.
            world.MainCamera = loading?.Camera ?? world.MainCamera;
        }));
        for (int i = 0; i < GameScene.BuildSteps.Count; i++)
        {
            var build = GameScene.BuildSteps[i];
            steps.Add(LoadStep.MainThread("scene part " + (i + 1), 1f, () => build(ctx!)));
        }
        long ticks = 0;
        return new SceneLoader(steps, () =>
        {
            if (loading is not null) world.Destroy(loading.Root);
            world.MainCamera = ctx!.Camera;
            ctx.Root.SetActive(true);
        }, world.Log.Write, clockMs: () => ++ticks * 1_000_000.0);
    }
}
