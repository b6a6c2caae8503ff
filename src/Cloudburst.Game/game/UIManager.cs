using Cloudburst.Platform;

namespace Cloudburst.Game;

// Placeholder: the screen controller is built by its own work item. It declares what the ship
// and the spawners call.
public sealed class UIManager : Component
{
    public static UIManager? Instance;
    public GameObject? gameOverPanel;
    public override void Awake() => Instance = this;
    public void SetHealthBarPlayPanel() { }
    public void SetScorePlayPanel() { }
    public void OnContinueGame() { }
    public void OnCompleteLevel() { }
    public void OnWinGame() { }
    public void ActiveCountDownItem(float time) { _ = time; }
    public void ActiveCountDownAim(float time) { _ = time; }
    public void ActiveCountDownDantoa(float time) { _ = time; }
    public void ActiveCountDownLaser(float time) { _ = time; }
    public void ActiveCountDownShield(float time) { _ = time; }
    public void ActiveCountDownMagnet(float time) { _ = time; }
    public void DeactiveCountDownItem() { }
    public void DeactiveCountDownAim() { }
    public void DeactiveCountDownDantoa() { }
    public void DeactiveCountDownLaser() { }
    public void DeactiveCountDownShield() { }
    public void DeactiveCountDownMagnet() { }
}
