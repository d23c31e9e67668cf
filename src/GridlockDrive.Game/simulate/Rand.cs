namespace GridlockDrive.Game.Simulate;

/// <summary>
/// SplitMix64: our own small generator, so the same seed gives the same levels whatever the runtime's
/// random numbers do.
/// </summary>
public sealed class Rand
{
    private ulong _state;

    public Rand(ulong seed) => _state = seed;

    /// <summary>A stream of its own for each (seed, purpose, number): levels do not shift when others change.</summary>
    public static Rand For(long seed, string purpose, int number, int attempt = 0)
    {
        var h = 1469598103934665603UL;
        foreach (var ch in purpose)
        {
            h = (h ^ ch) * 1099511628211UL;
        }
        var r = new Rand(h ^ (ulong)seed * 0x9E3779B97F4A7C15UL ^ (ulong)number * 0xC2B2AE3D27D4EB4FUL ^ (ulong)attempt * 0x165667B19E3779F9UL);
        r.NextU64();
        return r;
    }

    public ulong NextU64()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [min, max).</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            throw new ArgumentOutOfRangeException(nameof(max), max, $"the range [{min}, {max}) is empty");
        }
        return min + (int)(NextU64() % (ulong)(max - min));
    }

    public bool Chance(double p) => Next() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    /// <summary>An index drawn with the given non-negative weights; −1 when they are all zero.</summary>
    public int Weighted(IReadOnlyList<double> weights)
    {
        var total = 0.0;
        foreach (var w in weights)
        {
            total += w;
        }
        if (total <= 0)
        {
            return -1;
        }
        var x = Next() * total;
        for (var i = 0; i < weights.Count; i++)
        {
            x -= weights[i];
            if (x < 0)
            {
                return i;
            }
        }
        return weights.Count - 1;
    }
}
