/*
 * Checks the loading screen on its own and as the way into the game. Bare builds a small world
 * whose ManagerLoading gets a list of made-up steps, so progress, activation and failure can be
 * followed frame by frame. The whole-app tests start a HeadlessGame and use FramesToMenu to step
 * it until the menu is up and the loading object is gone. A last test builds the game scene
 * directly with one sprite left out.
 */
using Cloudburst.Game.Scene;

namespace Cloudburst.Tests.Game;

public class ScreenLoadingTests
{
    /// <summary>
    /// What one frame left behind, copied into values because the loader and the bar go on changing
    /// with the next step.
    /// </summary>
    private sealed record FrameSeen(float progress, float fill, bool allowed, bool done);

    /// <summary>A loading screen alone in a world, over a load of the given steps.</summary>
    private static (World world, ManagerLoading loading, List<string> ran) Bare(int steps, bool failAt2 = false)
    {
        var world = new TestScene(1).World;
        var ran = new List<string>();
        var canvas = world.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var bar = world.Create("Bar", canvas).AddComponent<UiImage>();
        bar.filled = true;
        var message = world.Create("Message", canvas).AddComponent<UiText>();
        // Hidden at the start, so a visible message later can only come from the failure path.
        message.gameObject.SetActive(false);
        var loading = canvas.AddComponent<ManagerLoading>();
        loading.loadingImg = bar;
        loading.messageText = message;
        // Replaces the load the screen would start. It has to be set before the first world step,
        // after which the tests already read loading.load.
        loading.startLoad = () =>
        {
            var list = new List<LoadStep>();
            for (int i = 1; i <= steps; i++)
            {
                // Each step needs its own copy of the number. The lambdas run after the loop, and
                // a captured i would by then be steps + 1 in all of them.
                int n = i;
                list.Add(LoadStep.MainThread("step " + n, 1f, () =>
                {
                    // Thrown before the entry is added, so a failed step 2 leaves only "step 1" in
                    // the list.
                    if (failAt2 && n == 2) throw new InvalidDataException("row 7 of the wave data has no enemy");
                    ran.Add("step " + n);
                }));
            }
            // Each reading of this clock is 1e6 later than the one before, so the loader's timing
            // depends on the number of readings and not on the speed of the machine.
            long t = 0;
            return new SceneLoader(list, () => ran.Add("activate"), world.Log.Write, () => ++t * 1e6);
        };
        return (world, loading, ran);
    }

    [Fact]
    public void The_bar_follows_the_progress_and_fills_when_the_load_holds_at_nine_tenths()
    {
        var (world, loading, ran) = Bare(3);
        var seen = new List<FrameSeen>();
        var activatedBy = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            world.Step();
            var l = loading.load!;
            seen.Add(new FrameSeen(l.progress, loading.loadingImg.fillAmount, l.allowSceneActivation, l.isDone));
            activatedBy.Add(ran.Contains("activate"));
        }
        // Loading fills only the first nine tenths. Three steps of equal weight get 0.3 each, and
        // one runs per frame, so the bar reads 0.3 and then 0.6.
        Assert.Equal(0.3f, seen[0].fill, 4);
        Assert.Equal(0.6f, seen[1].fill, 4);
        Assert.False(seen[0].allowed || seen[1].allowed);
        // The first frame that reads exactly 0.9 fills the bar and lets the scene in...
        Assert.Equal(0.9f, seen[2].progress);
        Assert.Equal(1f, seen[2].fill);
        Assert.True(seen[2].allowed);
        // Permission and activation are a frame apart, so the full bar is there for one frame
        // before the scene changes.
        Assert.False(activatedBy[2]);
        // ...which replaces the loading scene in the next frame, once.
        Assert.True(seen[3].done);
        // Eight frames ran, yet "activate" is listed once: frames after the hand-over must not
        // repeat it.
        Assert.Equal(new[] { "step 1", "step 2", "step 3", "activate" }, ran);
        Assert.Equal(1f, seen[^1].fill);
    }

    [Fact]
    public void A_failed_load_says_why_on_the_screen_and_never_activates()
    {
        var (world, loading, ran) = Bare(3, failAt2: true);
        // Ten frames are more than three steps need, so the missing "step 3" shows that the load
        // stopped at the failure.
        world.Step(10);
        Assert.Equal(new[] { "step 1" }, ran);
        Assert.True(loading.messageText!.gameObject.activeSelf);
        Assert.Contains("row 7 of the wave data has no enemy", loading.messageText.text);
        // One log line has to carry both the step's name and the reason, so the failure can be
        // traced without the screen.
        Assert.Contains(world.Log.Lines, l => l.Contains("step 2") && l.Contains("row 7"));
        Assert.False(loading.load!.isDone);
    }

    /// <summary>
    /// Steps the game until the menu is visible and the loading screen is gone, and returns the
    /// number of frames taken. After 300 frames it throws, so a stuck load fails instead of
    /// hanging. If a list is given, it collects the state after each frame that had a load.
    /// </summary>
    private static int FramesToMenu(HeadlessGame g, List<FrameSeen>? seen = null)
    {
        for (int frame = 1; frame <= 300; frame++)
        {
            // Looked up before the step, because that step may remove the loading object; the
            // reference kept here still gives its last state afterwards.
            var loading = g.World.FindObjectOfType<ManagerLoading>();
            // Nothing of the game scene runs or draws while it is being built.
            if (loading is not null) Assert.Single(g.World.UI.Canvases);
            g.Step();
            if (loading?.load is { } l) seen?.Add(new FrameSeen(l.progress, loading.loadingImg.fillAmount, l.allowSceneActivation, l.isDone));
            if (UIManager.Instance is { } ui && ui.mainPanel.activeInHierarchy && g.World.FindObjectOfType<ManagerLoading>() is null)
                return frame;
        }
        throw new Xunit.Sdk.XunitException("the main menu never came up");
    }

    [Fact]
    public void The_app_opens_on_the_loading_screen_and_hands_over_to_the_main_menu()
    {
        using var g = TestScene.StartGame(new HeadlessOptions { Seed = 5 });
        Assert.NotNull(g.World.FindObjectOfType<ManagerLoading>());
        // Passes when there is no UIManager yet, when it has no main panel, or when that panel is
        // not active; only a visible menu fails.
        Assert.Null(UIManager.Instance?.mainPanel?.activeInHierarchy == true ? UIManager.Instance : null);

        var seen = new List<FrameSeen>();
        int frames = FramesToMenu(g, seen);
        Assert.InRange(frames, 3, 40);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].fill >= seen[i - 1].fill, $"the bar went back at frame {i}");
        int held = seen.FindIndex(f => f.allowed);
        // Rejects both -1, when activation was never allowed, and 0, when the very first frame
        // allowed it before any progress could be seen.
        Assert.True(held > 0);
        Assert.All(seen.Take(held), f => Assert.True(f.progress < 0.9f));
        Assert.Equal(1f, seen[held].fill);

        // The camera in use has to be the game scene's own, and the loading scene's object has to
        // be gone, or two scenes would be live together.
        Assert.Same(g.World.MainCamera, g.World.FindByName("Main Camera")!.GetComponent<Camera>());
        Assert.Null(g.World.FindByName("LoadingScene"));
        g.Step();
        Assert.NotNull(g.World.Assets.Sound("sfx_click"));
        Assert.Contains("Ads: Vantor rewarded Ads intialized False", g.Trace);
        g.Press("PressedButtonClassic");
        // The play panel opens only after the start effect, so the wait allows up to 400 frames.
        Assert.True(g.StepUntil(() => UIManager.Instance!.playPanel.activeSelf, 400));
    }

    [Fact]
    public void A_launch_takes_the_same_number_of_frames_every_time()
    {
        int first, second;
        // The first game is disposed before the second starts, and both use the same seed, so a
        // difference can only come from uneven loading.
        using (var a = TestScene.StartGame(new HeadlessOptions { Seed = 9 })) first = FramesToMenu(a);
        using (var b = TestScene.StartGame(new HeadlessOptions { Seed = 9 })) second = FramesToMenu(b);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData("ship")]
    [InlineData("shield")]
    [InlineData("laser_core")]
    [InlineData("item_bomb")]
    public void A_sprite_the_game_needs_and_cannot_find_stops_the_start_naming_it(string missing)
    {
        // The world gets all the built-in sprites except the one under test, so the exception must
        // name exactly that sprite.
        var world = new TestScene(1).World;
        foreach (var s in GameBootstrap.MadeAssets().Sprites)
            if (s.Name != missing) world.Assets.Add(s);
        var ex = Assert.Throws<MissingArtException>(() => GameScene.Build(world));
        Assert.Equal(missing, ex.Sprite);
        Assert.Contains($"no sprite named '{missing}'", ex.Message);
    }
}
