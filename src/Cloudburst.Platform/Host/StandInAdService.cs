namespace Cloudburst.Platform.Host;

/// <summary>
/// The rewarded-video service for the desktop, where there is no advertising network: showing a
/// "video" starts a short break that the host draws over the whole window as a countdown with a
/// Skip control. Waiting the countdown out counts as watched to the end (finished); Skip gives
/// skipped; <see cref="Fail"/> stands for a video that could not play.
///
/// Everything advances on unscaled time through <see cref="Tick"/>, because the game stands at
/// time scale 0 on the game-over panel where the break is offered. Results are delivered exactly
/// once per <see cref="Show"/>, on the main thread: from <see cref="Tick"/>, <see cref="Skip"/>,
/// <see cref="Fail"/> or <see cref="Finish"/>. A Show that cannot start (not ready, a break
/// already running) is answered with Failed at the next tick rather than inside Show, so the
/// caller never hears its result before Show returns.
/// </summary>
public sealed class StandInAdService : IAdService
{
    private readonly Action<string> _report;
    // The main thread is the one that ticks the service; 0 until the first tick.
    private int _mainThread;
    private readonly List<(Action<ShowResult> callback, ShowResult result)> _queued = new();
    private readonly object _gate = new();
    private ShowResult? _requestedEnd;
    private float _warmUpLeft;
    private Action<ShowResult>? _current;

    /// <summary>Seconds of unscaled time after initialisation before the first break is ready.</summary>
    public float WarmUpSeconds { get; }
    /// <summary>Length of one break, in seconds of unscaled time.</summary>
    public float BreakSeconds { get; }

    public bool isSupported => true;
    public bool isInitialized { get; private set; }
    /// <summary>The game identifier given to <see cref="Initialize"/>, once accepted.</summary>
    public string? GameId { get; private set; }

    /// <summary>True while a break is on screen.</summary>
    public bool IsShowing => _current is not null;
    /// <summary>Seconds left in the current break (0 when none is showing).</summary>
    public float SecondsLeft { get; private set; }
    /// <summary>Placement of the current break (null for the default one).</summary>
    public string? Placement { get; private set; }
    /// <summary>How many breaks have been started.</summary>
    public int BreaksShown { get; private set; }
    /// <summary>Result of the last break that ended, or null.</summary>
    public ShowResult? LastResult { get; private set; }

    public StandInAdService(Action<string>? report = null, float warmUpSeconds = 2f, float breakSeconds = 5f)
    {
        if (!float.IsFinite(warmUpSeconds) || warmUpSeconds < 0f) throw new ArgumentOutOfRangeException(nameof(warmUpSeconds));
        if (!float.IsFinite(breakSeconds) || breakSeconds <= 0f) throw new ArgumentOutOfRangeException(nameof(breakSeconds));
        _report = report ?? (_ => { });
        WarmUpSeconds = warmUpSeconds;
        BreakSeconds = breakSeconds;
    }

    public StandInAdService(DebugLog log, float warmUpSeconds = 2f, float breakSeconds = 5f)
        : this(log.Write, warmUpSeconds, breakSeconds) { }

    /// <summary>Accepts a game identifier of digits only; anything else leaves the service uninitialised.</summary>
    public void Initialize(string gameId)
    {
        if (isInitialized) return;
        string? problem = CheckGameId(gameId);
        if (problem is not null)
        {
            _report($"stand-in ads: not initialised: {problem}");
            return;
        }
        GameId = gameId;
        isInitialized = true;
        _warmUpLeft = WarmUpSeconds;
    }

    private static string? CheckGameId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "the game identifier is empty";
        if (id.Length > 32) return $"the game identifier is {id.Length} characters long (at most 32 digits)";
        foreach (char c in id)
            if (!char.IsAsciiDigit(c)) return $"the game identifier '{id}' must be digits only";
        return null;
    }

    /// <summary>True once initialised and warmed up, while no break is showing.</summary>
    public bool IsReady(string? placementId = null) => isInitialized && _warmUpLeft <= 0f && _current is null;

    public void Show(string? placementId, Action<ShowResult> resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        if (!IsReady(placementId))
        {
            string why = !isInitialized ? "the service is not initialised" : _current is not null ? "a break is already showing" : "no break is ready yet";
            _report($"stand-in ads: cannot show a break: {why}");
            lock (_gate) _queued.Add((resultCallback, ShowResult.Failed));
            return;
        }
        _current = resultCallback;
        Placement = placementId;
        SecondsLeft = BreakSeconds;
        BreaksShown++;
    }

    /// <summary>Advances the warm-up and the break by <paramref name="unscaledDt"/> seconds; call once per frame on the main thread.</summary>
    public void Tick(float unscaledDt)
    {
        if (_mainThread == 0) _mainThread = Environment.CurrentManagedThreadId;
        else if (_mainThread != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException("the stand-in ad service must be ticked from one thread, the main thread");
        ShowResult? requested;
        lock (_gate) { requested = _requestedEnd; _requestedEnd = null; }
        if (requested is { } r) End(r);
        DeliverQueued();
        if (!float.IsFinite(unscaledDt) || unscaledDt <= 0f) return;
        if (_warmUpLeft > 0f) _warmUpLeft = Math.Max(0f, _warmUpLeft - unscaledDt);
        if (_current is null) return;
        SecondsLeft = Math.Max(0f, SecondsLeft - unscaledDt);
        if (SecondsLeft <= 0f) End(ShowResult.Finished);
    }

    /// <summary>The player skipped the break.</summary>
    public void Skip() => End(ShowResult.Skipped);

    /// <summary>The break could not play to the end (the host lost its window, for instance).</summary>
    public void Fail() => End(ShowResult.Failed);

    /// <summary>Ends the break as watched to the end at once (headless runs and tests).</summary>
    public void Finish() => End(ShowResult.Finished);

    private void End(ShowResult result)
    {
        // Only the main thread may touch the break or run game code; a request from elsewhere
        // (a host's input thread) is carried out by the next tick.
        if (_mainThread != 0 && _mainThread != Environment.CurrentManagedThreadId)
        {
            lock (_gate) _requestedEnd ??= result;
            return;
        }
        var callback = _current;
        if (callback is null) return;
        _current = null;
        SecondsLeft = 0f;
        Placement = null;
        LastResult = result;
        callback(result);
    }

    private void DeliverQueued()
    {
        (Action<ShowResult>, ShowResult)[] batch;
        lock (_gate)
        {
            if (_queued.Count == 0) return;
            batch = _queued.ToArray();
            _queued.Clear();
        }
        foreach (var (callback, result) in batch) callback(result);
    }
}
