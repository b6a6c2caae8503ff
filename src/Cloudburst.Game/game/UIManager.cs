namespace Cloudburst.Game;

// Placeholder: the screen controller is built by its own issue.
public sealed class UIManager : Cloudburst.Platform.Component
{
    public static UIManager? Instance;
    public override void Awake() => Instance = this;
    public void SetHealthBarPlayPanel() { }
}
