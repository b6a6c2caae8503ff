using Cloudburst.Game.Game;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Enemies;

// Damage, death and rewards.
public sealed partial class EnemyController
{
    /// <summary>A ship bullet touching the enemy is spent here: a spark where it struck, then its damage.</summary>
    public override void OnTriggerEnter2D(Collider2D other)
    {
        var bullet = other.gameObject;
        if (!bullet.CompareTag(Tags.PlayerBullet)) return;
        // A bullet already spent on another enemy in the same step has no damage left to give.
        if (!bullet.activeInHierarchy) return;
        var p = bullet.transform.position;
        BulletRelease.Release(World, bullet);
        // A bullet standing at the origin has just been taken from its pool and not yet fired.
        if (MathX.Approximately(p, System.Numerics.Vector3.Zero)) return;
        if (explosionBulletPlayer is not null) World.Pool.Spawn(explosionBulletPlayer, objectPool, p);
        var power = bullet.GetComponent<BulletController>();
        HitEnemy(power?._Power ?? 0f);
    }

    /// <summary>Takes <paramref name="power"/> hit points; a boss part takes them from its boss.</summary>
    public void HitEnemy(float power)
    {
        // An enemy that has already left play (killed earlier in this frame) cannot die twice.
        if (!gameObject.activeInHierarchy) return;
        if (isChildOfBoss)
        {
            var boss = gameObject.Parent?.GetComponent<BossController>();
            if (boss is null) return;
            boss.hp -= power;
            if (boss.hp <= 0f) boss.Die();
            return;
        }
        _Hp -= power;
        if (_Hp <= 0f) EnemyDie();
    }

    /// <summary>
    /// Leaves play. With hit points left (the end of a flight) the enemy simply goes back to the
    /// pool; a destroyed one explodes, may drop a power-up, throws its coins and scores.
    /// </summary>
    public void EnemyDie()
    {
        if (_Hp > 0f || isChildOfBoss || !gameObject.activeInHierarchy)
        {
            // Boss parts leave with their boss, and only the boss rewards.
            World.Tweens.Kill(gameObject);
            if (!isChildOfBoss) World.Pool.Recycle(gameObject);
            return;
        }
        Die(World.Random.Range(0, 100));
    }

    private void Die(int dropRoll)
    {
        var world = World;
        GameSession.Of(world).Stats.EnemyKilled();
        var at = transform.position;
        if (explosion is not null) world.Pool.Spawn(explosion, objectPool, at);

        int slot = Drops.ItemSlotFor(dropRoll);
        if (slot >= 0 && slot < Item.Count && Item[slot] is { } itemTemplate)
        {
            var drop = world.Pool.Spawn(itemTemplate, objectPool, at);
            Drops.PushEnemyDrop(world, drop);
        }

        for (int i = 0; i < countCoin; i++)
        {
            if (coin is null) break;
            var c = world.Pool.Spawn(coin, objectPool, at);
            int look = world.Random.Range(0, 3);
            var item = c.GetComponent<Item>();
            var renderer = c.GetComponentInChildren<SpriteRenderer>();
            if (item is not null && renderer is not null && look < item.coin.Length) renderer.sprite = item.coin[look];
            Drops.PushEnemyDrop(world, c);
        }

        var ship = PlaneController.Instance;
        if (ship is not null) ship.coin += point;

        world.Tweens.Kill(gameObject);
        world.Pool.Recycle(gameObject);
    }
}
