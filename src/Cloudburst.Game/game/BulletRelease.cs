using Cloudburst.Game.Patterns;

namespace Cloudburst.Game.Game;

/// <summary>Hands a bullet back to the bullet pool without destroying it.</summary>
internal static class BulletRelease
{
    public static void Release(World world, GameObject bullet) =>
        KestoObjectPool.GetInstance(world).ReleaseGameObject(bullet);
}
