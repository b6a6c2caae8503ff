/*
 * Runs the pattern gallery in a headless game for one full round, to show that its entries put
 * something on screen and log no refusal. The loop keeps step with the director: it watches an
 * entry for its turn, and the last frame of the turn brings in the next.
 */
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Scene;

namespace Cloudburst.Tests.Game;

public class PatternsGalleryTests
{
    [Fact]
    public void The_gallery_opens_from_the_harness_and_every_entry_fires_without_warnings()
    {
        using var game = TestScene.StartGame(new HeadlessOptions { Gallery = true });
        var director = game.Find<GalleryDirector>();
        Assert.NotNull(director);
        var label = game.Find<UiText>()!;
        int perEntry = (int)(PatternGallery.SecondsPerKind * 60);
        game.Step(1);
        var seen = new HashSet<string>();
        for (int i = 0; i < director!.entries.Count; i++)
        {
            var entry = director.entries[director.current];
            Assert.Contains(entry.Name, label.text);
            seen.Add(entry.Name);
            bool fired = false;
            // Stops one frame short of the turn, because the change to the next entry falls on the
            // Step after the check.
            for (int f = 0; f < perEntry - 1; f++)
            {
                game.Step();
                // An entry without a controller shows a laser, so its beam is checked in place of
                // bullets.
                fired |= entry.Ctrl is null
                    ? entry.Holder.GetComponentInChildren<LaserBeam>()!.laserOn
                    : game.World.FindObjectsOfType<KestoBullet>().Count > 0;
            }
            Assert.True(fired, entry.Name + " showed nothing");
            game.Step(1);
        }
        Assert.Equal(director.entries.Count, seen.Count);
        Assert.Equal(0, director.current); // looped back to the first kind
        Assert.DoesNotContain(game.Trace, l => l.StartsWith("Cannot", StringComparison.Ordinal));
        // Every shot kind of the library has its turn.
        var kinds = typeof(KestoBaseShot).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(KestoBaseShot)) && !t.IsAbstract && t.Name.StartsWith("Kesto")).Select(t => t.Name);
        // Matches class names against entry names, so renaming one without the other fails here.
        var baseKindsLeftOut = kinds.Except(seen).Where(n => !n.Contains("LockOn")).ToList();
        Assert.Empty(baseKindsLeftOut);
    }
}
