using Cloudburst.Game.Enemies;
using Cloudburst.Game.Waves;
using static Cloudburst.Game.Game.UiBuild;

namespace Cloudburst.Game.Game;

/// <summary>
/// The warning before a boss: a red "WARNING" strip crosses the middle of the screen, blinking,
/// with its siren. It comes up as soon as the level before a boss level has released its last
/// enemy (or as the boss level begins, when that level is the run's first), and it is gone before
/// the boss can fire: it closes as the boss level is announced, before the boss appears. Drawing and sound only; the level runs
/// exactly as it would without it.
/// </summary>
public sealed class BossWarning : Component
{
    /// <summary>Seconds the strip shows at most.</summary>
    public const float Seconds = 3f;
    /// <summary>Seconds the strip takes to open and to close.</summary>
    public const float CloseSeconds = 0.2f;
    /// <summary>Seconds from a level's announcement to its first release (the spawner's wait): the strip is closed by then.</summary>
    public const float GoneBeforeRelease = 0.4f;

    public GenEnemy? left, right;
    public UiImage? band;
    public UiText? label;
    public UiImage[] stripes = Array.Empty<UiImage>();
    /// <summary>Time left on the strip, 0 when it is hidden.</summary>
    public float showing;

    private int _warnedLevel = -1;
    private int _announcedLevel = -1;
    private bool _closing;

    /// <summary>Called as each spawner announces a level; warns of a boss level not yet warned of.</summary>
    public void OnLevelBegins()
    {
        var s = right ?? left;
        if (s is null) return;
        _announcedLevel = s.level;
        Warn(s.level);
        // Some bosses open fire as they come in, half a second from now: the strip is gone by then.
        if (s.level == _warnedLevel && showing > GoneBeforeRelease) showing = GoneBeforeRelease;
    }

    /// <summary>
    /// Watches the spawners while the strip is hidden: once the level being played has released
    /// its last enemy and the next one brings a boss, the warning begins (while the last enemies
    /// are still being fought), so that it is over before the boss fires.
    /// </summary>
    public void Watch()
    {
        var s = right ?? left;
        if (s is null || s.level != _announcedLevel || !s.gameObject.activeInHierarchy) return;
        if ((left?.count ?? 0) + (right?.count ?? 0) > 0) return;
        Warn(s.level + 1);
    }

    private void Warn(int level)
    {
        if (level == _warnedLevel || !HasBoss(left, level) && !HasBoss(right, level)) return;
        _warnedLevel = level;
        showing = Seconds;
        _closing = false;
        gameObject.SetActive(true);
        World.Services.Audio.Play(SoundNames.Warning, 0.9f);
    }

    /// <summary>Hides the strip (a run ending or starting over) and forgets which level it warned of.</summary>
    public void Hide()
    {
        showing = 0f;
        _warnedLevel = -1;
        _announcedLevel = -1;
        gameObject.SetActive(false);
    }

    private bool BossInPlay() =>
        left?.GetComponentInChildren<BossController>() is not null || right?.GetComponentInChildren<BossController>() is not null;

    private static bool HasBoss(GenEnemy? g, int level) =>
        g?.data is { } d && level >= 0 && level < d.idEnemy.Count && d.count[level] > 0 && EnemyTemplates.IsBossIndex(d.idEnemy[level]);

    public override void Update()
    {
        if (showing <= 0f) return;
        // The boss is there: the strip closes at once, before the boss's guns can begin.
        if (!_closing && BossInPlay())
        {
            _closing = true;
            showing = MathF.Min(showing, CloseSeconds);
        }
        showing -= Time.deltaTime;
        if (showing <= 0f)
        {
            gameObject.SetActive(false);
            return;
        }
        float t = Seconds - showing;
        // Opens from a line, blinks four times a second, closes to a line.
        float open = MathX.Clamp01(MathF.Min(t, showing) / CloseSeconds);
        transform.localScale = new Vector3(1f, open, 1f);
        bool lit = (int)(t * 4f) % 2 == 0;
        if (label is not null) label.color = lit ? new Color(1f, 0.95f, 0.85f, 1f) : new Color(1f, 0.35f, 0.3f, 1f);
        if (band is not null) band.color = new Color(0.55f, 0.04f, 0.1f, lit ? 0.78f : 0.62f);
        // The hazard stripes scroll along the strip.
        for (int i = 0; i < stripes.Length; i++)
        {
            var p = stripes[i].transform.localPosition;
            float x = (i % (stripes.Length / 2)) * 60f - 270f + (t * 90f % 60f);
            stripes[i].transform.localPosition = new Vector3(x, p.Y, 0f);
        }
    }

    /// <summary>Builds the hidden strip on the play canvas.</summary>
    public static BossWarning Build(GameObject canvas, GenEnemy? left, GenEnemy? right)
    {
        var root = Node(canvas, "BossWarning", 0, -30);
        var w = root.AddComponent<BossWarning>();
        w.left = left;
        w.right = right;
        w.band = Image(root, "Band", 0, 0, 560, 96, null, color: new Color(0.55f, 0.04f, 0.1f, 0.7f));
        var stripes = new List<UiImage>();
        foreach (float y in new[] { 54f, -54f })
        {
            Image(root, "Edge", 0, y, 560, 12, null, color: new Color(0.08f, 0.02f, 0.04f, 0.9f));
            for (int i = 0; i < 11; i++)
            {
                var s = Image(root, "Stripe", i * 60f - 270f, y, 26, 12, null, color: new Color(1f, 0.78f, 0.1f, 0.95f));
                stripes.Add(s);
            }
        }
        w.stripes = stripes.ToArray();
        w.label = Text(root, "Label", 0, 2, 520, "WARNING", 56, TextWhite);
        root.SetActive(false);
        return w;
    }
}
