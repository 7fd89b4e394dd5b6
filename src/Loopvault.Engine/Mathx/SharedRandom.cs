using System.Numerics;

namespace Loopvault.Engine.Mathx;

/// <summary>
/// A small, fast, seedable generator (xorshift128, seeded through splitmix). Integer draws include
/// both bounds, as the game's rules give them.
/// </summary>
public sealed class RandomSequence
{
    private uint _x, _y, _z, _w;

    public RandomSequence(int seed) { Seed(seed); }

    public void Seed(int seed)
    {
        ulong s = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
        _x = (uint)Mix(ref s); _y = (uint)Mix(ref s); _z = (uint)Mix(ref s); _w = (uint)Mix(ref s);
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    private static ulong Mix(ref ulong s)
    {
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform integer with both bounds included; a reversed pair is swapped.</summary>
    public int RangeInclusive(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        ulong span = (ulong)((long)max - min + 1);
        return (int)(min + (long)(NextUInt() % span));
    }

    /// <summary>Uniform float in [min, max], both ends reachable.</summary>
    public float Range(float min, float max) => min + (max - min) * ((NextUInt() >> 8) * (1f / 16777215f));

    /// <summary>Uniform point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public bool Chance(float probability) => NextFloat() < probability;
}

/// <summary>The game's one shared sequence (reseeded per level) and a clock-seeded one.</summary>
public static class SharedRandom
{
    public static RandomSequence Shared { get; } = new(0);
    private static RandomSequence? _clock;
    public static RandomSequence Clock => _clock ??= new RandomSequence(Environment.TickCount ^ (int)DateTime.UtcNow.Ticks);

    /// <summary>Makes the clock-seeded generator deterministic (tests).</summary>
    public static void SeedClock(int seed) => _clock = new RandomSequence(seed);

    public static void InitState(int seed) => Shared.Seed(seed);
    public static int Range(int minInclusive, int maxInclusive) => Shared.RangeInclusive(minInclusive, maxInclusive);
    public static float Range(float min, float max) => Shared.Range(min, max);
    public static float Value => Shared.NextFloat();
    public static Vector3 InsideUnitSphere => Shared.InsideUnitSphere();
}
