namespace Cloudburst.Game.Vocabulary;

/// <summary>Drawing order of the world's layers (UI canvases draw above all of them).</summary>
public static class SortOrder
{
    public const int Background = -100;
    public const int Hazard = -5;
    public const int Items = 0;
    public const int Enemies = 5;
    public const int Boss = 4;
    public const int PlayerBullets = 8;
    public const int Ship = 10;
    public const int Shield = 11;
    public const int Effects = 20;
    public const int EnemyBullets = 30;
}
