using System.Collections;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;

namespace Cloudburst.Game.Waves;

/// <summary>
/// An enemy spawner, one each side of the screen's centre under one common parent. In Classic
/// it plays its side's wave table level by level, meeting the other spawner at the end of every
/// level; in Freestyle it releases random straight-diving enemies without end. Everything a
/// released enemy needs is written into this spawner's fields just before the release, and the
/// enemy reads them while it becomes active.
/// </summary>
public sealed class GenEnemy : Component
{
    public DataEnemy? data;
    /// <summary>Classic templates; a row's idEnemy indexes it, 0 and 1 being the random pair.</summary>
    public GameObject[] enemy = Array.Empty<GameObject>();
    public GameObject[] enemyFreestyle = Array.Empty<GameObject>();
    /// <summary>The current level, 0-based; the screen flow puts it back to 0 when a run begins.</summary>
    public int level;
    /// <summary>The flight path prepared for the next enemy; the enemy that takes it empties it.</summary>
    public List<Vector3> listPath = new();
    /// <summary>Flight duration in seconds for the enemies being released.</summary>
    public float speedMove;
    /// <summary>Formation slot of the enemy being released.</summary>
    public int index;
    public bool isQueue;
    /// <summary>Enemies this side still has to release in the current level.</summary>
    public int count;
    public Path? path;
    public float height;
    public float width;
    public GenEnemy[] genEnemys = Array.Empty<GenEnemy>();
    /// <summary>
    /// Scene setting: an enemy whose prepared path begins below the bottom edge is released just
    /// behind that first point, so it rises into view from below instead of first falling the
    /// whole screen from the spawner. Off, every enemy is released at the spawner.
    /// </summary>
    public bool enterFromBelow;

    private bool _measured;
    private Func<bool>? _levelsMatch;
    private Func<bool>? _fieldClear;

    // Observers for tests and tools: a level announced (its 0-based number) and the win declared.
    internal Action<int>? announced;
    internal Action? won;

    public override void OnEnable()
    {
        if (!_measured)
        {
            var cam = World.MainCamera
                ?? throw new InvalidOperationException($"spawner '{name}': the scene has no main camera to measure the screen with");
            (width, height) = ScreenSpan.Measure(cam, World.Screen);
            _measured = true;
        }
        Invoke(nameof(CallSetupEnemy), 1f);
    }

    public override void OnDisable()
    {
        // The beginning belongs to the activation that scheduled it: a spawner hidden and shown
        // again within the second must not begin two routines.
        CancelInvoke();
    }

    public override void ReadyForPlay()
    {
        PrepareInvoke(nameof(CallSetupEnemy));
        listPath.EnsureCapacity(EnemyController.PathRoom);
    }

    /// <summary>Chooses and begins this spawner's routine (Classic or Freestyle by the stored mode).</summary>
    public void CallSetupEnemy()
    {
        _found.Clear();
        gameObject.root.GetComponentsInChildren(_found);
        // The same spawners as last time keep their array: a run's beginning allocates nothing.
        if (!SameAs(genEnemys, _found)) genEnemys = _found.ToArray();
        // Both sides meet at every level; with a side gone (the player left within the second)
        // there is no run to begin.
        if (genEnemys.Length < 2 || !gameObject.activeInHierarchy) return;
        // A spawner the scene left without its tables or templates has nothing to play.
        if (GamePrefs.Mode(World) != Modes.Classic)
        {
            if (enemyFreestyle.Length > 0) RunCoroutine(SetupEnemy2());
        }
        else if (data is not null && path is not null && enemy.Length >= 2) RunCoroutine(SetupEnemy());
    }

    private readonly List<GenEnemy> _found = new(2);

    /// <summary>Finds the spawners under this one's root now (while the scene loads), as the first run's beginning would.</summary>
    public void FindTwins()
    {
        _found.Clear();
        gameObject.root.GetComponentsInChildren(_found, includeInactive: true);
        if (!SameAs(genEnemys, _found)) genEnemys = _found.ToArray();
    }

    private static bool SameAs(GenEnemy[] kept, List<GenEnemy> found)
    {
        if (kept.Length != found.Count) return false;
        for (int i = 0; i < kept.Length; i++) if (kept[i] != found[i]) return false;
        return true;
    }

    // The routines' objects and waits are the spawner's own, made with it, so that a run's
    // beginning allocates nothing; a routine begun while the kept one still runs gets its own.
    private LevelRoutine? _levelRoutine;
    private FreestyleRoutine? _freestyleRoutine;

    public override void Awake()
    {
        _levelsMatch ??= LevelsMatch;
        _fieldClear ??= FieldClear;
        _levelRoutine ??= new LevelRoutine(this);
        _freestyleRoutine ??= new FreestyleRoutine(this);
    }

    /// <summary>The Classic routine for the current level; it begins the next level's routine when this one is over.</summary>
    public IEnumerator SetupEnemy()
    {
        if (_levelRoutine is null || _levelRoutine.IsRunning) return new LevelRoutine(this);
        _levelRoutine.Reset();
        return _levelRoutine;
    }

    // The level's part before its releases: take the level's row and announce it, or, past the
    // last level, declare the win.
    private void BeginLevel()
    {
        if (level < data!.count.Count)
        {
            count = data.count[level];
            speedMove = data.speedMove[level];
            isQueue = data.isQueue[level];
            announced?.Invoke(level);
            UIManager.Instance?.OnCompleteLevel();
        }
        else
        {
            // Both spawners run out of levels in the same frame; a run that has already ended
            // (won by the other side, or lost) is not won again.
            var manager = Manager.Instance;
            if (manager is null || !manager.isEndGame)
            {
                if (manager is not null) manager.isEndGame = true;
                won?.Invoke();
                UIManager.Instance?.OnWinGame();
            }
        }
    }

    /// <summary>
    /// The Classic routine, written out as steps so that one object serves a whole run: when a
    /// level is over it starts itself again as the next level's routine (begun at once and queued
    /// last, as a new routine would be) instead of a new routine being made for every level.
    /// </summary>
    private sealed class LevelRoutine(GenEnemy spawner) : ReusableRoutine
    {
        private const int Finished = -1;
        private int _step;
        private object? _current
        {
            get => Current;
            set => Current = value;
        }

        public new void Reset()
        {
            _step = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            var s = spawner;
            switch (_step)
            {
                case 0:
                    s._levelsMatch ??= s.LevelsMatch;
                    s._fieldClear ??= s.FieldClear;
                    return Yield(1, Wait.Until(s._levelsMatch));
                case 1:
                    s.BeginLevel();
                    return Yield(2, Wait.Seconds(0.5f));
                case 2:
                    if (Manager.Instance is not null && Manager.Instance.isEndGame) return Finish();
                    if (s.level >= s.data!.count.Count) return Finish();
                    return ReleaseOrWait(s.TotalCount());
                case 3:
                {
                    int total = s.TotalCount();
                    s.ClearListPath();
                    return ReleaseOrWait(total);
                }
                case 4:
                    s.level++;
                    _step = 0;
                    s.RunCoroutine(this);
                    s.ClearListPath();
                    return false;
                default:
                    return false;
            }
        }

        // One pass of the release loop: while the level has enemies left, release one and wait;
        // then wait for the field to clear.
        private bool ReleaseOrWait(int total)
        {
            var s = spawner;
            if (total > 0)
            {
                if (s.count >= 1) s.Release();
                return Yield(3, Wait.Seconds(s.data!.timeDelay[s.level]));
            }
            return Yield(4, Wait.Until(s._fieldClear!));
        }

        private bool Yield(int next, object wait)
        {
            _step = next;
            _current = wait;
            return true;
        }

        private bool Finish()
        {
            _step = Finished;
            _current = null;
            return false;
        }
    }

    /// <summary>The Freestyle routine: a random enemy above the top edge every 2 seconds, flying faster as time goes on.</summary>
    public IEnumerator SetupEnemy2()
    {
        if (_freestyleRoutine is null || _freestyleRoutine.IsRunning) return new FreestyleRoutine(this).Begin();
        return _freestyleRoutine.Begin();
    }

    /// <summary>
    /// The Freestyle routine written out as steps: the right-hand spawner first waits 2 seconds;
    /// then, without end, a random template released 1 to 3 units above the top edge at a random
    /// x on this side, its flight the faster the longer the routine has run, every 2 seconds.
    /// </summary>
    private sealed class FreestyleRoutine(GenEnemy spawner) : ReusableRoutine
    {
        private int _step;
        private double _t0;

        public FreestyleRoutine Begin()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            var s = spawner;
            if (_step == 0)
            {
                _step = 1;
                if (s.transform.position.X > 0f)
                {
                    Current = Wait.Seconds(2f);
                    return true;
                }
                _t0 = s.Time.timeAsDouble;
            }
            else if (_step == 1)
            {
                _t0 = s.Time.timeAsDouble;
            }
            _step = 2;
            s.ReleaseFreestyle(_t0);
            Current = Wait.Seconds(2f);
            return true;
        }
    }

    private void ReleaseFreestyle(double t0)
    {
        var random = World.Random;
        var template = enemyFreestyle[random.Range(0, enemyFreestyle.Length)];
        float x = transform.position.X > 0f
            ? random.Range(0.5f - width / 2f, 0f)
            : random.Range(0f, width / 2f - 0.5f);
        float f = (float)((Time.timeAsDouble - t0) / 200.0);
        speedMove = f > 1.5f ? 1.5f : 3f - f;
        int j = random.Range(1, 4);
        World.Pool.Spawn(template, gameObject, new Vector3(x, height / 2f + j, 0f));
    }

    /// <summary>Empties the prepared flight path.</summary>
    public void ClearListPath() => listPath.Clear();

    /// <summary>
    /// Clears the playfield: stops this spawner's routines, destroys its enemies outright (not
    /// back to the pool) and empties the prepared path. A beginning already scheduled stays.
    /// </summary>
    public void DestroyAllChildren()
    {
        StopAllCoroutines();
        var children = gameObject.Children;
        for (int i = children.Count - 1; i >= 0; i--) World.Destroy(children[i]);
        ClearListPath();
    }

    private int TotalCount()
    {
        int total = 0;
        for (int i = 0; i < genEnemys.Length; i++) total += genEnemys[i].count;
        return total;
    }

    private bool LevelsMatch() => genEnemys[0].level == genEnemys[1].level;

    private bool FieldClear()
    {
        var node = gameObject.Parent ?? gameObject;
        return node.GetComponentInChildren<EnemyController>() is null && !EnemyController.IsBossActiveUnder(node);
    }

    /// <summary>Releases the next enemy of the current row, with its path placed for this side.</summary>
    private void Release()
    {
        // Only the Classic routine releases, and it runs only with its rows and paths set.
        var data = this.data!;
        int n = data.count[level];
        int k = n - count;
        int id = data.idEnemy[level];
        int typePath = data.typePath[level];
        int pathIndex = data.path[level];
        float xs = transform.position.X;

        var template = enemy[id != 0 ? id : World.Random.Range(0, 2)];
        index = 2 * k + (xs >= 0f ? 1 : 0);

        Vector3 at = transform.position;
        if (pathIndex < 0)
        {
            if (typePath == 0)
                at = new Vector3(World.Random.Range(0.5f - width / 2f, width / 2f - 0.5f), height / 2f + 0.5f, 0f);
        }
        else
        {
            PreparePath(path!.listPath[pathIndex], typePath, k, n, right: xs > 0f);
            if (enterFromBelow) at = EntryBelow(at);
        }

        World.Pool.Spawn(template, gameObject, at);
        count--;
    }

    // Half a unit behind the first point, along the path's first leg, when that point lies below
    // the screen; the spawner's own position otherwise.
    private Vector3 EntryBelow(Vector3 spawner)
    {
        if (listPath.Count == 0 || listPath[0].Y >= -height / 2f) return spawner;
        var first = listPath[0];
        var lead = listPath.Count > 1 ? listPath[1] - first : Vector3.UnitY;
        float len = lead.Length();
        return len > 1e-4f ? first - lead / len * 0.5f : first - Vector3.UnitY * 0.5f;
    }

    private void PreparePath(Vector3[] set, int typePath, int k, int n, bool right)
    {
        float shift = typePath == 5 ? (width / 2f - set[0].X) / n * k : 0f;
        for (int i = 0; i < set.Length; i++)
        {
            float x = set[i].X, y = set[i].Y;
            var p = typePath switch
            {
                1 => right ? new Vector3(x, y - 0.2f * k, 0f) : new Vector3(-x, y - 0.2f * k, 0f),
                2 => right ? new Vector3(x, y, 0f) : new Vector3(-x, y, 0f),
                3 => right ? new Vector3(x, y, 0f) : new Vector3(x, -y, 0f),
                4 => right ? new Vector3(x, y, 0f) : new Vector3(-x, -y, 0f),
                5 => new Vector3(x + shift, y, 0f),
                _ => new Vector3(x, y, 0f),
            };
            listPath.Add(p);
        }
    }
}
