namespace Cloudburst.Game;

// Placeholder until the combat work lands: damage, death and rewards.
public sealed partial class EnemyController
{
    public void HitEnemy(float power)
    {
        _Hp -= power;
    }

    // Minimal stand-in for the wave flows until the combat work brings death and rewards: the
    // silent exit at the end of a movement (tweens killed, back to the pool).
    internal void EnemyDie()
    {
        World.Tweens.Kill(gameObject);
        World.Pool.Recycle(gameObject);
    }
}
