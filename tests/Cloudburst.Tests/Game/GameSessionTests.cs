/*
 * Checks that controllers and session tables belong to one world, and that names such as
 * UIManager.Instance resolve through the world the current thread last made or stepped. The tests
 * switch that world by building or stepping another, by running two games on two threads, and by
 * calling World.ForgetCurrent, then compare the static names with what game.Session holds. The
 * later tests cover replacing a published controller, keeping tables per world, and the harness
 * properties a host reads. Order matters throughout, since making or stepping a world changes what
 * the static names return afterwards.
 */
using Cloudburst.Game.Ads;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using Cloudburst.Game.Shell;

namespace Cloudburst.Tests.Game;

/// <summary>
/// The game session: each world's own, the controllers' static names resolving through the world
/// this thread works with, and the small surface a host asks instead of reading the screens.
/// </summary>
public class GameSessionTests
{
    private static HeadlessGame Start(ulong seed) =>
        TestScene.StartGame(new HeadlessOptions { Seed = seed, SkipLoading = true });

    /// <summary>
    /// The null checks come first because two missing controllers would compare equal and pass. The
    /// pool is compared with the one looked up for this game's world.
    /// </summary>
    private static bool SeesOwn(HeadlessGame game) =>
        game.Session.UI is not null && game.Session.Plane is not null && game.Session.Ads is not null
        && UIManager.Instance == game.Session.UI && Manager.Instance == game.Session.Manager
        && PlaneController.Instance == game.Session.Plane && AdsManager._instance == game.Session.Ads
        && KestoObjectPool.Instance == KestoObjectPool.GetInstance(game.World);

    [Fact]
    public void Two_games_played_at_once_on_two_threads_each_see_only_their_own_controllers()
    {
        // Two participants, one per game thread: neither passes SignalAndWait until both have
        // started their game.
        using var built = new Barrier(2);
        bool Play(ulong seed)
        {
            using var game = Start(seed);
            // Both games exist before either plays, so a name shared between threads would show.
            built.SignalAndWait();
            bool own = true;
            game.Step();
            game.Press("PressedButtonClassic");
            for (int i = 0; i < 400; i++)
            {
                game.Step();
                // One wrong frame out of the 400 leaves this false for good, so a brief mix-up
                // can't be hidden by later good frames.
                own &= SeesOwn(game);
            }
            // Playing is required too, so a run that never left the menu can't pass.
            return own && game.Playing;
        }
        var results = new bool[2];
        // Each thread writes only its own slot, and the slots are read after both joins.
        var threads = new[] { new Thread(() => results[0] = Play(1)), new Thread(() => results[1] = Play(2)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a game did not finish");
        Assert.True(results[0], "the first game saw another's controllers (or never reached play)");
        Assert.True(results[1], "the second game saw another's controllers (or never reached play)");
    }

    [Fact]
    public void A_new_world_hides_the_last_ones_controllers_and_stepping_a_world_brings_its_own_back()
    {
        using var game = Start(3);
        Assert.True(SeesOwn(game));

        // Making a world is enough to make it this thread's current one, and it has no controllers
        // yet, so the names turn null while the first game still exists.
        var other = new World(4);
        Assert.Null(UIManager.Instance);
        Assert.Null(Manager.Instance);
        Assert.Null(PlaneController.Instance);
        Assert.Null(AdsManager._instance);
        Assert.Null(LaserHitController._instance);

        game.Step();
        Assert.True(SeesOwn(game));
        other.Step();
        Assert.Null(UIManager.Instance);
    }

    /// <summary>
    /// The second case is the control: without ForgetCurrent the world must survive collection,
    /// which shows the measurement can tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_worker_that_forgets_the_game_it_made_keeps_nothing_of_it_alive(bool forget, bool keptAlive)
    {
        // The window makes its first game on a pooled worker (which lives on) and steps it on its
        // own thread; the worker's pointer to its last world would hold that game for good.
        WeakReference made = null!;
        using var done = new ManualResetEventSlim();
        // Holds the worker alive during the measurement; were it to end, its pointer to the world
        // would go with it and both cases would look the same.
        using var release = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            made = MakeAndDispose(forget);
            done.Set();
            release.Wait();
        });
        worker.Start();
        done.Wait();
        // The second collection takes what was only waiting for finalizers to run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        bool alive = made.IsAlive;
        release.Set();
        worker.Join();
        Assert.Equal(keptAlive, alive);
    }

    /// <summary>
    /// Kept out of line so that no local of the worker's own frame still refers to the game when
    /// memory is collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndDispose(bool forget)
    {
        var game = Start(5);
        game.Step();
        var world = new WeakReference(game.World);
        game.Dispose();
        if (forget) World.ForgetCurrent();
        return world;
    }

    [Fact]
    public void A_later_controller_replaces_the_published_one_and_the_earlier_ones_going_leaves_it()
    {
        using var game = Start(5);
        var first = game.Session.Ads!;
        var later = game.World.Create("AdsManager (later)").AddComponent<AdsManager>();
        Assert.Same(later, AdsManager._instance);

        // The earlier controller goes while the later one is published, so a teardown that cleared
        // the name without checking whose it was would fail here.
        game.World.Destroy(first.gameObject);
        game.Step();
        Assert.Same(later, game.Session.Ads);

        game.World.Destroy(later.gameObject);
        game.Step();
        Assert.Null(game.Session.Ads);
        Assert.Null(AdsManager._instance);
    }

    [Fact]
    public void Each_world_keeps_its_own_tables()
    {
        var a = new World(1);
        var b = new World(2);
        // Only a is written to, though b was made last: the table follows the world passed in, and
        // b must still show 1, false and 0.
        GameSession.Of(a).StartOptions.StartLevel = 40;
        GameSession.Of(a).Watch.LastRun = true;
        GameSession.Of(a).Stats.Begin(40);
        Assert.Same(GameSession.Of(a), GameSession.Of(a));
        Assert.Equal(1, GameSession.Of(b).StartOptions.StartLevel);
        Assert.False(GameSession.Of(b).Watch.LastRun);
        Assert.Equal(0, GameSession.Of(b).Stats.Level);
        Assert.NotSame(GameSession.Of(a).Settings, GameSession.Of(b).Settings);
        Assert.NotSame(DesktopSession.Of(a).Records, DesktopSession.Of(b).Records);
        Assert.Same(DesktopSession.Of(a), DesktopSession.Of(a));
    }

    [Fact]
    public void The_host_reads_the_menu_play_level_and_score_from_the_harness()
    {
        using var s = new ScreenGame();
        var game = s.Game;
        Assert.True(game.MenuShown);
        Assert.False(game.Playing);
        Assert.Equal(ScreenState.MainMenu, game.Screen);
        Assert.Equal((1, 0), (game.Level, game.Score));

        s.StartRun();
        Assert.False(game.MenuShown);
        Assert.True(game.Playing);
        Assert.Equal(ScreenState.Playing, game.Screen);
        s.Ship.coin = 1234;
        // The host's level is one above the spawner's figure, so 6 reads as 7.
        s.UI.genEnemy_Left!.level = 6;
        Assert.Equal((7, 1234), (game.Level, game.Score));

        s.Game.Key("Escape");
        s.Step(2);
        Assert.False(game.Playing);
        Assert.Equal(ScreenState.Paused, game.Screen);
    }

    [Fact]
    public void The_host_sees_no_screens_while_the_game_loads_or_in_the_gallery()
    {
        // SkipLoading is left off here, so the game starts in its loading stage and Screen stays
        // null until the menu comes.
        using var loading = TestScene.StartGame(new HeadlessOptions { Seed = 6 });
        Assert.Null(loading.Screen);
        Assert.False(loading.MenuShown);
        Assert.True(loading.StepUntil(() => loading.MenuShown, 600));

        using var gallery = TestScene.StartGame(new HeadlessOptions { Gallery = true });
        gallery.Step(5);
        Assert.Null(gallery.Screen);
        Assert.False(gallery.Playing);
        // With no run to read, level and score fall back to 1 and 0.
        Assert.Equal((1, 0), (gallery.Level, gallery.Score));
    }
}
