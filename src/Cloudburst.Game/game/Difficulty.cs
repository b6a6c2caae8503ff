namespace Cloudburst.Game.Game;

/// <summary>The difficulty a run is played at. NORMAL is the game as designed.</summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// What a difficulty changes: content figures only, never a rule of play. Every enemy's and
/// boss's hit points, the bullet speed and the bullet count of each of its shots, and the pause
/// after each shot are scaled by these factors as the enemy comes into play.
/// </summary>
public readonly record struct DifficultyFigures(float HitPoints, float BulletSpeed, float BulletCount, float ShotPause)
{
    /// <summary>True for the figures that change nothing (NORMAL): callers then leave every value exactly as it was.</summary>
    public bool IsIdentity => HitPoints == 1f && BulletSpeed == 1f && BulletCount == 1f && ShotPause == 1f;

    /// <summary>A shot's count scaled, rounded to the nearest whole number and never below one (a shot with a count always fires).</summary>
    public int Count(int count) => IsIdentity || count <= 0 ? count : Math.Max(1, (int)MathF.Round(count * BulletCount));
}

/// <summary>The one table of what each difficulty changes, and the names the menus, files and records use.</summary>
public static class DifficultyTable
{
    // Settled with the balance bot's whole Classic runs (median level over eight seeds: EASY 83,
    // NORMAL 67.5, HARD 51). EASY keeps the bullets' speed: slower bullets stay longer on the
    // screen, so the field grows denser, and the bot's runs at 0.8 or 0.9 of the speed ended sooner.
    private static readonly DifficultyFigures[] Figures =
    {
        new(HitPoints: 0.6f, BulletSpeed: 1f, BulletCount: 0.7f, ShotPause: 1.5f),
        new(HitPoints: 1f, BulletSpeed: 1f, BulletCount: 1f, ShotPause: 1f),
        new(HitPoints: 1.15f, BulletSpeed: 1.1f, BulletCount: 1.15f, ShotPause: 0.9f),
    };

    private static readonly string[] Names = { "easy", "normal", "hard" };
    private static readonly string[] Captions = { "EASY", "NORMAL", "HARD" };
    private static readonly char[] Letters = { 'E', 'N', 'H' };

    public static DifficultyFigures Of(Difficulty d) => Figures[Index(d)];

    /// <summary>The balance probe tries other figures for EASY or HARD with this (NORMAL's stay as they are).</summary>
    public static void TryFigures(Difficulty d, DifficultyFigures figures)
    {
        if (d == Difficulty.Normal) throw new ArgumentException("NORMAL's figures are the designed game and never change", nameof(d));
        Figures[Index(d)] = figures;
    }

    /// <summary>The lower-case word the settings file, the records file and the command line use.</summary>
    public static string Name(Difficulty d) => Names[Index(d)];

    /// <summary>The word the menus show.</summary>
    public static string Caption(Difficulty d) => Captions[Index(d)];

    /// <summary>The letter the records table shows.</summary>
    public static char Letter(Difficulty d) => Letters[Index(d)];

    public static bool TryParse(string text, out Difficulty d)
    {
        int i = Array.IndexOf(Names, text);
        d = i < 0 ? Difficulty.Normal : (Difficulty)i;
        return i >= 0;
    }

    private static int Index(Difficulty d) => d is >= Difficulty.Easy and <= Difficulty.Hard ? (int)d : (int)Difficulty.Normal;
}

/// <summary>
/// The player's choices for the run being played, fixed as it starts: its difficulty and whether
/// it is a practice run. Only a NORMAL run that is not practice reaches the stored best scores.
/// </summary>
public sealed class RunChoices
{
    public Difficulty Difficulty { get; private set; } = Difficulty.Normal;
    public bool Practice { get; private set; }
    /// <summary>The level (1-based) a practice run starts at; 0 for a run from the first level.</summary>
    public int PracticeLevel { get; private set; }
    /// <summary>The figures of <see cref="Difficulty"/>, looked up once as the run starts.</summary>
    public DifficultyFigures Figures { get; private set; } = DifficultyTable.Of(Difficulty.Normal);

    /// <summary>Whether the record rule may write this run's score to the stored best scores.</summary>
    public bool ReachesStoredRecords => Difficulty == Difficulty.Normal && !Practice;

    /// <summary>
    /// The mode choice fixes the choices of the runs it starts (restarts keep them): a difficulty,
    /// and a practice level, 0 for an ordinary run.
    /// </summary>
    public void Begin(Difficulty difficulty, int practiceLevel)
    {
        Difficulty = difficulty;
        Practice = practiceLevel > 0;
        PracticeLevel = Math.Max(0, practiceLevel);
        Figures = DifficultyTable.Of(difficulty);
    }

    /// <summary>The level a Classic run begins at: the practice level, else <paramref name="developerStart"/>.</summary>
    public int FirstLevel(int developerStart) => PracticeLevel > 0 ? PracticeLevel : developerStart;

    /// <summary>A run taken over from a replay goes on as practice.</summary>
    public void BecomePractice() => Practice = true;
}
