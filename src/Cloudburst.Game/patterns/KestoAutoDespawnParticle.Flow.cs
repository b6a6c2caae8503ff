using Cloudburst.Game.Game;

namespace Cloudburst.Game.Patterns;

// The ship's explosion carries this component: whatever destroyed the ship, the run ends and the
// game-over panel opens in the very frame the explosion appears.
public sealed partial class KestoAutoDespawnParticle
{
    public override void OnEnable()
    {
        World.Destroy(gameObject);
        if (Manager.Instance is not null) Manager.Instance.isEndGame = true;
        UIManager.Instance?.OnGameOver();
    }
}
