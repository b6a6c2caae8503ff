namespace Cloudburst.Game.Waves;

/// <summary>Which spawner a wave row belongs to.</summary>
public enum WaveSide { Right, Left }

/// <summary>
/// How the 200 rows of the wave asset split between the sides and the levels: right rows 0–49
/// and 100–149, left rows 50–99 and 150–199, each range in level order.
/// </summary>
public static class WaveLayout
{
    public const int RowsRequired = 200;
    public const int LevelsPerSide = 100;

    /// <summary>The asset row that <paramref name="side"/> plays at 0-based <paramref name="level"/>.</summary>
    public static int RowOf(WaveSide side, int level)
    {
        int baseRow = level < 50 ? level : level + 50;
        return side == WaveSide.Right ? baseRow : baseRow + 50;
    }

    /// <summary>The side and 0-based level of an asset row below 200.</summary>
    public static (WaveSide side, int level) LevelOf(int row)
    {
        int block = row / 50;
        var side = block % 2 == 0 ? WaveSide.Right : WaveSide.Left;
        int level = (block >= 2 ? 50 : 0) + row % 50;
        return (side, level);
    }
}

/// <summary>
/// One side's wave table: seven parallel lists, element i belonging to level i, copied out of the
/// stored asset "data" the first time the component becomes active.
/// </summary>
public abstract class DataEnemy : Component
{
    public List<int> idEnemy = new();
    public List<int> count = new();
    public List<bool> isQueue = new();
    public List<float> timeDelay = new();
    public List<float> speedMove = new();
    public List<int> typePath = new();
    public List<int> path = new();

    private bool _loaded;

    protected abstract WaveSide Side { get; }

    public override void OnEnable()
    {
        if (_loaded) return;
        _loaded = true;
        var data = World.Services.Resources.Load<Data>(WaveData.ResourceName)
            ?? throw new WaveDataException($"the wave asset \"{WaveData.ResourceName}\" is not registered with the resources");
        if (data.list.Count < WaveLayout.RowsRequired)
            throw new WaveDataException($"the wave asset \"{WaveData.ResourceName}\" holds {data.list.Count} rows; {WaveLayout.RowsRequired} are needed");
        for (int level = 0; level < WaveLayout.LevelsPerSide; level++)
            Append(data.list[WaveLayout.RowOf(Side, level)]);
    }

    private void Append(EnemyInfo row)
    {
        idEnemy.Add(row.idEnemy);
        count.Add(row.count);
        isQueue.Add(row.isQueue);
        timeDelay.Add(row.timeDelay);
        speedMove.Add(row.speedMove);
        typePath.Add(row.typePath);
        path.Add(row.path);
    }
}

/// <summary>The left spawner's table: rows 50–99, then 150–199.</summary>
public sealed class DataEnemy_Left : DataEnemy
{
    protected override WaveSide Side => WaveSide.Left;
}

/// <summary>The right spawner's table: rows 0–49, then 100–149.</summary>
public sealed class DataEnemy_Right : DataEnemy
{
    protected override WaveSide Side => WaveSide.Right;
}

/// <summary>Marker kept for level designers' tooling; the game never reads it.</summary>
public sealed class DataEnemyEditor : Component
{
}
