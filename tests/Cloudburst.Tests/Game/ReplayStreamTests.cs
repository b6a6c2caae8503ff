/*
 * Loads replay files from disk to check the size cap, the memory a long replay holds, and the
 * handling of line endings, a byte order mark and invalid bytes. Long input is built by WriteLong,
 * which borrows a real recording's header and adds generated events. Those files are only loaded,
 * not played, so their events need not match a real game.
 */
using System.Text;
using Cloudburst.Game.Replays;
using Cloudburst.Tests.Platform;

namespace Cloudburst.Tests.Game;

/// <summary>Replays are read as a stream: the cap is checked against the file's size first, and memory stays near the file's size.</summary>
public class ReplayStreamTests
{
    /// <summary>A replay of <paramref name="frames"/> frames with the pointer moving every frame, written to <paramref name="path"/>.</summary>
    private static long WriteLong(string path, int frames)
    {
        // The header is cut before the input section and its end frame rewritten, so that it
        // agrees with the generated events.
        string header = ReplayFileTests.Record(frames: 60).Whole;
        int body = header.IndexOf("\n# The session's input", StringComparison.Ordinal);
        header = header[..body].Replace("\nend 60", $"\nend {frames}") + "\n";
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16);
        w.Write(header);
        w.Write("1 down 270 800\n");
        // With the "down" on frame 1 this makes one event per frame. Frame 300,000 gives 300000 %
        // 97 = 76 and 300000 % 89 = 70, hence the 276.5 and 770.25 expected later.
        for (int f = 2; f <= frames; f++) w.Write($"{f} move {200 + f % 97}.5 {700 + f % 89}.25\n");
        w.Write($"{frames} check 0123456789abcdef\n");
        // Without the flush, text still in the writer's buffer would be missing from the length.
        w.Flush();
        return w.BaseStream.Length;
    }

    [Fact]
    public void A_file_past_the_cap_is_refused_from_its_size_before_anything_is_read()
    {
        using var dir = new TempFolder();
        string path = dir.File("big.replay");
        using (var f = new FileStream(path, FileMode.Create)) f.SetLength(Replay.MaxFileBytes + 1L);
        // This counter includes memory already collected but covers only the current thread, so
        // other tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Load(path));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, "the refusal read the file");
        Assert.Contains("larger than any replay", e.Message);
        Assert.Equal("it is too large", e.Brief);
    }

    [Fact]
    public void A_long_replay_is_held_in_about_its_files_size_and_reads_back_every_event()
    {
        using var dir = new TempFolder();
        string path = dir.File("long.replay");
        long size = WriteLong(path, 300_000);
        GC.Collect();
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var replay = Replay.Load(path);
        long held = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(held < 3 * size, $"a {size}-byte replay holds {held} bytes once read");
        Assert.Equal(300_000, replay.Events.Count);
        var last = replay.Events[^1];
        Assert.Equal((300_000, "move", "276.5", "770.25"), (last.Frame, last.Kind, last.Args[0], last.Args[1]));
        // The replay must stay reachable while the second total is taken, or its memory could be
        // collected and go uncounted.
        GC.KeepAlive(replay);
    }

    [Fact]
    public void Line_endings_a_byte_order_mark_and_a_bad_byte_read_as_before()
    {
        using var dir = new TempFolder();
        string path = dir.File("r.replay");
        string text = ReplayFileTests.Record(frames: 400).Whole;
        File.WriteAllBytes(path, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n"))).ToArray());
        var replay = Replay.Load(path);
        Assert.Equal(Replay.Parse(text, "r").Events.Select(e => (e.Frame, e.Kind)), replay.Events.Select(e => (e.Frame, e.Kind)));

        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        int third = text.Split('\n').Take(3).Sum(l => l.Length + 1);
        bytes.Insert(third + 2, 0xFF);
        File.WriteAllBytes(path, bytes.ToArray());
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Load(path));
        Assert.Contains("r.replay:4: the line is not text", e.Message);
    }
}
