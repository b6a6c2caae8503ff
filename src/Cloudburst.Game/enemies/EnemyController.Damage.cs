namespace Cloudburst.Game;

// Placeholder until the combat work lands: damage, death and rewards.
public sealed partial class EnemyController
{
    public void HitEnemy(float power)
    {
        _Hp -= power;
    }
}
