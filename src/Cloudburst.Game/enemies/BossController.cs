using System.Collections;
using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// A boss: one pool of hit points shared by its parts (child enemies marked as boss parts). It
/// either flies in and loops its waypoints as one body, or stands and sends its parts along the
/// waypoints one after another. Its death drops the level's item (only when it is the last boss
/// alive), throws coins and scores.
/// </summary>
public sealed class BossController : Component
{
    public int point;
    public float maxHp;
    public float hp;
    public float _Hp;
    public Vector3 savePos;
    public Vector3[] path = Array.Empty<Vector3>();
    public GameObject? item;
    /// <summary>The spark each of the boss's bullets bursts into when the boss dies (drawn only).</summary>
    public GameObject? bulletBurst;
    public GameObject? coin;
    public int countCoin;
    public bool isMove;
    public bool isRotate;
    public float speedRotate = 1f;
    public float speedMove;
    public GenEnemy? genEnemy;
    public GameObject? explosion;
    public GameObject? objectPool;
    public float height;
    public float width;
    /// <summary>Seconds between one part's release and the next.</summary>
    public const float PartInterval = 0.1f;
    /// <summary>Seconds per loop of a released part along the waypoints.</summary>
    public const float PartLoopSeconds = 10f;
    /// <summary>Seconds of the entry flight from above the screen.</summary>
    public const float EntrySeconds = 2.5f;
    /// <summary>Where a boss that does not loop ends its entry flight.</summary>
    public static readonly Vector3 StandPoint = new(0f, 4.25f, 0f);

    private float _authoredHp;
    private bool _authoredHpKnown;
    private Action? _activeBoss;
    private readonly List<EnemyController> _parts = new();
    private readonly List<BossController> _bosses = new();
    private readonly List<EnemyController> _homeParts = new();
    private readonly List<Vector3> _homePositions = new();
    private readonly List<Vector3> _homeAngles = new();

    public override void Awake()
    {
        objectPool = World.FindWithTag(Tags.ObjectPool);
        var cam = World.MainCamera;
        if (cam is not null)
        {
            (width, height) = ScreenSpan.Measure(cam, World.Screen);
        }
        if (_activeBoss?.Target != this) _activeBoss = ActiveBoss;
        // Where each part sits on the boss as authored, to put released parts back after a life.
        _homeParts.Clear();
        _homePositions.Clear();
        _homeAngles.Clear();
        gameObject.GetComponentsInChildren(_homeParts, includeInactive: true);
        for (int i = 0; i < _homeParts.Count; i++)
        {
            _homePositions.Add(_homeParts[i].transform.localPosition);
            _homeAngles.Add(_homeParts[i].transform.localEulerAngles);
        }
    }

    // Room for the parts, the guns and a path of every set's length, and the entry's callback, made
    // while the scene loads, so that waking a copy in play (its Awake, its entry) allocates nothing.
    public override void ReadyForPlay()
    {
        // Counted in lists of their own: a boss met before keeps its parts' home places.
        var found = new List<EnemyController>();
        gameObject.GetComponentsInChildren(found, includeInactive: true);
        int parts = found.Count;
        var guns = new List<KestoShotCtrl>();
        gameObject.GetComponentsInChildren(guns, includeInactive: true);
        _guns.EnsureCapacity(guns.Count);
        // Each part coming live starts every gun again while the first part's start still runs.
        for (int i = 0; i < guns.Count; i++) guns[i].ReadyRestart();
        if (_activeBoss?.Target != this) _activeBoss = ActiveBoss;
        _parts.EnsureCapacity(parts);
        _homeParts.EnsureCapacity(parts);
        _homePositions.EnsureCapacity(parts);
        _homeAngles.EnsureCapacity(parts);
        _bosses.EnsureCapacity(4);
        if (_paths.Count == 0)
            foreach (int n in SetLengths) _paths.Add(new Vector3[n]);
    }

    // Distinct lengths of the path sets: a boss's path is one of them, placed for its side.
    private static readonly int[] SetLengths = Waves.Path.StoredSetLengths().Where(n => n > 0).Distinct().Order().ToArray();
    private readonly List<Vector3[]> _paths = new();

    public override void OnEnable()
    {
        // The level bonus is a quarter of the authored hit points per ten levels. It is taken from
        // the authored value every time: what a previous life left over (zero or less, since the
        // boss was destroyed) would turn the bonus into a penalty.
        if (!_authoredHpKnown)
        {
            _authoredHp = hp;
            _authoredHpKnown = true;
        }
        genEnemy = gameObject.Parent?.GetComponent<GenEnemy>();
        if (genEnemy is not null) GameSession.Of(World).Stats.EnemyReleased();
        path = genEnemy is not null ? CopyOf(genEnemy.listPath, path) : Array.Empty<Vector3>();
        int level = genEnemy?.level ?? 0;
        _Hp = maxHp + level / 10 * (0.25f * _authoredHp);
        var figures = GameSession.Of(World).Choices.Figures;
        if (!figures.IsIdentity) _Hp *= figures.HitPoints;
        hp = _Hp;

        if (!isMove)
        {
            ActiveBoss();
            return;
        }
        transform.position = speedMove > 0f && path.Length > 0 ? path[0] : StandPoint;
        savePos = transform.position;
        transform.position = new Vector3(0f, 0.5f * height + 0.5f, 0f);
        World.Tweens.Move(gameObject, savePos, EntrySeconds).SetEase(Ease.Linear).OnComplete(_activeBoss!);
    }

    /// <summary>Begins the boss's own movement: its waypoint loop, or the release of its parts.</summary>
    public void ActiveBoss()
    {
        if (!gameObject.activeInHierarchy) return;
        if (isMove && speedMove > 0f)
        {
            if (path.Length > 0)
                World.Tweens.Path(gameObject, path, speedMove, PathType.Linear, PathMode.Full3D, 10)
                    .SetEase(Ease.Linear).SetLoops(-1);
            if (isRotate)
                World.Tweens.Rotate(gameObject, new Vector3(0f, 0f, 360f), speedRotate, RotateMode.FastBeyond360)
                    .SetEase(Ease.Linear).SetLoops(-1);
            return;
        }
        RunCoroutine(ChildCanMove());
    }

    // The points of the prepared path, in the boss's own array when it has the length already (a boss met again).
    private Vector3[] CopyOf(List<Vector3> points, Vector3[] kept)
    {
        if (points.Count == 0) return Array.Empty<Vector3>();
        var into = kept.Length == points.Count ? kept : null;
        for (int i = 0; into is null && i < _paths.Count; i++)
            if (_paths[i].Length == points.Count) into = _paths[i];
        into ??= new Vector3[points.Count];
        points.CopyTo(into);
        return into;
    }

    /// <summary>Sends the parts along the waypoints, one every <see cref="PartInterval"/> seconds, in hierarchy order.</summary>
    public IEnumerator ChildCanMove()
    {
        // The boss's own routine object serves every entry (one made with the boss, copied with it).
        if (_release.IsRunning) return new PartRelease(this).Begin();
        return _release.Begin();
    }

    private readonly PartRelease _release;

    public BossController() => _release = new PartRelease(this);

    private sealed class PartRelease(BossController boss) : ReusableRoutine
    {
        public readonly BossController Boss = boss;
        private int _next = -1;

        public PartRelease Begin()
        {
            _next = -1;
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            var b = Boss;
            if (_next < 0)
            {
                // Parts are counted once the activation has settled: while the boss itself is
                // being switched on, its children are not yet active.
                _next = 0;
                Current = Wait.Seconds(PartInterval);
                return true;
            }
            if (_next == 0)
            {
                b._parts.Clear();
                b.gameObject.GetComponentsInChildren(b._parts);
            }
            if (_next < b._parts.Count)
            {
                b._parts[_next++].Move(PartLoopSeconds);
                if (_next < b._parts.Count)
                {
                    Current = Wait.Seconds(PartInterval);
                    return true;
                }
            }
            Current = null;
            return false;
        }
    }

    /// <summary>Death: the item (last boss only), the explosion, the coins, back to the pool, the score.</summary>
    public void Die()
    {
        // Several hits can land in one frame (a bomb strikes every part); only the first one kills.
        if (!gameObject.activeInHierarchy) return;
        var world = World;
        _bosses.Clear();
        gameObject.root.GetComponentsInChildren(_bosses);
        int alive = _bosses.Count;
        var at = ExplosionPos();
        GameSession.Of(world).Stats.EnemyKilled();

        if (alive == 1 && item is not null)
        {
            // Taken from the pool like every other drop, so repeated boss deaths leave no copies behind.
            var drop = world.Pool.Spawn(item, objectPool, at);
            if (item.GetComponent<Item>() is { id: 4 }) Drops.PushBossDrop(world, drop);
        }
        if (explosion is not null) world.Pool.Spawn(explosion, gameObject.Parent, at);
        for (int i = 0; i < countCoin; i++)
        {
            if (coin is null) break;
            var c = world.Pool.Spawn(coin, objectPool, at);
            Drops.PushBossDrop(world, c);
        }
        world.Pool.Recycle(gameObject);
        var ship = PlaneController.Instance;
        if (ship is not null) ship.coin += point;
        // The bomb assist also clears the sky when the last boss falls: its bullets in flight burst
        // where they are, a spark each, no score. Without it they fly on, as every enemy bullet does.
        if (alive == 1 && GameSession.Of(world).Settings.AssistBombClearsBullets) BossBullet.BurstAll(world, bulletBurst, objectPool);
    }

    /// <summary>
    /// Where the explosion and drops appear: the boss itself when it flies as one body; otherwise
    /// the part just past the middle of its chain, kept on the screen; the origin for fewer than three parts.
    /// </summary>
    public Vector3 ExplosionPos()
    {
        if (isMove) return transform.position;
        _parts.Clear();
        gameObject.GetComponentsInChildren(_parts, includeInactive: true);
        int n = _parts.Count;
        int k = n / 2 + 1;
        if (k >= n) return Vector3.Zero;
        var p = _parts[k].transform.position;
        return new Vector3(MathX.Clamp(p.X, -2.5f, 2.5f), MathX.Clamp(p.Y, -4.5f, 4.5f), p.Z);
    }

    public override void OnDisable()
    {
        // The entry flight, the loop and the spin all stop with the boss.
        World.Tweens.Kill(gameObject);
        if (isMove && speedMove > 0f) return;
        // Released parts go back to their places for the boss's next use.
        for (int i = 0; i < _homeParts.Count; i++)
        {
            var part = _homeParts[i].gameObject;
            if (part.IsDestroyed) continue;
            World.Tweens.Kill(part);
            part.transform.localPosition = _homePositions[i];
            part.transform.localEulerAngles = _homeAngles[i];
        }
    }

    private readonly List<KestoShotCtrl> _guns = new();

    /// <summary>Restarts the firing of every shot controller on the boss and its parts.</summary>
    public void StartFiring()
    {
        _guns.Clear();
        gameObject.GetComponentsInChildren(_guns);
        for (int i = 0; i < _guns.Count; i++) _guns[i].StartShotRoutine();
    }
}
