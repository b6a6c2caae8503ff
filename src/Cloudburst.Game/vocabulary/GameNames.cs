namespace Cloudburst.Game.Vocabulary;

/// <summary>Keys of the preferences store.</summary>
public static class PrefKeys
{
    public const string Mode = "Mode";
    public const string Move = "Move";
    public const string Audio = "Audio";
    public const string IsSetAudio = "IsSetAudio";
    public const string ScoreClassic = "ScoreClassic";
    public const string ScoreFreeStyle = "ScoreFreeStyle";
}

/// <summary>Values stored under "Mode" and "Move".</summary>
public static class Modes
{
    public const int Classic = 0;
    public const int Freestyle = 1;
    public const int MoveDirect = 0;
    public const int MoveTouch = 1;
}

/// <summary>Object tags.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string EnemyBullet = "EnemyBullet";
    public const string PlayerBullet = "PlayerBullet";
    public const string Item = "Item";
    public const string ObjectPool = "ObjectPool";
    public const string GenEnemy = "GenEnemy";
    public const string Edge = "Edge";
    public const string Boss2 = "Boss2";
    public const string Boss8 = "Boss8";
    public const string Particles = "Particles";
}

/// <summary>Animation parameters and other fixed names.</summary>
public static class AnimNames
{
    public const string LevelAnim = "levelAnim";
    public const string IsDamage = "isDamage";
    public const string StartLaser = "startLaser";
    public const string IsAnim = "isAnim";
}

/// <summary>
/// Physics layers. Bullets of one side never test against each other or against their own
/// side, which keeps the broad phase linear in the number of bullets.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int PlayerBullet = 10;
    public const int EnemyBullet = 11;
    public const int Item = 12;
    public const int Edge = 13;
    public const int Hazard = 14;
    public const int LaserZone = 15;

    public static readonly int[] All = { Default, Player, Enemy, PlayerBullet, EnemyBullet, Item, Edge, Hazard, LaserZone };

    /// <summary>The pairs of layers that meet; every other pair never does.</summary>
    public static readonly (int A, int B)[] Meeting =
    {
        (Player, Enemy),
        (Player, EnemyBullet),
        (Player, Item),
        (Player, Hazard),
        (Player, LaserZone),
        (Enemy, PlayerBullet),
        (PlayerBullet, Edge),
        (PlayerBullet, Hazard),
        (EnemyBullet, Edge),
        (Item, Edge),
        (Default, Default),
    };
}
