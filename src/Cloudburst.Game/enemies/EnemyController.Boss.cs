/*
 * Supplies the boss hooks behind OnEnable, Move and IsBossActiveUnder, taking path and firing from
 * the parent's BossController.
 */
namespace Cloudburst.Game.Enemies;

// How an enemy behaves as a part of a boss.
public sealed partial class EnemyController
{
    partial void ActivateAsBossPart()
    {
        var boss = gameObject.Parent?.GetComponent<BossController>();
        if (boss is null) return;
        // OnEnable has just cleared listPath, so re-enabling a part never stacks the waypoints
        // twice.
        listPath.AddRange(boss.path);
        boss.StartFiring();
    }

    partial void CheckBossActive(ref bool active)
    {
        active = World.FindObjectOfType<BossController>() is not null;
    }

    static partial void CheckBossUnder(GameObject node, ref bool active)
    {
        // Searches from node down, whereas CheckBossActive asks the whole World.
        active = node.GetComponentInChildren<BossController>() is not null;
    }
}
