using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// How a boss grows as it returns in later decades, and its second phase. Each boss first meets
/// the ship at tier 0 (levels 1-40); on its return (tier 1, levels 41-80) and its last visit
/// (tier 2, 81-100) its guns fire more bullets, and quicker. From <see cref="secondPhaseFromTier"/>
/// on, the guns of <see cref="secondPhase"/> (inactive objects with their own shot controllers)
/// join in once the boss is down to <see cref="secondPhaseAt"/> of its hit points.
/// </summary>
public sealed class BossPhases : Component
{
    /// <summary>Levels per tier: a boss comes back once in every forty levels.</summary>
    public const int LevelsPerTier = 40;

    public KestoBaseShot[] shots = Array.Empty<KestoBaseShot>();
    public int[] baseBullets = Array.Empty<int>();
    public int[] bulletsPerTier = Array.Empty<int>();
    public float[] baseSpeed = Array.Empty<float>();
    /// <summary>Fraction of its tier-0 speed a shot's bullets gain per tier.</summary>
    public float[] speedPerTier = Array.Empty<float>();

    public GameObject[] secondPhase = Array.Empty<GameObject>();
    /// <summary>Guns that fall silent when the second phase begins (a boss that changes its whole attack).</summary>
    public GameObject[] firstPhase = Array.Empty<GameObject>();
    /// <summary>An effect shown on the boss as its second phase begins (drawn only).</summary>
    public GameObject? phaseBurst;
    public int secondPhaseFromTier = 1;
    public float secondPhaseAt = 0.5f;

    /// <summary>The tier of the boss's current life.</summary>
    public int tier;
    /// <summary>True once the second phase has begun in this life.</summary>
    public bool inSecondPhase;

    private BossController? _boss;

    /// <summary>The tier of a boss released at 0-based spawner level <paramref name="level"/>.</summary>
    public static int TierOf(int level) => Math.Max(0, level) / LevelsPerTier;

    /// <summary>Adds a shot that grows by <paramref name="perTier"/> bullets and <paramref name="speedGrowth"/> of its speed per tier.</summary>
    public void Grow(KestoBaseShot shot, int perTier, float speedGrowth)
    {
        shots = [.. shots, shot];
        baseBullets = [.. baseBullets, shot._BulletNum];
        bulletsPerTier = [.. bulletsPerTier, perTier];
        baseSpeed = [.. baseSpeed, shot._BulletSpeed];
        speedPerTier = [.. speedPerTier, speedGrowth];
    }

    public override void Awake() => _boss = GetComponent<BossController>();

    public override void OnEnable()
    {
        var spawner = gameObject.Parent?.GetComponent<GenEnemy>();
        tier = TierOf(spawner?.level ?? 0);
        inSecondPhase = false;
        var figures = GameSession.Of(World).Choices.Figures;
        for (int i = 0; i < shots.Length; i++)
        {
            shots[i]._BulletNum = figures.Count(baseBullets[i] + bulletsPerTier[i] * tier);
            shots[i]._BulletSpeed = baseSpeed[i] * (1f + speedPerTier[i] * tier);
            if (!figures.IsIdentity) shots[i]._BulletSpeed *= figures.BulletSpeed;
        }
        for (int i = 0; i < secondPhase.Length; i++) secondPhase[i].SetActive(false);
        for (int i = 0; i < firstPhase.Length; i++) firstPhase[i].SetActive(true);
    }

    public override void Update()
    {
        if (inSecondPhase || _boss is null || tier < secondPhaseFromTier || secondPhase.Length == 0) return;
        if (_boss.hp > secondPhaseAt * _boss._Hp) return;
        inSecondPhase = true;
        for (int i = 0; i < firstPhase.Length; i++) firstPhase[i].SetActive(false);
        if (phaseBurst is not null) World.Pool.Spawn(phaseBurst, gameObject.Parent, transform.position);
        World.Services.Audio.Play(SoundNames.BossPhase);
        for (int i = 0; i < secondPhase.Length; i++)
        {
            secondPhase[i].SetActive(true);
            secondPhase[i].GetComponent<KestoShotCtrl>()?.StartShotRoutine();
        }
    }

    // Put away for the next life, before its parts restart the boss's guns.
    public override void OnDisable()
    {
        for (int i = 0; i < secondPhase.Length; i++)
            if (!secondPhase[i].IsDestroyed) secondPhase[i].SetActive(false);
    }
}
