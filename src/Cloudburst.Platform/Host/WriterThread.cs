using System.Collections.Concurrent;

namespace Cloudburst.Platform.Host;

/// <summary>
/// A thread of its own for a store's writes. Asking for a write (<see cref="Ask"/>) only counts the
/// request and wakes the thread: it allocates nothing and never waits for the disk, so a store can
/// be saved from the middle of play. Requests made while a write runs are answered by one more
/// write, of the newest values. <see cref="Flush"/> waits until every write asked for so far is
/// done (a closing game calls it, so nothing is lost), and a write still pending when the process
/// ends is finished first. What a write reports is held (<see cref="Report"/>) and passed on by the
/// caller's thread, from <see cref="DeliverReports"/> and <see cref="Flush"/>.
/// </summary>
public sealed class WriterThread : IDisposable
{
    private readonly Action _write;
    private readonly Action<string> _report;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly ConcurrentQueue<string> _reports = new();
    private readonly EventHandler _atExit;
    private long _asked, _done;
    private bool _closed;

    /// <summary>The longest a process that ends waits for a pending write.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    /// <param name="name">The thread's name.</param>
    /// <param name="write">Writes the store's current values; runs on the thread, one write at a time.</param>
    /// <param name="report">Hears the writes' reports, on the thread that delivers them.</param>
    public WriterThread(string name, Action write, Action<string> report)
    {
        _write = write;
        _report = report;
        // A background thread never keeps a closing game alive; a pending write is waited for at exit instead.
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _atExit = (_, _) => Flush(ExitWait);
        AppDomain.CurrentDomain.ProcessExit += _atExit;
        _thread.Start();
    }

    /// <summary>True on the writer's own thread (inside a write).</summary>
    public bool IsWriting => Thread.CurrentThread == _thread;

    /// <summary>Asks for a write of the current values. Allocates nothing.</summary>
    public void Ask()
    {
        lock (_gate)
        {
            if (_closed) return;
            _asked++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits up to <paramref name="wait"/> until every write asked for so far is done, then passes on their reports; false when time ran out.</summary>
    public bool Flush(TimeSpan wait)
    {
        bool done;
        lock (_gate)
        {
            long target = _asked;
            var until = DateTime.UtcNow + wait;
            while (_done < target && !_closed)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) break;
            }
            done = _done >= target;
        }
        DeliverReports();
        return done;
    }

    /// <summary>Holds a report of a write, to be passed on by the caller's thread.</summary>
    public void Report(string message) => _reports.Enqueue(message);

    /// <summary>Passes on the writes' reports held so far (allocates nothing when there are none).</summary>
    public void DeliverReports()
    {
        while (_reports.TryDequeue(out var message)) _report(message);
    }

    private void Run()
    {
        while (true)
        {
            long target;
            lock (_gate)
            {
                while (_done == _asked && !_closed) Monitor.Wait(_gate);
                if (_done == _asked) return;
                target = _asked;
            }
            try
            {
                _write();
            }
            catch (Exception e)
            {
                // The store reports its own failures; anything else must not end the game either.
                Report($"{_thread.Name}: a write failed ({e.Message})");
            }
            lock (_gate)
            {
                _done = target;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Finishes the writes asked for (up to <see cref="ExitWait"/>) and ends the thread.</summary>
    public void Dispose()
    {
        Flush(ExitWait);
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        AppDomain.CurrentDomain.ProcessExit -= _atExit;
        _thread.Join(ExitWait);
        DeliverReports();
    }
}
