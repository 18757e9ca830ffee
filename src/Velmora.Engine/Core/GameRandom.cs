namespace Velmora.Engine;

/// <summary>A seeded random source (xorshift128+), so runs with the same seed repeat exactly.</summary>
public sealed class GameRandom
{
    private ulong s0, s1;

    public GameRandom(int seed = 12345) => Reseed(seed);

    /// <summary>The generator's whole state, so a replay starts from the draw its race started from.</summary>
    public (ulong, ulong) State
    {
        get => (s0, s1);
        set => (s0, s1) = value;
    }

    public void Reseed(int seed)
    {
        // The cast through uint keeps a negative seed from sign-extending: -1 enters as
        // 4294967295.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref z);
        s1 = SplitMix(ref z);
    }

    private static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private ulong Next()
    {
        ulong x = s0, y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    /// <summary>0 inclusive to 1 exclusive.</summary>
    public float Value => (Next() >> 40) * (1f / (1 << 24));

    /// <summary>A float from min to max inclusive.</summary>
    public float Range(float min, float max) => min + (max - min) * ((Next() >> 40) * (1f / ((1 << 24) - 1)));

    /// <summary>An integer from min inclusive to max exclusive (min when the range is empty).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (ulong)(max - min));

    public Vector3 InsideUnitSphere
    {
        get
        {
            // Draws points in the enclosing cube until one falls in the sphere, which keeps the
            // spread even. About 52% are accepted, so the number of draws used varies from call to
            // call.
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float sq = v.LengthSquared();
                // Points within about 0.001 of the centre are redrawn, because dividing by a
                // length near zero gives no dependable direction.
                if (sq > 1e-6f) return v / MathF.Sqrt(sq);
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                // The same rejection from a square; about 79% of the points are accepted.
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>The running game's random source; reseeded when a host starts.</summary>
public static class Rng
{
    public static GameRandom Source => EngineContext.Require().Random;
    public static float Value => Source.Value;
    public static float Range(float min, float max) => Source.Range(min, max);
    public static int Range(int min, int max) => Source.Range(min, max);
    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;
    public static Vector3 OnUnitSphere => Source.OnUnitSphere;
    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
}
