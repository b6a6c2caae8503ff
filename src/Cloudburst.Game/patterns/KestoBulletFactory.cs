using Cloudburst.Game.Player;

namespace Cloudburst.Game.Patterns;

/// <summary>Builds bullet templates the way the pattern library expects them.</summary>
public static class KestoBulletFactory
{
    /// <summary>
    /// A bullet template: tag and layer of its side ("PlayerBullet" or "EnemyBullet"), a sprite,
    /// a trigger circle, a kinematic body, its damage carrier and the pattern bullet.
    /// </summary>
    public static GameObject CreateTemplate(World world, string name, bool playerBullet, Sprite? sprite = null,
        float power = 1f, float radius = 0.08f)
    {
        var t = world.CreateTemplate(name);
        t.Tag = playerBullet ? Tags.PlayerBullet : Tags.EnemyBullet;
        t.Layer = playerBullet ? Layers.PlayerBullet : Layers.EnemyBullet;
        var sr = t.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = playerBullet ? SortOrder.PlayerBullets : SortOrder.EnemyBullets;
        var shape = t.AddComponent<CircleCollider2D>();
        shape.isTrigger = true;
        shape.radius = radius;
        var body = t.AddComponent<Rigidbody2D>();
        body.isKinematic = true;
        body.gravityScale = 0f;
        var carrier = t.AddComponent<BulletController>();
        carrier._Power = power;
        t.AddComponent<KestoBullet>();
        return t;
    }
}

/// <summary>
/// The ship's explosion. It ends the run when it comes into the scene; that step belongs to the
/// screen flow, which gives it its behaviour.
/// </summary>
public sealed partial class KestoAutoDespawnParticle : Component
{
    public float startTime;
    public bool isCountDown;
}
