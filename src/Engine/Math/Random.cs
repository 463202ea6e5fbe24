namespace Engine;

/// <summary>
/// A small seedable generator (xoshiro128**). Everything random in the game draws from one of these so runs repeat.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        // splitmix64 spreads the seed over the state so nearby seeds give unrelated streams
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = (uint)Next64(ref z); s1 = (uint)Next64(ref z); s2 = (uint)Next64(ref z); s3 = (uint)Next64(ref z);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static ulong Next64(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong r = z;
        r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
        r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
        return r ^ (r >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitRotate(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitRotate(s3, 11);
        return result;
    }

    private static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.sqrMagnitude <= 1f) return v;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.sqrMagnitude <= 1f) return v;
        }
    }
}

/// <summary>The shared random stream of the game (one per thread), seeded with <see cref="InitState"/>.</summary>
public static class Random
{
    [ThreadStatic] private static RandomSource? shared;

    public static RandomSource Shared => shared ??= new RandomSource(1);

    public static void InitState(int seed) => shared = new RandomSource(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => Shared.NextFloat();
    public static float Range(float min, float max) => Shared.Range(min, max);
    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => Shared.Range(min, max);
    public static Vector3 insideUnitSphere => Shared.InsideUnitSphere();
    public static Vector2 insideUnitCircle => Shared.InsideUnitCircle();
}
