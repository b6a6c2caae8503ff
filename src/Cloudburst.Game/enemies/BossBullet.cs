using Cloudburst.Game.Game;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// Marks a bullet fired by a boss. With the bomb assist on, when the last boss of a level dies
/// its bullets still in flight burst into sparks and go back to the bullet pool, so the next
/// level's banner slides in over a clear sky (without it they fly on like every enemy bullet).
/// The sparks are drawing only: no score, no coins, no contacts.
/// </summary>
public sealed class BossBullet : Component
{
    [ThreadStatic] private static List<GameObject>? _scratch;

    /// <summary>Bursts every boss bullet in flight; returns how many burst.</summary>
    public static int BurstAll(World world, GameObject? spark, GameObject? parent)
    {
        var list = _scratch ??= new List<GameObject>();
        list.Clear();
        world.FindAllWithTag(Tags.EnemyBullet, list);
        int burst = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.activeInHierarchy || go.GetComponent<BossBullet>() is null) continue;
            if (spark is not null) world.Pool.Spawn(spark, parent, go.transform.position);
            BulletRelease.Release(world, go);
            burst++;
        }
        list.Clear();
        return burst;
    }
}
