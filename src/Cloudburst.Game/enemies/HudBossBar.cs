namespace Cloudburst.Game.Enemies;

/// <summary>
/// The HUD's boss bar, one for every boss: a thin row under the HUD's plates, the boss's name
/// beside a long bright bar on a dark frame, with a mark where its second phase begins when it has one. Hidden
/// (sent far off-screen) while no boss is up.
/// </summary>
public sealed class HudBossBar : Component
{
    /// <summary>The object under which the boss is looked for (the spawners' common parent).</summary>
    public GameObject? field;
    public UiImage? fill;
    public UiText? label;
    /// <summary>The tick on the bar at the second phase's start.</summary>
    public GameObject? phaseMark;
    /// <summary>Width of the fill at full health, canvas pixels.</summary>
    public float barWidth = 1f;
    /// <summary>Where the bar stands while shown, canvas pixels: just under the HUD's plates.</summary>
    public Vector3 shownAt = new(0f, 396f, 0f);

    private static readonly Vector3 Away = new(100_000f, 100_000f, 0f);
    private BossController? _shown;

    /// <summary>The names the bar can show (every boss, in its strongest return).</summary>
    public static IReadOnlyList<string> Names { get; } = new[] { "FLAGSHIP", "FORTRESS", "SERPENT", "MOTHERSHIP", "STORM CROWN" }
        .SelectMany(n => new[] { n, n + " II", n + " III" }).ToArray();

    private static readonly string[] Kinds = { "Flagship", "Fortress", "Serpent", "Mothership", "StormCrown" };

    public override void Update()
    {
        var boss = field?.GetComponentInChildren<BossController>();
        transform.localPosition = boss is null ? Away : shownAt;
        if (boss is null)
        {
            _shown = null;
            return;
        }
        if (fill is not null) fill.fillAmount = boss._Hp > 0f ? MathX.Clamp01(boss.hp / boss._Hp) : 0f;
        if (ReferenceEquals(boss, _shown)) return;
        _shown = boss;
        var phases = boss.GetComponent<BossPhases>();
        int tier = phases?.tier ?? 0;
        if (label is not null) label.text = DisplayName(boss.gameObject.Name, tier);
        bool second = phases is not null && tier >= phases.secondPhaseFromTier && phases.secondPhase.Length > 0;
        if (phaseMark is not null)
        {
            phaseMark.SetActive(second);
            if (second) phaseMark.transform.localPosition = new Vector3(-0.5f * barWidth + phases!.secondPhaseAt * barWidth, 0f, 0f);
        }
    }

    /// <summary>"Boss_StormCrown" in its second return: "STORM CROWN III".</summary>
    public static string DisplayName(string objectName, int tier)
    {
        var rest = objectName.AsSpan(objectName.StartsWith("Boss_", StringComparison.Ordinal) ? 5 : 0);
        // A boss's variants (its first visit's "SerpentFirst") carry its own name: one of the names
        // made ahead, so that showing a boss allocates nothing.
        for (int k = 0; k < Kinds.Length; k++)
            if (rest.StartsWith(Kinds[k], StringComparison.Ordinal)) return Names[k * 3 + Math.Clamp(tier, 0, 2)];
        string n = rest.ToString();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < n.Length; i++)
        {
            if (i > 0 && char.IsUpper(n[i]) && char.IsLower(n[i - 1])) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(n[i]));
        }
        if (tier == 1) sb.Append(" II");
        else if (tier >= 2) sb.Append(" III");
        return sb.ToString();
    }
}
