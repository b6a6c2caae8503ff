using Cloudburst.Game.Game;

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
    /// <summary>The live tracker of the current game session (the last one created).</summary>
    public static LaserHitController? _instance => GameSession.Current?.LaserHit;

    public override void Awake() => GameSession.Of(World).Publish(this);
}

/// <summary>The twin tracker of the second enemy-laser zone.</summary>
public sealed class LaserHitController1 : LaserZoneTracker
{
    /// <summary>The live tracker of the current game session (the last one created).</summary>
    public static LaserHitController1? _instance => GameSession.Current?.LaserHit1;

    public override void Awake() => GameSession.Of(World).Publish(this);
}

/// <summary>Marks the ship's laser trigger; it has no behaviour of its own.</summary>
public sealed class PlayerLaserTrigger : Component
{
}
