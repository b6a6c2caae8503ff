using Cloudburst.Game.Game;
using Cloudburst.Game.Player;
using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// A live electric hazard: the ship dies at its touch, shield or not, and ship bullets that fly
/// into it are swallowed with a spark.
/// </summary>
public sealed class Electric : Component
{
    public GameObject? objectPool;
    public GameObject? explosionBulletPlayer;

    public override void Start() => objectPool ??= World.FindWithTag(Tags.ObjectPool);

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        if (go.CompareTag(Tags.Player))
        {
            if (!GameSession.Of(World).StartOptions.Invulnerable) PlaneController.Instance?.Die();
            return;
        }
        if (!go.CompareTag(Tags.PlayerBullet) || !go.activeInHierarchy) return;
        objectPool ??= World.FindWithTag(Tags.ObjectPool);
        if (explosionBulletPlayer is not null) World.Pool.Spawn(explosionBulletPlayer, objectPool, go.transform.position);
        BulletRelease.Release(World, go);
    }
}

/// <summary>What an electric fence is doing.</summary>
public enum FencePhase { Off, Warning, Live }

/// <summary>
/// One electric fence: two posts and the arc between them. It warns first (posts lit, a faint
/// flickering arc that cannot hurt), then goes live (a bright arc that kills), then goes dark.
/// </summary>
public sealed class ElectricFence : Component
{
    public GameObject? postLeft;
    public GameObject? postRight;
    /// <summary>The drawn arc.</summary>
    public LineRenderer? arc;
    /// <summary>The deadly part: an <see cref="Electric"/> with its trigger box, switched on only while live.</summary>
    public GameObject? zap;
    public string liveSound = SoundNames.Laser;
    public string warnSound = SoundNames.Shield;
    /// <summary>Height of the deadly box, world units.</summary>
    public float thickness = 0.28f;

    /// <summary>A warm, blinking arc says "about to go live"; the live arc is white-blue.</summary>
    public static readonly Color WarnColor = new(1f, 0.82f, 0.35f, 0.65f);
    public static readonly Color WarnPost = new(1f, 0.75f, 0.4f, 1f);
    public static readonly Color LiveColor = new(0.55f, 0.85f, 1f, 1f);
    public static readonly Color LiveCore = new(1f, 1f, 1f, 1f);

    public FencePhase Phase { get; private set; } = FencePhase.Off;

    /// <summary>Puts the fence between (x0, y) and (x1, y).</summary>
    public void Place(float y, float x0, float x1)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        transform.position = new Vector3(0.5f * (x0 + x1), y, 0f);
        if (postLeft is not null) postLeft.transform.position = new Vector3(x0, y, 0f);
        if (postRight is not null) postRight.transform.position = new Vector3(x1, y, 0f);
        if (arc is not null)
        {
            arc.point0 = new Vector3(x0, y, 0f);
            arc.point1 = new Vector3(x1, y, 0f);
        }
        if (zap is not null)
        {
            zap.transform.position = new Vector3(0.5f * (x0 + x1), y, 0f);
            var box = zap.GetComponent<BoxCollider2D>();
            if (box is not null) box.size = new Vector2(x1 - x0, thickness);
        }
    }

    /// <summary>Shows the phase; <paramref name="t"/> is the seconds spent in it (for the flicker).</summary>
    public void Show(FencePhase phase, float t)
    {
        bool shown = phase != FencePhase.Off;
        if (gameObject.activeSelf != shown) gameObject.SetActive(shown);
        if (phase != Phase)
        {
            Phase = phase;
            zap?.SetActive(phase == FencePhase.Live);
            if (phase == FencePhase.Live && liveSound.Length > 0) World.Services.Audio.Play(liveSound);
            if (phase == FencePhase.Warning && warnSound.Length > 0) World.Services.Audio.Play(warnSound, 0.6f);
        }
        if (arc is null) return;
        if (phase == FencePhase.Warning)
        {
            // Blinks faster as the moment comes: on/off every 0.15 s, then every 0.075 s.
            float period = t < 0.9f ? 0.15f : 0.075f;
            bool on = ((int)(t / period) & 1) == 0;
            arc.color = on ? WarnColor : WarnColor.WithAlpha(0.15f);
            arc.coreColor = arc.color;
            arc.width = on ? 0.16f : 0.1f;
            TintPosts(on ? WarnPost : Color.White);
        }
        else if (phase == FencePhase.Live)
        {
            // A crackle: the width breathes quickly so the arc never looks like a still bar.
            float crackle = 0.5f + 0.5f * MathF.Sin(t * 47f) * MathF.Sin(t * 13f);
            arc.color = LiveColor;
            arc.coreColor = LiveCore;
            arc.width = 0.22f + 0.12f * crackle;
            TintPosts(Color.White);
        }
    }

    private void TintPosts(Color c)
    {
        var l = postLeft?.GetComponent<SpriteRenderer>();
        if (l is not null) l.color = c;
        var r = postRight?.GetComponent<SpriteRenderer>();
        if (r is not null) r.color = c;
    }
}

/// <summary>One authored appearance of a fence in a Classic level.</summary>
public readonly record struct FenceCue
{
    public FenceCue() { }

    /// <summary>The spawner's level (0-based) the cue plays in.</summary>
    public required int level { get; init; }
    /// <summary>Seconds after the level begins.</summary>
    public required float delay { get; init; }
    public required float warn { get; init; }
    public required float live { get; init; }
    /// <summary>The fence's height and its two ends, world units.</summary>
    public required float y { get; init; }
    public required float x0 { get; init; }
    public required float x1 { get; init; }
    public int repeats { get; init; } = 1;
    /// <summary>Seconds between rounds.</summary>
    public float gap { get; init; } = 2f;
}

/// <summary>
/// Plays the authored fence cues of the current Classic level: each cue waits its delay from the
/// level's start, then warns, then is live, as many times as it repeats. Fences go dark whenever
/// play stops (the run ends, the spawners are hidden, Freestyle).
/// </summary>
public sealed class ElectricSchedule : Component
{
    /// <summary>The spawner whose level is followed.</summary>
    public GenEnemy? genEnemy;
    /// <summary>The fences that cues are played on; cue i of a level uses fence i.</summary>
    public List<ElectricFence> fences = new();
    public List<FenceCue> cues = new();

    private int _level = -1;
    private double _levelStart;
    private readonly List<int> _levelCues = new();

    // Room for every cue, so that a level with more cues than any before grows nothing in play.
    public override void ReadyForPlay() => _levelCues.EnsureCapacity(cues.Count);

    public override void Update()
    {
        var gen = genEnemy;
        var manager = Manager.Instance;
        bool playing = gen is not null && gen.gameObject.activeInHierarchy
            && GamePrefs.Mode(World) == Modes.Classic
            && (manager is null || !manager.isEndGame);
        if (!playing)
        {
            _level = -1;
            AllOff();
            return;
        }
        if (gen!.level != _level)
        {
            _level = gen.level;
            _levelStart = Time.timeAsDouble;
            FindCues(_level);
        }
        float elapsed = (float)(Time.timeAsDouble - _levelStart);
        for (int i = 0; i < fences.Count; i++)
        {
            var fence = fences[i];
            if (i >= _levelCues.Count) { fence.Show(FencePhase.Off, 0f); continue; }
            var cue = cues[_levelCues[i]];
            PhaseAt(cue, elapsed, out var phase, out float t);
            if (phase != FencePhase.Off && fence.Phase == FencePhase.Off) fence.Place(cue.y, cue.x0, cue.x1);
            fence.Show(phase, t);
        }
    }

    /// <summary>The phase of a cue <paramref name="elapsed"/> seconds into its level, and the seconds spent in that phase.</summary>
    public static void PhaseAt(in FenceCue cue, float elapsed, out FencePhase phase, out float t)
    {
        phase = FencePhase.Off;
        t = 0f;
        float s = elapsed - cue.delay;
        if (s < 0f) return;
        float cycle = cue.warn + cue.live + cue.gap;
        int round = cycle > 0f ? (int)(s / cycle) : 0;
        if (round >= Math.Max(1, cue.repeats)) return;
        s -= round * cycle;
        if (s < cue.warn) { phase = FencePhase.Warning; t = s; return; }
        s -= cue.warn;
        if (s < cue.live) { phase = FencePhase.Live; t = s; }
    }

    private void FindCues(int level)
    {
        _levelCues.Clear();
        for (int i = 0; i < cues.Count; i++)
            if (cues[i].level == level) _levelCues.Add(i);
    }

    private void AllOff()
    {
        for (int i = 0; i < fences.Count; i++) fences[i].Show(FencePhase.Off, 0f);
    }
}
