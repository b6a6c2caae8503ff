/*
 * Readies an enemy on each enable, flies it along listPath when Move is called, and kills its
 * tweens on disable.
 */
using Cloudburst.Platform;

namespace Cloudburst.Game;

// Stand-in for the movement side until it lands; removed then.
public sealed partial class EnemyController
{
    public override void Awake() => objectPool = World.FindWithTag(Tags.ObjectPool);

    public override void OnDisable() => World.Tweens.Kill(gameObject);

    public override void OnEnable()
    {
        // Waypoints must be added after enabling and before Move, which returns on an empty list.
        listPath.Clear();
        if (isChildOfBoss) { ActivateAsBossPart(); return; }
        genEnemy = GetComponentInParent<GenEnemy>();
        int level = genEnemy?.level ?? 0;
        // Integer division steps the bonus every ten levels: maxHp 6 at level 25 gives 6 + 2 * 2 =
        // 10.
        _Hp = maxHp + level / 10 * (maxHp / 3f);
    }

    public void Move(float speedMove)
    {
        if (typePath != TypePath.path || listPath.Count == 0) return;
        var t = World.Tweens.Path(gameObject, listPath, speedMove, PathType.CatmullRom, PathMode.TopDown2D, 10).SetEase(Ease.Linear);
        // Stays false, so the path is flown without SetLoops, unless CheckBossActive has a body
        // that sets it.
        bool boss = false;
        CheckBossActive(ref boss);
        if (boss) t.SetLoops(-1);
    }

    partial void ActivateAsBossPart();
    partial void CheckBossActive(ref bool active);
    static partial void CheckBossUnder(GameObject node, ref bool active);
}
