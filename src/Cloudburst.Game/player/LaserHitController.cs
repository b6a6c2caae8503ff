using Cloudburst.Game.Vocabulary;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Physics;

namespace Cloudburst.Game.Player;

/// <summary>Reports whether the ship stands inside an enemy-laser trigger zone.</summary>
public abstract class LaserZoneTracker : Component
{
    public bool isHit;

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(Tags.Player)) isHit = true;
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(Tags.Player)) isHit = false;
    }
}

/// <summary>The tracker of the first enemy-laser zone.</summary>
public sealed class LaserHitController : LaserZoneTracker
{
    public static LaserHitController? _instance;

    public override void Awake() => _instance = this;
}

/// <summary>The twin tracker of the second enemy-laser zone.</summary>
public sealed class LaserHitController1 : LaserZoneTracker
{
    public static LaserHitController1? _instance;

    public override void Awake() => _instance = this;
}

/// <summary>Marks the ship's laser trigger; it has no behaviour of its own.</summary>
public sealed class PlayerLaserTrigger : Component
{
}
