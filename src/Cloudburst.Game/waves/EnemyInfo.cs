namespace Cloudburst.Game.Waves;

/// <summary>One wave row: what one side releases in one level, stored field by field in this order.</summary>
public struct EnemyInfo
{
    /// <summary>Index into the side's template array; 0 draws template 0 or 1 anew for every enemy.</summary>
    public int idEnemy;
    /// <summary>Enemies this side releases in the level; 0 means the side rests.</summary>
    public int count;
    /// <summary>The level's enemies fly into the shared formation at the end of their path.</summary>
    public bool isQueue;
    /// <summary>Seconds to wait after each release step.</summary>
    public float timeDelay;
    /// <summary>Seconds each enemy takes over its whole flight (larger is slower).</summary>
    public float speedMove;
    /// <summary>Placement variant of the path set (0..5); also the picture variant of enemies on a path row.</summary>
    public int typePath;
    /// <summary>Waypoint set 0..15, or −1 for enemies released at random x above the top edge.</summary>
    public int path;

    public EnemyInfo(int id, int c, bool isQ, float time, float speed, int type, int p)
    {
        idEnemy = id;
        count = c;
        isQueue = isQ;
        timeDelay = time;
        speedMove = speed;
        typePath = type;
        path = p;
    }

    public override readonly string ToString() =>
        $"{idEnemy} {count} {(isQueue ? 1 : 0)} {timeDelay} {speedMove} {typePath} {path}";
}

/// <summary>The stored wave asset: every row of both sides, in the fixed side and level layout.</summary>
public sealed class Data
{
    public List<EnemyInfo> list = new();
}
