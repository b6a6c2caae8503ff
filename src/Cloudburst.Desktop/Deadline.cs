namespace Cloudburst.Desktop;

/// <summary>Runs a piece of clean-up that may hang (a device letting go) without waiting for it past a deadline.</summary>
internal static class Deadline
{
    /// <summary>
    /// Runs <paramref name="work"/> on a background thread and waits for it at most
    /// <paramref name="limit"/>; true when it finished in time. Work still running then is left to
    /// finish (or to end with the process): only clean-up that nothing waits on belongs here.
    /// </summary>
    public static bool Run(Action work, TimeSpan limit)
    {
        var done = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { Console.Error.WriteLine($"cloudburst: while closing: {e.Message}"); }
            finally { done.Set(); }
        }) { IsBackground = true, Name = "closing" };
        thread.Start();
        return done.Wait(limit);
    }
}
