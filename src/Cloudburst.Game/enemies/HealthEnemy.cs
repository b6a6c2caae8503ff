using Cloudburst.Game.Game;

namespace Cloudburst.Game.Enemies;

/// <summary>
/// The boss's health bar. It sits on a UI image whose parent it moves to just above the boss
/// (in canvas pixels of the boss's place on the screen, kept inside the screen), and sends it far
/// off-screen while no boss is up or the boss is one of those that fight without a bar ("Boss2", "Boss8").
/// </summary>
public sealed class HealthEnemy : Component
{
    /// <summary>The object under which the boss is looked for (the spawners' common parent).</summary>
    public GameObject? genEnemy;
    public UiImage? healthbar;
    public float maxHp;
    /// <summary>How far inside the screen's edges the bar keeps, canvas pixels: a boss partly off-screen keeps its bar in view, clear of the HUD's top row.</summary>
    public Vector2 edgeMargin = new(70f, 88f);

    /// <summary>World point whose screen place is "nowhere to be seen".</summary>
    public static readonly Vector3 Away = new(1000f, 1000f, 0f);

    public override void Awake() => healthbar = GetComponent<UiImage>();

    public override void Update()
    {
        var holder = gameObject.Parent;
        if (holder is null) return;
        var boss = genEnemy?.GetComponentInChildren<BossController>();
        if (boss is null || boss.gameObject.CompareTag(Tags.Boss2) || boss.gameObject.CompareTag(Tags.Boss8))
        {
            holder.transform.position = CanvasPointOf(Away);
            if (healthbar is not null) healthbar.fillAmount = 1f;
            return;
        }
        var b = boss.transform.position;
        var at = CanvasPointOf(new Vector3(b.X, b.Y + 0.5f, 0f));
        // A boss that stands above the screen (its parts do the flying) still shows its bar, at the top.
        float hx = 0.5f * World.Screen.width - edgeMargin.X, hy = 0.5f * World.Screen.height - edgeMargin.Y;
        at = new Vector3(MathX.Clamp(at.X, -hx, hx), MathX.Clamp(at.Y, -hy, hy), 0f);
        holder.transform.position = at;
        var local = holder.transform.localPosition;
        holder.transform.localPosition = new Vector3(local.X, local.Y, 0f);
        if (healthbar is not null) healthbar.fillAmount = boss._Hp > 0f ? boss.hp / boss._Hp : 0f;
    }

    /// <summary>Canvas pixels (origin at the screen centre) of a world point, through the main camera.</summary>
    private Vector3 CanvasPointOf(Vector3 world)
    {
        var cam = World.MainCamera;
        if (cam is null) return world;
        var s = cam.WorldToScreenPoint(world);
        return new Vector3(s.X - World.Screen.width * 0.5f, s.Y - World.Screen.height * 0.5f, 0f);
    }
}

/// <summary>
/// Draws the bar on the boss only while the "bar on the boss" setting is on (the HUD's boss bar is
/// always there): off, its pictures are drawn fully transparent. The bar's own rules run either
/// way; this switches only whether it can be seen.
/// </summary>
public sealed class BossBarOnBossSwitch : Component
{
    public UiImage[] images = Array.Empty<UiImage>();
    private Color[] _colors = Array.Empty<Color>();
    private bool? _on;

    // The pictures' own colours are taken while the scene is readied, so the first switch makes nothing.
    public override void ReadyForPlay() => KeepColors();

    private void KeepColors()
    {
        if (_colors.Length != images.Length) _colors = images.Select(i => i.color).ToArray();
    }

    public override void Update()
    {
        bool on = GameSession.Of(World).Settings.BossBarOnBoss;
        if (_on == on) return;
        _on = on;
        KeepColors();
        for (int i = 0; i < images.Length; i++) images[i].color = on ? _colors[i] : _colors[i] with { a = 0f };
    }
}
