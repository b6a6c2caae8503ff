namespace Cloudburst.Game.Replays;

/// <summary>
/// Plays each kept replay of a run alone (format 2) once more after it is kept, on a worker in a
/// world of its own, one after the other, so that a kept replay always verifies: one that does not
/// (a state of the play session its header does not carry) is replaced in its file by the same
/// run as the whole play session up to its end (format 1, <see cref="RecordedRun.WholeSession"/>),
/// and said through the note given. The game's own world is never touched.
/// </summary>
public sealed class KeptRunChecks
{
    private readonly Action<string> _note;
    private readonly object _gate = new();
    private readonly Queue<Item> _waiting = new();
    private Item? _checking;
    private Task _worker = Task.CompletedTask;
    private volatile bool _stopping;

    /// <param name="note">Hears what a check found that the player should know (from the worker's thread).</param>
    public KeptRunChecks(Action<string> note) => _note = note;

    /// <summary>Runs checked so far, and of those, kept as the whole play session instead.</summary>
    public int Checked { get; private set; }

    /// <summary>Whether a check is under way or waiting.</summary>
    public bool Busy
    {
        get { lock (_gate) return _checking is not null || _waiting.Count > 0; }
    }
    public int Replaced { get; private set; }

    /// <summary>Checks the run kept at <paramref name="path"/> once those before it are checked (a run that is already format 1 needs none).</summary>
    public void Check(RecordedRun run, string path)
    {
        if (run.WholeSession is null) return;
        lock (_gate)
        {
            if (_stopping) return;
            _waiting.Enqueue(new Item(run, path));
            if (_worker.IsCompleted) _worker = Task.Run(Work);
        }
    }

    private void Work()
    {
        while (true)
        {
            Item item;
            lock (_gate)
            {
                if (_stopping || !_waiting.TryDequeue(out item!))
                {
                    _checking = null;
                    return;
                }
                _checking = item;
            }
            string? verdict = Verdict(item.Run.Text, Path.GetFileName(item.Path));
            lock (_gate)
            {
                // Once the close has begun, the close keeps this run (as the whole session) itself.
                if (_stopping) return;
                _checking = null;
                item.Done = true;
                Checked++;
            }
            if (verdict is not null)
                Replace(item, $"the kept replay {Path.GetFileName(item.Path)} did not verify on its own ({verdict}); it is kept as the whole play session up to its run's end instead");
        }
    }

    private const string Stopped = "the check was stopped";

    private string? Verdict(string text, string name)
    {
        try
        {
            using var player = new ReplayPlayer(Replay.Parse(text, name));
            while (player.Step())
            {
                if (_stopping) return Stopped;
                if (player.DivergedAt is not null) break;
            }
            return player.Verdict();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "it could not be played: " + e.Message;
        }
        finally
        {
            // The worker is the thread pool's: it must not keep the checked world alive.
            World.ForgetCurrent();
        }
    }

    private void Replace(Item item, string why)
    {
        try
        {
            // A replay the library has since let go stays gone.
            if (!File.Exists(item.Path)) return;
            ReplayFiles.WriteText(item.Path, item.Run.WholeSession!());
            lock (_gate) Replaced++;
            _note(why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _note($"{why}, but it could not be written: {e.Message}");
        }
    }

    /// <summary>
    /// At the session's end: waits up to <paramref name="wait"/> for the checks still to run; any
    /// not finished by then are stopped and their runs kept as the whole play session, so that no
    /// kept replay is left unchecked. Returns how many were kept so without a check.
    /// </summary>
    public int Finish(TimeSpan wait)
    {
        Task worker;
        lock (_gate) worker = _worker;
        if (worker.Wait(wait)) return 0;
        var left = new List<Item>();
        lock (_gate)
        {
            _stopping = true;
            if (_checking is { } now) left.Add(now);
            left.AddRange(_waiting);
            _waiting.Clear();
        }
        // The worker stops within a frame of its world; a check it finished meanwhile stands.
        worker.Wait(wait);
        int kept = 0;
        foreach (var item in left)
        {
            lock (_gate)
                if (item.Done) continue;
            Replace(item, $"the kept replay {Path.GetFileName(item.Path)} was not checked before the game closed; it is kept as the whole play session up to its run's end instead");
            kept++;
        }
        return kept;
    }

    private sealed class Item(RecordedRun run, string path)
    {
        public RecordedRun Run { get; } = run;
        public string Path { get; } = path;
        public bool Done;
    }
}
