using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>Reports whether the ship stands inside this enemy-laser trigger zone.</summary>
public sealed class LaserHitController : Component
{
    public static LaserHitController? _instance;
    public bool isHit;

    public override void Awake() => _instance = this;

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(Tags.Player)) isHit = true;
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(Tags.Player)) isHit = false;
    }
}

/// <summary>The twin tracker of the second enemy-laser trigger zone.</summary>
public sealed class LaserHitController1 : Component
{
    public static LaserHitController1? _instance;
    public bool isHit;

    public override void Awake() => _instance = this;

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(Tags.Player)) isHit = true;
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(Tags.Player)) isHit = false;
    }
}

/// <summary>Marks the ship's laser trigger; it has no behaviour of its own.</summary>
public sealed class PlayerLaserTrigger : Component
{
}
