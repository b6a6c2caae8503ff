namespace Cloudburst.Game.Game;

/// <summary>
/// Developer settings for the start of a run, held in the game session so that one test or
/// run never leaks into the next. The desktop host sets them from its command line; the game's own flow
/// never changes them.
/// </summary>
public sealed class GameStartOptions
{
    /// <summary>The highest level a Classic run can be started at.</summary>
    public const int MaxStartLevel = 100;

    private int _startLevel = 1;

    /// <summary>
    /// The level (1-based) a Classic run begins at, 1 for an ordinary game. A value outside
    /// 1..<see cref="MaxStartLevel"/> is refused, so a typo can never start a run past its end.
    /// </summary>
    public int StartLevel
    {
        get => _startLevel;
        set
        {
            if (value < 1 || value > MaxStartLevel)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"a start level is a whole number from 1 to {MaxStartLevel}");
            _startLevel = value;
        }
    }

    /// <summary>Developer setting: hits show and sound as usual but take no hit points, and the fences do not destroy the ship (off in an ordinary game).</summary>
    public bool Invulnerable { get; set; }
}
