using System.Numerics;
using Cloudburst.Platform;

namespace Cloudburst.Game;

/// <summary>
/// The HUD's own boss bar, a long bar under the top plates, for the bosses that fight without the
/// bar that follows them (those tagged "Boss2" or "Boss8"): the player still sees how far the fight
/// has come. Hidden while no such boss is up.
/// </summary>
public sealed class HudBossBar : Component
{
    /// <summary>The object under which the boss is looked for (the spawners' common parent).</summary>
    public GameObject? field;
    public UiImage? fill;
    /// <summary>Where the bar stands while shown, canvas pixels.</summary>
    public Vector3 shownAt = new(30f, 372f, 0f);

    public override void Update()
    {
        var boss = field?.GetComponentInChildren<BossController>();
        bool show = boss is not null && (boss.gameObject.CompareTag(Tags.Boss2) || boss.gameObject.CompareTag(Tags.Boss8));
        transform.localPosition = show ? shownAt : new Vector3(100_000f, 100_000f, 0f);
        if (show && fill is not null) fill.fillAmount = boss!._Hp > 0f ? MathX.Clamp01(boss.hp / boss._Hp) : 0f;
    }
}
