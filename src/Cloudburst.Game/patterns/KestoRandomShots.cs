using System.Collections;

namespace Cloudburst.Game.Patterns;

/// <summary>Bullets at random angles and speeds within a range, one after another with random delays.</summary>
public class KestoRandomShot : KestoBaseShot
{
    public float _RandomCenterAngle = 180f;
    public float _RandomRangeSize = 60f;
    public float _RandomSpeedMin = 1f;
    public float _RandomSpeedMax = 3f;
    public float _RandomDelayMin = 0.01f;
    public float _RandomDelayMax = 0.1f;
    public bool _EvenlyDistribute = true;

    private readonly List<int> _indices = new();

    public override void Shot()
    {
        if (_BulletNum <= 0 || _RandomSpeedMin <= 0f || _RandomSpeedMax <= 0f)
        {
            World.Log.Warning(KestoMessages.NoRandomSpeed);
            return;
        }
        if (_Shooting) return;
        StartFiringSteps();
    }

    /// <summary>
    /// Which quarter of the range bullet <paramref name="index"/> of <paramref name="bulletNum"/>
    /// falls in when spread evenly: index ÷ floor(bulletNum ÷ 4), kept within the four quarters
    /// (fewer than four bullets, or a count not divisible by four, would otherwise leave the range).
    /// </summary>
    public static int Quarter(int index, int bulletNum)
    {
        int perQuarter = (int)MathF.Floor(bulletNum * 0.25f);
        int q = perQuarter > 0 ? index / perQuarter : index * 4 / Math.Max(1, bulletNum);
        return q > 3 ? 3 : q < 0 ? 0 : q;
    }

    // One step a bullet, in a random order of the indices, each followed by its random pause
    // (the shot's own routine object, so firing allocates nothing).
    protected override float FireStep(int n)
    {
        var rng = World.Random;
        if (n == 0)
        {
            _indices.Clear();
            for (int i = 0; i < _BulletNum; i++) _indices.Add(i);
        }
        if (_indices.Count == 0) return -1f;
        int pick = rng.Range(0, _indices.Count);
        int index = _indices[pick];
        _indices.RemoveAt(pick);

        float speed = rng.Range(_RandomSpeedMin, _RandomSpeedMax);
        float min = _RandomCenterAngle - _RandomRangeSize * 0.5f;
        float max = _RandomCenterAngle + _RandomRangeSize * 0.5f;
        if (_EvenlyDistribute)
        {
            float quarter = _RandomRangeSize * 0.25f;
            min += quarter * Quarter(index, _BulletNum);
            max = min + quarter;
        }
        if (!Fire(speed, rng.Range(min, max))) return -1f;

        if (n + 1 < _BulletNum)
        {
            float delay = rng.Range(_RandomDelayMin, _RandomDelayMax);
            if (delay > 0f) return delay;
        }
        return 0f;
    }
}

/// <summary>
/// The random spirals: the spiral frame with each bullet's speed drawn from
/// [<c>_RandomSpeedMin</c>, <c>_RandomSpeedMax</c>], its angle scattered within half of
/// <c>_RandomRangeSize</c> of its spiral angle, and a random pause after each set.
/// </summary>
public abstract class KestoRandomSpiralArmsShot : KestoSpiralArmsShot
{
    public float _RandomRangeSize = 30f;
    public float _RandomSpeedMin = 1f;
    public float _RandomSpeedMax = 3f;
    public float _RandomDelayMin = 0.01f;
    public float _RandomDelayMax = 0.1f;

    protected bool RandomSpeedMissing => _BulletNum <= 0 || _RandomSpeedMin <= 0f || _RandomSpeedMax <= 0f;

    protected override bool FireAt(float angle)
    {
        var rng = World.Random;
        float half = _RandomRangeSize * 0.5f;
        float speed = rng.Range(_RandomSpeedMin, _RandomSpeedMax);
        return Fire(speed, rng.Range(angle - half, angle + half));
    }

    protected override float SetPause(int step)
    {
        float delay = World.Random.Range(_RandomDelayMin, _RandomDelayMax);
        return delay > 0f ? delay : 0f;
    }
}

/// <summary>A spiral whose bullets scatter randomly about each step's angle.</summary>
public class KestoRandomSpiralShot : KestoRandomSpiralArmsShot
{
    protected override string? MissingSettings() => RandomSpeedMissing ? KestoMessages.NoRandomSpeed : null;
}

/// <summary>A random spiral on several arms spread evenly round the circle.</summary>
public class KestoRandomSpiralMultiShot : KestoRandomSpiralArmsShot
{
    public int _SpiralWayNum = 4;

    protected override int Arms => _SpiralWayNum;

    protected override string? MissingSettings() =>
        RandomSpeedMissing || _SpiralWayNum <= 0 ? KestoMessages.NoRandomSpeedOrSpiralWayNum : null;
}
