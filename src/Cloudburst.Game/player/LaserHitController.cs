namespace Cloudburst.Game;

// Placeholder: the laser trigger trackers come with the ship's issue.
public sealed class LaserHitController : Cloudburst.Platform.Component
{
    public static LaserHitController? _instance;
    public bool isHit;
}

public sealed class LaserHitController1 : Cloudburst.Platform.Component
{
    public static LaserHitController1? _instance;
    public bool isHit;
}
