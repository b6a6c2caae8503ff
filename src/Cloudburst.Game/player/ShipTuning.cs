namespace Cloudburst.Game.Player;

/// <summary>
/// The ship's set-up values in one place: how it feels under the mouse in both control modes,
/// how long each power-up lasts, and how drops fly. The ship's own fields start from these.
/// </summary>
public static class ShipTuning
{
    /// <summary>Direct mode: fraction of the remaining distance closed per second (a snappy glide).</summary>
    public const int DirectFollowSpeed = 14;
    /// <summary>Direct mode: the ship flies this far above the pointer so the hand never hides it.</summary>
    public const float DistanceToHand = 1.1f;
    /// <summary>Radius of the ship's hit circle: small, as the genre expects, well inside the art.</summary>
    public const float HitRadius = 0.22f;
    public static readonly Vector3 BirthPoint = new(0f, -3.3f, 0f);

    public const float AimSeconds = 10f;
    public const float SpreadSeconds = 12f;
    public const float LaserSeconds = 8f;
    public const float ShieldSeconds = 8f;
    public const float MagnetSeconds = 15f;
    /// <summary>The general countdown is not raised by any pickup; its duration is kept for completeness.</summary>
    public const float GeneralSeconds = 20f;

    // Drops: a push of about 30 units of force over one step throws them up ~1 unit, then they fall
    // back through the screen, turning slowly.
    public const float DropMass = 0.16f;
    public const float DropGravityScale = 0.55f;
    public const float DropDrag = 0.6f;
    public const float DropInertia = 0.02f;
    public const float DropRadius = 0.28f;
}
