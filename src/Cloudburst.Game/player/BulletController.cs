using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Player;

/// <summary>Carries a bullet's damage. Receivers read <see cref="_Power"/>; the bullet itself does nothing on contact.</summary>
public sealed class BulletController : Component
{
    /// <summary>Damage this bullet deals.</summary>
    public float _Power = 1f;
    public GenEnemy? genEnemy;
    public Rigidbody2D? rigid;

    public override void Awake()
    {
        genEnemy = World.FindWithTag(Tags.GenEnemy)?.GetComponent<GenEnemy>();
        rigid = GetComponent<Rigidbody2D>();
        // The pattern moves the bullet; physics must never push it.
        if (rigid is not null) rigid.isKinematic = true;
    }
}
