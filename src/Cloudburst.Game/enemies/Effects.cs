namespace Cloudburst.Game.Enemies;

/// <summary>
/// A particle effect that gives itself back to the pool once its particles (its child effects'
/// included) have died out, checking every tenth of a second from its spawn.
/// </summary>
public sealed class ExplosionBullet : Component
{
    public float startTime;
    public bool isCountDown;

    /// <summary>Seconds between two checks.</summary>
    public const float CheckInterval = 0.1f;

    private ParticleSystem? _effect;
    private double _nextCheck;

    public override void OnEnable()
    {
        _effect = GetComponent<ParticleSystem>();
        _nextCheck = Time.timeAsDouble + CheckInterval;
    }

    // A per-frame check rather than a timed sequence: sparks are spawned on every hit, and this
    // way a spawn costs no allocation.
    public override void Update()
    {
        if (Time.timeAsDouble < _nextCheck - 1e-9) return;
        // Nothing to watch (an effect without particles) is as good as finished.
        if (_effect is null || !_effect.IsAlive(true))
        {
            World.Pool.Recycle(gameObject);
            return;
        }
        _nextCheck += CheckInterval;
    }
}

/// <summary>An effect that gives itself back to the pool <see cref="TimeOff"/> seconds after each spawn.</summary>
public sealed class DestroyEffect : Component
{
    /// <summary>Seconds the effect stays in play.</summary>
    public float TimeOff = 1f;

    private double _offAt;

    // Counted per life: a recycled and respawned effect starts a fresh count, and a count left over
    // from an earlier life never cuts the new one short.
    public override void OnEnable() => _offAt = Time.timeAsDouble + TimeOff;

    public override void Update()
    {
        if (Time.timeAsDouble >= _offAt - 1e-9) Off();
    }

    public void Off() => World.Pool.Recycle(gameObject);
}

/// <summary>The boss explosion: its animation calls <see cref="DestroyParentObject"/> when it ends.</summary>
public sealed class ExplosionBoss : Component
{
    public void DestroyParentObject() => World.Pool.Recycle(gameObject);
}

/// <summary>Plays an effect's animation each time the effect comes into play.</summary>
public sealed class PlayAnimationOnEnable : Component
{
    public string trigger = "play";

    public override void OnEnable() => GetComponent<Animator>()?.SetTrigger(trigger);
}

/// <summary>Leaves an effect from the pool where its object comes into play (for objects that do not stay).</summary>
public sealed class SpawnEffectOnEnable : Component
{
    public GameObject? effect;

    public override void OnEnable()
    {
        if (effect is null) return;
        World.Pool.Spawn(effect, World.FindWithTag(Tags.ObjectPool), transform.position);
    }
}
