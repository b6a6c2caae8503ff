using Cloudburst.Game.Ads;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Game;

/// <summary>
/// Everything the game keeps for one world's whole life: the run's statistics and choices, the
/// play settings, the records and practice progress, the host's watch request, the start options,
/// the music wanted, the bullet-pattern library's state, the one-of-a-kind controllers the scene
/// publishes, and the parts other folders keep in it (<see cref="Part{T}"/>). The world holds it (<see cref="World.Session"/>), so a second world (the next
/// test, a gallery beside a game) starts with a session of its own and nothing leaks between them.
///
/// The controllers' static names (<c>Manager.Instance</c>, <c>UIManager.Instance</c>,
/// <c>PlaneController.Instance</c>, <c>AdsManager._instance</c>, the laser trackers' and the
/// pattern library's) stay, because the game's design has every class read them directly; each
/// resolves through <see cref="Current"/>, the session of the world this thread made or stepped
/// last. A controller publishes itself here as its object is created and is withdrawn here as it
/// goes, so nothing but the session sets or clears them.
/// </summary>
public sealed class GameSession
{
    private GameSession(World world) => World = world;

    public World World { get; }

    /// <summary>The world's session, made on the first ask.</summary>
    public static GameSession Of(World world)
    {
        if (world.Session is GameSession session) return session;
        var made = new GameSession(world);
        world.Session = made;
        return made;
    }

    /// <summary>
    /// The session of the world this thread made or stepped last (see <see cref="World.Current"/>),
    /// or null when that world has none yet: the controllers' static names read through it.
    /// </summary>
    public static GameSession? Current => World.Current?.Session as GameSession;

    // ------------------------------------------------------------------ the run and its files

    /// <summary>What the current run has done, for the win panel.</summary>
    public RunStats Stats { get; } = new();

    /// <summary>The player's choices for the run being played (difficulty, practice).</summary>
    public RunChoices Choices { get; } = new();

    /// <summary>The desktop settings (defaults in memory until the harness gives the ones read from a file).</summary>
    public PlaySettings Settings { get; set; } = new();

    /// <summary>How far Classic runs have reached, for practice.</summary>
    public PracticeProgress Practice { get; set; } = new();

    /// <summary>A request to watch a kept replay, for the host to take.</summary>
    public WatchRequest Watch { get; } = new();

    /// <summary>Developer settings for the start of a run (set by the host's command line).</summary>
    public GameStartOptions StartOptions { get; } = new();

    /// <summary>The music loop the game wants now, or null for silence (see <see cref="MusicCue"/>).</summary>
    public string? MusicTrack { get; internal set; }

    private readonly Dictionary<Type, object> _parts = new();

    /// <summary>
    /// The session's one object of type <typeparamref name="T"/>, made on the first ask: the state of
    /// a folder this one does not use (the desktop shell's records and panels, <c>DesktopSession</c>),
    /// kept for the world's life like the rest.
    /// </summary>
    public T Part<T>() where T : class, new()
    {
        if (_parts.TryGetValue(typeof(T), out var part)) return (T)part;
        var made = new T();
        _parts[typeof(T)] = made;
        return made;
    }

    /// <summary>The bullet-pattern library's one-per-world components and its pool of pattern waits.</summary>
    internal PatternLibraryState Patterns { get; } = new();

    // ------------------------------------------------------------------ the published controllers

    public Manager? Manager { get; private set; }
    public UIManager? UI { get; private set; }
    public PlaneController? Plane { get; private set; }
    public AdsManager? Ads { get; private set; }
    public LaserHitController? LaserHit { get; private set; }
    public LaserHitController1? LaserHit1 { get; private set; }

    // A controller made later replaces the one before (as the design has it); the ones that
    // withdraw when destroyed do so only while they are still the published one.
    internal void Publish(Manager manager) => Manager = manager;
    internal void Publish(UIManager ui) => UI = ui;
    internal void Publish(PlaneController plane) => Plane = plane;
    internal void Publish(AdsManager ads) => Ads = ads;
    internal void Publish(LaserHitController tracker) => LaserHit = tracker;
    internal void Publish(LaserHitController1 tracker) => LaserHit1 = tracker;

    internal void Withdraw(UIManager ui) { if (UI == ui) UI = null; }
    internal void Withdraw(AdsManager ads) { if (Ads == ads) Ads = null; }
}

/// <summary>The bullet-pattern library's state in one world: its singletons by class, and the pattern waits' pool.</summary>
internal sealed class PatternLibraryState
{
    public readonly Dictionary<Type, Component> Singletons = new();
    public readonly Stack<PatternWait> FreeWaits = new();
    public int WaitsMade;
}
