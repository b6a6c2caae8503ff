using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>
/// Hands spent bullets back to the bullet pool. Releasing only deactivates the bullet: the pool
/// keeps it for its next firing.
/// </summary>
internal static class BulletRelease
{
    public static void Release(GameObject bullet) => KestoObjectPool.GetInstance(bullet.World).ReleaseGameObject(bullet);
}
