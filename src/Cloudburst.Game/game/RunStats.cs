using System.Globalization;

namespace Cloudburst.Game.Game;

/// <summary>
/// What the current run has done, for the win panel: seconds of play, enemies that came into play
/// and those destroyed, revives, and the level reached. Counts only; nothing in play reads them.
///
/// Stars on the win panel, by this rule: one star for clearing the last level; one more when the
/// run used no revive; one more when at least <see cref="SharpshooterShare"/> of the enemies that
/// came into play were destroyed (not left to fly away). Bosses count as one enemy each.
/// </summary>
public sealed class RunStats
{
    /// <summary>The share of enemies destroyed that earns the third star.</summary>
    public const float SharpshooterShare = 0.9f;

    public double Seconds { get; private set; }
    public int Released { get; private set; }
    public int Kills { get; private set; }
    public int Revives { get; private set; }
    public int Level { get; private set; }

    /// <summary>A run begins (from its first level or a later start level).</summary>
    public void Begin(int level)
    {
        Seconds = 0;
        Released = Kills = Revives = 0;
        Level = level;
    }

    public void AddSeconds(double seconds) => Seconds += seconds;
    public void EnemyReleased() => Released++;
    public void EnemyKilled() => Kills++;
    public void Revived() => Revives++;
    public void Reached(int level) => Level = Math.Max(Level, level);

    /// <summary>Stars earned by the rule above, 1 to 3.</summary>
    public int Stars()
    {
        int stars = 1;
        if (Revives == 0) stars++;
        if (Released > 0 && Kills >= SharpshooterShare * Released) stars++;
        return stars;
    }

    /// <summary>Play time as minutes and seconds, "m:ss" (hours as "h:mm:ss").</summary>
    public string Clock()
    {
        var t = TimeSpan.FromSeconds(Math.Floor(Seconds));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}");
    }
}

/// <summary>Counts the run's seconds of play: while the play panel shows and the run is on (paused time does not count).</summary>
public sealed class RunClock : Component
{
    public UIManager? ui;

    public override void Update()
    {
        if (ui?.playPanel is null || !ui.playPanel.activeInHierarchy) return;
        if (Manager.Instance is { isEndGame: true }) return;
        GameSession.Of(World).Stats.AddSeconds(Time.deltaTime);
    }
}
