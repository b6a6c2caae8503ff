namespace Cloudburst.Game;

// Placeholder: the ship is built by its own issue. Only what other parts read is declared here.
public sealed class PlaneController : Cloudburst.Platform.Component
{
    public static PlaneController? Instance;
    public bool isShield;
    public bool isAim;
    public float HPmax;
    public float preHP;
    public int coin;
    public bool isMagnetCountDown;

    public override void Awake() => Instance = this;

    public void OnHit(float power) { }
}
