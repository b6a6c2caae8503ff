namespace Cloudburst.Platform.Core;

/// <summary>
/// xoshiro256** seeded through splitmix64. One instance drives the simulation; a second one
/// drives visuals (particles, screen effects) so drawing never changes the game's draws.
/// </summary>
public sealed class GameRandom
{
    private ulong _s0, _s1, _s2, _s3;

    public GameRandom(ulong seed) => Reseed(seed);

    /// <summary>The generator's whole state: a source set to it draws what this one would next.</summary>
    public readonly record struct Position(ulong S0, ulong S1, ulong S2, ulong S3);

    /// <summary>Where the source stands; setting it makes the source draw on from there (an all-zero state is refused: it draws only zeros).</summary>
    public Position State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0) throw new ArgumentException("an all-zero state draws only zeros", nameof(value));
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    public void Reseed(ulong seed)
    {
        ulong x = seed;
        _s0 = SplitMix(ref x); _s1 = SplitMix(ref x); _s2 = SplitMix(ref x); _s3 = SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextULong()
    {
        ulong result = ulong.RotateLeft(_s1 * 5, 7) * 9;
        ulong t = _s1 << 17;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = ulong.RotateLeft(_s3, 45);
        return result;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Integer draw a ≤ r &lt; b (returns a when b ≤ a).</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        ulong span = (ulong)((long)b - a);
        return (int)(a + (long)(NextULong() % span));
    }

    /// <summary>Float draw a ≤ r ≤ b.</summary>
    public float Range(float a, float b)
    {
        double u = (NextULong() >> 11) * (1.0 / ((1UL << 53) - 1));
        return (float)(a + (b - a) * u);
    }

    /// <summary>Uniform point inside the unit circle.</summary>
    public System.Numerics.Vector2 InsideUnitCircle()
    {
        double r = Math.Sqrt(NextDouble());
        double t = NextDouble() * Math.PI * 2;
        return new System.Numerics.Vector2((float)(r * Math.Cos(t)), (float)(r * Math.Sin(t)));
    }
}
