using Cloudburst.Game.Scene;

namespace Cloudburst.Tests.Game;

/// <summary>
/// Where every game test's scene starts: the test probes' records are cleared, then a world is made
/// on the test's seed (with a game session of its own, so no controller of another test is seen),
/// either bare for the test to fill or running the real game through the headless harness.
/// </summary>
public class TestScene : IDisposable
{
    public World World { get; }

    /// <summary>The world's game session: its settings, records and published controllers.</summary>
    public GameSession Session => GameSession.Of(World);

    /// <summary>The harness running the game; null for a bare world.</summary>
    public HeadlessGame? Harness { get; }

    private GameSceneContext? _built;

    /// <summary>A bare world on <paramref name="seed"/>.</summary>
    public TestScene(ulong seed = 1, Services? services = null)
    {
        ClearStatics();
        World = new World(seed, services: services);
    }

    /// <summary>The real game, started by the harness with <paramref name="options"/> (their seed included).</summary>
    public TestScene(HeadlessOptions options)
    {
        ClearStatics();
        Harness = HeadlessGame.Start(options);
        World = Harness.World;
    }

    /// <summary>The real game through the harness (see the harness constructor); disposing the harness ends it.</summary>
    public static HeadlessGame StartGame(HeadlessOptions options) => new TestScene(options).Harness!;

    /// <summary>Builds the whole game scene into this world, as the game does once its content is in.</summary>
    public GameSceneContext BuildGameScene() => _built = GameScene.Build(World);

    /// <summary>What <see cref="BuildGameScene"/> built.</summary>
    public GameSceneContext Built => _built ?? throw new InvalidOperationException("this test scene has not built the game scene");

    public virtual void Dispose() => Harness?.Dispose();

    private static void ClearStatics()
    {
        PatternsShotCtrlTests.ProbeShot.Fired.Clear();
        ReleaseProbe.Log.Clear();
    }
}
