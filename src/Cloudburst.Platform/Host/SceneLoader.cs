using System.Diagnostics;

namespace Cloudburst.Platform.Host;

/// <summary>One piece of the work of loading a scene.</summary>
public sealed class LoadStep
{
    public string Name { get; }
    /// <summary>Share of the progress bar this step stands for, relative to the other steps.</summary>
    public float Weight { get; }
    /// <summary>True when the work runs on the thread pool instead of the main thread.</summary>
    public bool OnWorker { get; }
    internal Action Work { get; }

    private LoadStep(string name, float weight, bool onWorker, Action work)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(work);
        if (!float.IsFinite(weight) || weight < 0f)
            throw new ArgumentOutOfRangeException(nameof(weight), weight, $"load step '{name}' needs a weight of 0 or more");
        Name = name;
        Weight = weight;
        OnWorker = onWorker;
        Work = work;
    }

    /// <summary>Work that touches the scene (creating objects, registering resources): runs inside <see cref="SceneLoader.Tick"/>.</summary>
    public static LoadStep MainThread(string name, float weight, Action work) => new(name, weight, false, work);

    /// <summary>
    /// Pure work (parsing art, synthesising sounds) that must not touch the world: it starts on
    /// the thread pool at the first tick, and everything listed after it waits for it.
    /// </summary>
    public static LoadStep Worker(string name, float weight, Action work) => new(name, weight, true, work);
}

/// <summary>
/// Loads a scene in the background with held activation, as the loading screen needs.
///
/// Call <see cref="Tick"/> once per frame on the main thread. Worker steps all start at the first
/// tick. Main-thread steps run in list order, as many per tick as fit in <see cref="FrameBudgetMs"/>
/// (at least one, so a slow step still moves on), and each one waits until every step listed
/// before it, worker steps included, has finished; so a main-thread step may use the results of
/// the worker steps above it.
///
/// <see cref="progress"/> rises with the weight of the finished steps, scaled to 0..0.9 and kept
/// below 0.9 until all of them are done; then, while <see cref="allowSceneActivation"/> is false,
/// it is exactly 0.9f and <see cref="isDone"/> stays false. Once activation is allowed, the next
/// tick runs the activation action, and progress becomes 1 and isDone true.
///
/// A step that throws stops the load: <see cref="Error"/> names the step and the fault, the
/// report callback hears it once, and the load never reports done.
/// </summary>
public sealed class SceneLoader
{
    /// <summary>Where progress holds while activation is held back; the loading screen compares it exactly.</summary>
    public const float HeldProgress = 0.9f;

    private readonly LoadStep[] _steps;
    private readonly Task?[] _workers;
    private readonly bool[] _finished;
    private readonly Action _activate;
    private readonly Action<string> _report;
    private readonly Func<double> _nowMs;
    private readonly double _totalWeight;
    private double _doneWeight;
    private int _nextMain;
    private bool _started;
    private bool _allStepsDone;

    /// <summary>Main-thread time one tick may spend on steps, in milliseconds.</summary>
    public double FrameBudgetMs { get; set; } = 8.0;

    /// <summary>Switch that holds back (false) or allows (true) the activation of the loaded scene.</summary>
    public bool allowSceneActivation { get; set; }

    /// <summary>0..0.9 while loading; exactly 0.9f when loaded and held; 1 once activated.</summary>
    public float progress { get; private set; }

    /// <summary>True once the loaded scene has been activated.</summary>
    public bool isDone { get; private set; }

    /// <summary>What went wrong ("step 'name' failed: ..."), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The fault behind <see cref="Error"/>.</summary>
    public Exception? ErrorException { get; private set; }

    public bool HasFailed => Error is not null;

    /// <summary>Name of the step being waited for or run next, for a loading screen's caption.</summary>
    public string? CurrentStep => _nextMain < _steps.Length ? _steps[_nextMain].Name : null;

    /// <param name="steps">The work, in dependency order.</param>
    /// <param name="activate">Makes the loaded scene the current one (runs on the main thread).</param>
    /// <param name="report">Hears a failure once (for example the debug log's Write).</param>
    /// <param name="clockMs">Milliseconds clock for the frame budget; defaults to a stopwatch.</param>
    public SceneLoader(IEnumerable<LoadStep> steps, Action activate, Action<string>? report = null, Func<double>? clockMs = null)
    {
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(activate);
        _steps = steps.ToArray();
        for (int i = 0; i < _steps.Length; i++)
            if (_steps[i] is null) throw new ArgumentException($"load step {i} is null", nameof(steps));
        _workers = new Task?[_steps.Length];
        _finished = new bool[_steps.Length];
        _activate = activate;
        _report = report ?? (_ => { });
        _nowMs = clockMs ?? (static () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency);
        foreach (var s in _steps) _totalWeight += s.Weight;
    }

    /// <summary>Advances the load by one frame's worth of work (main thread only).</summary>
    public void Tick()
    {
        if (isDone || HasFailed) return;
        if (!_started)
        {
            _started = true;
            for (int i = 0; i < _steps.Length; i++)
                if (_steps[i].OnWorker) _workers[i] = Task.Run(_steps[i].Work);
        }

        if (!_allStepsDone)
        {
            CollectWorkers();
            if (HasFailed) return;
            RunMainSteps();
            if (HasFailed) return;
            CollectWorkers();
            if (HasFailed) return;
            _allStepsDone = _nextMain >= _steps.Length && AllFinished();
        }

        if (!_allStepsDone)
        {
            // Never let rounding show 0.9 early: the loading screen takes exactly 0.9 as "loaded".
            float p = _totalWeight > 0 ? (float)(HeldProgress * (_doneWeight / _totalWeight)) : 0f;
            progress = Math.Min(p, MathF.BitDecrement(HeldProgress));
            return;
        }

        progress = HeldProgress;
        if (!allowSceneActivation) return;
        try
        {
            _activate();
        }
        catch (Exception ex)
        {
            Fail("activation", ex);
            return;
        }
        progress = 1f;
        isDone = true;
    }

    private void RunMainSteps()
    {
        double start = _nowMs();
        bool ranOne = false;
        while (_nextMain < _steps.Length)
        {
            var step = _steps[_nextMain];
            if (step.OnWorker)
            {
                _nextMain++;
                continue;
            }
            if (!EarlierFinished(_nextMain)) return;
            if (ranOne && _nowMs() - start >= FrameBudgetMs) return;
            try
            {
                step.Work();
            }
            catch (Exception ex)
            {
                Fail($"step '{step.Name}'", ex);
                return;
            }
            MarkFinished(_nextMain);
            _nextMain++;
            ranOne = true;
        }
    }

    private void CollectWorkers()
    {
        for (int i = 0; i < _workers.Length; i++)
        {
            var t = _workers[i];
            if (t is null || _finished[i] || !t.IsCompleted) continue;
            if (t.IsFaulted || t.IsCanceled)
            {
                Exception ex = t.Exception?.InnerException ?? t.Exception ?? (Exception)new TaskCanceledException();
                Fail($"step '{_steps[i].Name}'", ex);
                return;
            }
            MarkFinished(i);
        }
    }

    private bool EarlierFinished(int index)
    {
        for (int i = 0; i < index; i++)
            if (!_finished[i]) return false;
        return true;
    }

    private bool AllFinished() => EarlierFinished(_steps.Length);

    private void MarkFinished(int i)
    {
        _finished[i] = true;
        _doneWeight += _steps[i].Weight;
    }

    private void Fail(string what, Exception ex)
    {
        ErrorException = ex;
        Error = $"{what} failed: {ex.GetType().Name}: {ex.Message}";
        _report("loading: " + Error);
    }

    /// <summary>
    /// Waits (blocking) until every worker step has ended; for shutting down while a load is
    /// under way, or for tests. Faults are left for <see cref="Tick"/> to report.
    /// </summary>
    public void WaitForWorkers(TimeSpan timeout)
    {
        var pending = new List<Task>();
        foreach (var t in _workers) if (t is not null) pending.Add(t);
        try { Task.WaitAll(pending.ToArray(), timeout); }
        catch (AggregateException) { }
    }
}
