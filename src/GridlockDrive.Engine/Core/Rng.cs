namespace GridlockDrive.Engine.Core;

/// <summary>The game's random numbers: one seedable source so a run can be repeated with --seed.</summary>
public static class Rng
{
    private static Random _random = new();

    public static int? seed { get; private set; }

    public static void Seed(int value)
    {
        seed = value;
        _random = new Random(value);
    }

    /// <summary>Starts the source again from <paramref name="value"/>, leaving <see cref="seed"/> as it was.</summary>
    public static void Restart(int value) => _random = new Random(value);

    /// <summary>Uniform integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float value => (float)_random.NextDouble();

    public static double NextDouble() => _random.NextDouble();

    /// <summary>A new GUID; from the seeded source when a seed is set, so seeded runs repeat.</summary>
    public static Guid NewGuid()
    {
        if (seed == null)
        {
            return Guid.NewGuid();
        }
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // variant
        return new Guid(bytes);
    }

    public static void Shuffle<T>(IList<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = _random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    internal static void Reset()
    {
        seed = null;
        _random = new Random();
    }
}
