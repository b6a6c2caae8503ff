/*
 * Checks that sound clips can drop their samples and rebuild them on the next read. A clip needs a
 * maker function for this: Release drops the array, Resident tells whether it is held, and reading
 * Samples runs the maker again. The tests go from single clips, through parallel readers, to
 * RaylibAudio releasing a whole world's clips.
 */
using Cloudburst.Desktop.Window;
using Cloudburst.Game.Content;
using Cloudburst.Platform.Audio;

namespace Cloudburst.Tests.Game;

/// <summary>
/// The library's clips let go of their samples once a sound device holds them, and make the very
/// same samples again when something reads them after that.
/// </summary>
public class SoundReleaseTests
{
    private static AssetLibrary Library()
    {
        var lib = new AssetLibrary();
        GameSounds.SynthesizeInto(lib);
        GameMusic.SynthesizeInto(lib);
        return lib;
    }

    [Fact]
    public void Every_released_clip_is_made_again_sample_for_sample()
    {
        var lib = Library();
        var names = GameSounds.Names.Concat(GameMusic.Names).ToList();
        // Equal counts show that the two name lists cover the library, so the loop misses no clip.
        Assert.Equal(names.Count, lib.Sounds.Count());
        foreach (var name in names)
        {
            var clip = lib.Sound(name)!;
            short[] before = clip.Samples;
            Assert.True(clip.Release(), name);
            Assert.False(clip.Resident, name);
            // Count and length must be known without the samples; at 22050 samples a second, 11025
            // of them last half a second.
            Assert.Equal(before.Length, clip.SampleCount);
            Assert.Equal(before.Length / 22050f, clip.Seconds);
            // Made afresh by the makers the tools write from: the released clip gives them back exactly.
            var fresh = GameSounds.Names.Contains(name) ? GameSounds.Synthesize(name) : GameMusic.Synthesize(name);
            // Reading clip.Samples here is what rebuilds the clip, so the Resident check has to
            // come after it.
            Assert.True(fresh.Samples.AsSpan().SequenceEqual(clip.Samples), name);
            Assert.True(clip.Resident, name);
        }
    }

    [Fact]
    public void A_clip_without_a_maker_keeps_its_samples_and_a_maker_that_disagrees_is_refused()
    {
        var kept = new SoundClip("kept", new short[] { 1, 2, 3 });
        Assert.False(kept.Release());
        Assert.Equal(new short[] { 1, 2, 3 }, kept.Samples);

        var wrong = new SoundClip("wrong", new short[] { 1, 2, 3 }, 22050, () => new short[] { 1, 2 });
        // Release succeeds because a maker exists; its result, two samples instead of three, is
        // only compared when somebody reads.
        Assert.True(wrong.Release());
        var e = Assert.Throws<InvalidOperationException>(() => wrong.Samples);
        Assert.Contains("'wrong'", e.Message);
    }

    [Fact]
    public void Readers_racing_after_a_release_share_one_remade_copy()
    {
        int made = 0;
        // The sleep keeps the maker busy long enough for the other readers to arrive meanwhile.
        // They must wait and receive the same array, not an equal copy.
        var clip = new SoundClip("raced", new short[] { 7, 8 }, 22050, () => { Interlocked.Increment(ref made); Thread.Sleep(20); return new short[] { 7, 8 }; });
        clip.Release();
        var seen = new short[8][];
        Parallel.For(0, seen.Length, i => seen[i] = clip.Samples);
        Assert.Equal(1, made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void Without_a_sound_device_the_window_lets_every_clip_go_and_reading_one_brings_it_back()
    {
        var world = new World(1);
        var lib = Library();
        foreach (var c in lib.Sounds) world.Assets.Add(c);
        world.Assets.Add(new SoundClip("fixed", new short[] { 5, 6 }));
        // Two bytes a sample, over the library's clips only: "fixed" has no maker, so it cannot be
        // released and adds nothing to the total.
        long total = lib.Sounds.Sum(c => c.SampleCount * 2L);

        var audio = new RaylibAudio();   // never opened: no device
        Assert.Equal(0, audio.ReleaseSamples());   // no library yet
        audio.Attach(world);
        Assert.Equal(total, audio.ReleaseSamples());
        Assert.All(lib.Sounds, c => Assert.False(c.Resident, c.Name));
        Assert.True(world.Assets.Sound("fixed")!.Resident);
        Assert.Equal(0, audio.ReleaseSamples());   // nothing left to let go

        var shot = world.Assets.Sound(SoundNames.Shoot)!;
        Assert.True(GameSounds.Synthesize(SoundNames.Shoot).Samples.AsSpan().SequenceEqual(shot.Samples));
    }
}
