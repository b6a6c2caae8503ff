/*
 * Tests the scrolling background in a world that holds nothing else. The helper registers six
 * small pictures, builds the background and runs one frame, so each test receives a Scroll that
 * has already chosen its picture. The tests then check three things: the choice depends on the
 * seed without using the game's random numbers, the offset follows from total game time, and a
 * scene without pictures still runs.
 */
using Cloudburst.Game.Scene;

namespace Cloudburst.Tests.Game;

public class ScreenBackgroundTests
{
    private static Sprite Picture(string name) => new(name, new PixelImage(2, 2));

    /// <summary>A world with only the background in it, over six stand-in pictures.</summary>
    private static (World world, Scroll scroll) Background(ulong seed)
    {
        var world = new TestScene(seed).World;
        for (int i = 0; i < BackgroundSetup.BackgroundCount; i++) world.Assets.Add(Picture("bg_" + i));
        var ctx = new GameSceneContext(world) { Root = world.Create("GameScene") };
        BackgroundSetup.Build(ctx);
        world.Step();
        return (world, ctx.Background!);
    }

    [Fact]
    public void The_choice_of_background_leaves_the_game_draws_alone_and_varies_with_the_seed()
    {
        var chosen = new HashSet<int>();
        for (ulong seed = 1; seed <= 12; seed++)
        {
            var (world, scroll) = Background(seed);
            Assert.InRange(scroll.chosenIndex, 0, 5);
            Assert.Same(scroll.LstMaterials[scroll.chosenIndex], scroll.rend!.sprite);
            // A fresh generator with the same seed must give the same first number as the world's
            // own, which holds only if building the background drew nothing from it.
            Assert.Equal(new GameRandom(seed).NextULong(), world.Random.NextULong());
            Assert.Equal(scroll.chosenIndex, Background(seed).scroll.chosenIndex);
            chosen.Add(scroll.chosenIndex);
        }
        Assert.True(chosen.Count >= 4, $"twelve seeds chose only {chosen.Count} different backgrounds");
    }

    [Fact]
    public void The_offset_comes_from_total_game_time_and_stands_still_while_paused()
    {
        var (world, scroll) = Background(3);
        scroll.speed = 1f;
        world.Step(29);
        double t = world.Time.timeAsDouble;
        // The offset is the fraction of time multiplied by speed: at speed 1, a time of 2.25 gives
        // 0.25.
        Assert.Equal((float)(t - Math.Floor(t)), scroll.offset.Y, 4);
        Assert.Equal(0f, scroll.offset.X);
        Assert.Equal(scroll.offset, scroll.rend!.offset);

        world.Time.timeScale = 0f;
        var before = scroll.offset;
        world.Step(30);
        Assert.Equal(before, scroll.offset);
        world.Time.timeScale = 1f;

        // A new speed jumps to the place that speed gives for the time so far.
        scroll.speed = 0.2f;
        world.Step();
        // Total time counts here, not distance already scrolled: 2.25 at speed 0.2 gives 0.45,
        // whatever the speed was before.
        double u = world.Time.timeAsDouble * 0.2;
        Assert.Equal((float)(u - Math.Floor(u)), scroll.offset.Y, 4);

        scroll.isRightLeft = true;
        world.Step();
        Assert.Equal(0f, scroll.offset.Y);
        Assert.True(scroll.offset.X > 0f);
    }

    [Fact]
    public void Without_background_art_the_scene_still_runs()
    {
        var world = new TestScene(1).World;
        var ctx = new GameSceneContext(world) { Root = world.Create("GameScene") };
        BackgroundSetup.Build(ctx);
        world.Step(3);
        Assert.Equal(-1, ctx.Background!.chosenIndex);
        Assert.Null(ctx.Background.rend!.sprite);
    }
}
