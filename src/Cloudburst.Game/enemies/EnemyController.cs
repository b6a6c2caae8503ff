namespace Cloudburst.Game;

// Placeholder: enemies are built by their own issues.
public sealed class EnemyController : Cloudburst.Platform.Component
{
    public float _Hp;
    public bool isChildOfBoss;
    public void HitEnemy(float power) { }
}
