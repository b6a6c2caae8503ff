using System.Collections;
using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Enemies;

// Activation and movement: straight dive, waypoint path, formation slot and zigzag dive.
public sealed partial class EnemyController
{
    // The tweens' callbacks and the dive's routine object, made with the enemy: a copy gets its
    // own from the copier (bound to the copy), so waking one in play allocates nothing.
    private readonly Action _die, _toLine, _fall;
    private readonly FallRoutine _falling;

    public EnemyController()
    {
        _die = EnemyDie;
        _toLine = ToLine;
        _fall = Fall;
        _falling = new FallRoutine(this);
    }

    public override void Awake()
    {
        var cam = World.MainCamera;
        if (cam is not null)
        {
            (width, height) = ScreenSpan.Measure(cam, World.Screen);
        }
        objectPool = World.FindWithTag(Tags.ObjectPool);
    }

    /// <summary>
    /// Points an enemy's path list has room for from the start: the longest path set, a boss's
    /// path or a zigzag dive from the top of the screen, so that taking a path allocates nothing.
    /// </summary>
    public const int PathRoom = 32;

    public override void ReadyForPlay() => listPath.EnsureCapacity(PathRoom);

    public override void OnEnable()
    {
        listPath.Clear();
        if (isChildOfBoss)
        {
            ActivateAsBossPart();
        }
        else
        {
            genEnemy = GetComponentInParent<GenEnemy>();
            if (genEnemy is not null) Session.Stats.EnemyReleased();
            int level = genEnemy?.level ?? 0;
            var data = genEnemy?.data;
            if (data is not null && level >= 0 && level < data.path.Count && data.path[level] != -1)
                ShowVariant(data.typePath[level]);
            _Hp = maxHp + level / 10 * (maxHp / 3f);
            var figures = Session.Choices.Figures;
            if (!figures.IsIdentity) _Hp *= figures.HitPoints;
            if (genEnemy is not null && genEnemy.isQueue) index = genEnemy.index;
            StartShooting();
        }

        if (isRotate)
            World.Tweens.Rotate(gameObject, new Vector3(0f, 0f, 360f), speedRotate, RotateMode.FastBeyond360)
                .SetEase(Ease.Linear).SetLoops(-1);

        if (canMove && typePath != TypePath.none && genEnemy is not null)
            Move(genEnemy.speedMove);
    }

    public override void OnDisable()
    {
        World.Tweens.Kill(gameObject);
    }

    /// <summary>Starts the movement of this enemy's kind; <paramref name="speedMove"/> is its duration in seconds.</summary>
    public void Move(float speedMove)
    {
        switch (typePath)
        {
            case TypePath.line:
                Dive(speedMove);
                break;
            case TypePath.path:
                bool formation = false;
                if (!isChildOfBoss && genEnemy is not null)
                {
                    formation = genEnemy.isQueue;
                    var trail = GetComponentInChildren<ParticleSystem>(includeInactive: true);
                    // The trail belongs on a child; an enemy never switches itself off here.
                    if (trail is not null && trail.gameObject != gameObject) trail.gameObject.SetActive(!formation);
                    listPath.AddRange(genEnemy.listPath);
                    genEnemy.ClearListPath();
                }
                if (listPath.Count == 0)
                {
                    // Nothing to follow (a path enemy on a row without a path): dive rather than hang above the screen.
                    Dive(speedMove);
                    break;
                }
                var tween = World.Tweens.Path(gameObject, listPath, speedMove, PathType.CatmullRom, PathMode.TopDown2D, 10)
                    .SetEase(Ease.Linear).SetLookAt(0.001f);
                if (IsAnyBossActive()) tween.SetLoops(-1);
                else tween.OnComplete(formation ? _toLine! : _die!);
                break;
        }
    }

    private void Dive(float duration)
    {
        World.Tweens.MoveY(gameObject, -0.5f * height - 0.5f, duration).SetEase(Ease.Linear).OnComplete(_die!);
    }

    /// <summary>Flies to this enemy's formation slot (1 second, turning to face down), then holds it and dives.</summary>
    public void ToLine()
    {
        int perSide = genEnemy?.data is { } rows && genEnemy.level < rows.count.Count ? rows.count[genEnemy.level] : 0;
        // Fewer than one gap between columns would divide by zero; the wave data forbid it, so
        // this only keeps a bad row on the screen.
        float n = Math.Max(1, perSide * 2 / row - 1);
        posOfQueue = new Vector3(
            index % 4 * ((width - 1f) / n) + 0.5f - 0.5f * width,
            0.5f * height - (index / 4 + 1),
            0f);
        World.Tweens.Move(gameObject, posOfQueue, 1f).OnComplete(_fall!);
        World.Tweens.Rotate(gameObject, new Vector3(0f, 0f, -90f), 1f, RotateMode.Fast);
    }

    /// <summary>Holds the formation slot, then dives (see <see cref="Falling"/>).</summary>
    public void Fall()
    {
        RunCoroutine(Falling());
        listPath.Clear();
    }

    /// <summary>After 2.5 s in the slot: a zigzag dive, one unit left then right per 2 units down, in 2 seconds.</summary>
    public IEnumerator Falling()
    {
        // The enemy's own routine object serves every formation it flies (one allocated with it).
        if (_falling.IsRunning) return new FallRoutine(this).Restart();
        return _falling.Restart();
    }

    private sealed class FallRoutine(EnemyController enemy) : WaitThenRoutine
    {
        public readonly EnemyController Enemy = enemy;
        protected override object? Wait() => Platform.Scheduling.Wait.Seconds(2.5f);
        protected override void Then() => Enemy.ZigzagDive();
    }

    // The zigzag dive from where the enemy holds.
    private void ZigzagDive()
    {
        var p = transform.position;
        listPath.Add(p);
        bool toggle = false;
        float bottom = -0.5f * height - 0.5f;
        do
        {
            p = toggle ? new Vector3(p.X + 1f, p.Y - 2f, p.Z) : new Vector3(p.X - 1f, p.Y - 2f, p.Z);
            toggle = !toggle;
            listPath.Add(p);
        } while (p.Y > bottom);
        World.Tweens.Path(gameObject, listPath, 2f, PathType.CatmullRom, PathMode.TopDown2D, 10)
            .SetEase(Ease.Linear).SetLookAt(0.001f).OnComplete(_die!);
    }

    /// <summary>Turns the enemy to face from waypoint <paramref name="i"/> toward the next one.</summary>
    public void OnReachWayPoint(int i)
    {
        if (isRotate) return;
        if (i < 0 || i + 1 >= listPath.Count) return;
        float a = TinhGoc(listPath[i + 1].XY(), listPath[i].XY());
        World.Tweens.LocalRotate(gameObject, new Vector3(0f, 0f, a + 90f), 0.1f, RotateMode.Fast);
    }

    /// <summary>Signed angle in degrees (−180..180) of the direction from <paramref name="vec1"/> to <paramref name="vec2"/>.</summary>
    public static float TinhGoc(Vector2 vec2, Vector2 vec1)
    {
        float u = MathX.Angle(Vector2.UnitX, vec2 - vec1);
        return vec2.Y < vec1.Y ? -u : u;
    }

    private void StartShooting()
    {
        var guns = GetComponent<KestoShotCtrl>();
        if (guns is null) return;
        GetComponent<EnemyShotTuning>()?.Apply(Strength(), Session.Choices.Figures);
        guns.StartShotRoutine();
    }

    /// <summary>
    /// How hard this enemy's patterns are, 0..1: the level in Classic; in Freestyle, which has no
    /// levels, the spawner's quickening flight (3 s at the start, 1.5 s from 300 s on) stands in.
    /// </summary>
    /// <summary>How much of its patterns' growth an enemy reaches by the hundredth Classic level.</summary>
    public const float ClassicGrowth = 0.4f;

    private float Strength()
    {
        if (genEnemy is null) return 0f;
        if (GamePrefs.Mode(World) != Modes.Classic) return MathX.Clamp01((3f - genEnemy.speedMove) / 1.5f) * 0.7f;
        return MathX.Clamp01(genEnemy.level / (float)(WaveLayout.LevelsPerSide - 1)) * ClassicGrowth;
    }

    private void ShowVariant(int variant)
    {
        if (variant < 0 || variant >= spriteEnemy.Length) return;
        if (gameObject.Children.Count == 0) return;
        var renderer = gameObject.Children[0].GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (renderer is not null) renderer.sprite = spriteEnemy[variant];
    }

    private bool IsAnyBossActive()
    {
        bool active = false;
        CheckBossActive(ref active);
        return active;
    }

    /// <summary>Whether a boss is alive below <paramref name="node"/>: a boss level lasts as long as its boss.</summary>
    internal static bool IsBossActiveUnder(GameObject node)
    {
        bool active = false;
        CheckBossUnder(node, ref active);
        return active;
    }

    // Seams for the boss, which is built with the combat work: a boss part takes the boss's
    // waypoints and restarts the boss's firing (ActivateAsBossPart); path enemies loop while any
    // boss is alive in the scene (CheckBossActive); a level is not over while a boss is alive
    // under the spawners (CheckBossUnder). Until a boss exists none is ever active.
    partial void ActivateAsBossPart();
    partial void CheckBossActive(ref bool active);
    static partial void CheckBossUnder(GameObject node, ref bool active);
}
