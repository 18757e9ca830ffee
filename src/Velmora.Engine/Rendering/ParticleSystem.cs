namespace Velmora.Engine;

public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted (smoke left behind a moving car).</summary>
    World,

    /// <summary>Particles move with the emitter (a glow around a car).</summary>
    Local,
}

/// <summary>One live particle. Positions are in world space, or emitter space for <see cref="ParticleSpace.Local"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    public float Rotation;
}

/// <summary>
/// Billboard particles: emitted from a cone along the object's forward axis at
/// <see cref="EmissionRate"/> per second while playing, or in bursts with <see cref="Emit"/>.
/// Runs on the game's scaled clock, so particles freeze while the game is paused. A
/// <see cref="ParticleSystemRenderer"/> on the same object gives their material.
/// </summary>
public sealed class ParticleSystem : Component
{
    [NotCloned] private Particle[] particles = new Particle[64];
    [NotCloned] private int count;
    [NotCloned] private float emitDebt;
    [NotCloned] private uint seed;

    public bool PlayOnAwake { get; set; } = true;
    public bool IsPlaying { get; private set; }

    /// <summary>Emission by rate on or off; bursts from <see cref="Emit"/> work either way.</summary>
    public bool EnableEmission { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 2f;

    /// <summary>Metres per second away from the emitter.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Width of a particle in metres when it is born.</summary>
    public float StartSize { get; set; } = 0.5f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Size at the end of life, as a multiple of the start size (smoke grows as it spreads).</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Alpha at the end of life, as a multiple of the start alpha (0 fades out).</summary>
    public float EndAlphaMultiplier { get; set; } = 0f;

    /// <summary>Fraction of world gravity (9.81 m/s² down) that pulls the particles; negative rises.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Speed lost per second, as a fraction (1 halts a particle in about a second).</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle of the emission cone in degrees; 0 shoots straight along forward.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc particles start from, in metres.</summary>
    public float ShapeRadius { get; set; } = 0.1f;

    public int MaxParticles { get; set; } = 1000;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    public int ParticleCount => count;

    /// <summary>Makes room for <paramref name="capacity"/> live particles (at most <see cref="MaxParticles"/>) now, so emitting up to that never allocates.</summary>
    public void Reserve(int capacity)
    {
        capacity = Math.Min(capacity, MaxParticles);
        if (capacity > particles.Length) Array.Resize(ref particles, capacity);
    }

    /// <summary>The live particles (read-only view for the renderer and tests).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public override void OnDisable()
    {
        IsPlaying = false;
        Clear();
    }

    public void Play()
    {
        IsPlaying = true;
        emitDebt = 0f;
    }

    /// <summary>Stops emitting; the particles already out live on unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int n)
    {
        if (GameObject is null) return;
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        for (int i = 0; i < n; i++) Spawn(position, rotation);
    }

    public override void Update()
    {
        var context = GameObject.Context;
        if (context is null) return;
        Simulate(context.Time.FrameDeltaTime);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits what the rate asks for.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        float drag = Math.Clamp(1f - Drag * dt, 0f, 1f);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
        }

        if (IsPlaying && EnableEmission && EmissionRate > 0f)
        {
            emitDebt += EmissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            if (n > 0) Emit(n);
        }
    }

    /// <summary>How far through its life a particle is, 0..1.</summary>
    public static float LifeFraction(in Particle p) => p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;

    /// <summary>The size and colour a particle shows now, from its start values and the over-life multipliers.</summary>
    public (float size, Color color) Appearance(in Particle p)
    {
        float f = LifeFraction(p);
        float size = p.Size * (1f + (EndSizeMultiplier - 1f) * f);
        var c = p.Color;
        c.A *= 1f + (EndAlphaMultiplier - 1f) * f;
        // A short fade-in keeps new puffs from popping.
        c.A *= Math.Clamp(p.Age / MathF.Max(0.05f, p.Lifetime * 0.1f), 0f, 1f);
        return (size, c);
    }

    private void Spawn(Vector3 position, Quaternion rotation)
    {
        if (count >= MaxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));

        float angle = ShapeAngle * MathF.PI / 180f;
        float phi = NextFloat() * MathF.Tau;
        float theta = angle * MathF.Sqrt(NextFloat());
        var local = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta));
        float r = ShapeRadius * MathF.Sqrt(NextFloat());
        var offset = new Vector3(MathF.Cos(phi) * r, MathF.Sin(phi) * r, 0f);

        Vector3 pos, vel;
        if (SimulationSpace == ParticleSpace.World)
        {
            pos = position + Vector3.Transform(offset, rotation);
            vel = Vector3.Transform(local, rotation) * StartSpeed;
        }
        else
        {
            pos = offset;
            vel = local * StartSpeed;
        }
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Lifetime = MathF.Max(0.01f, StartLifetime * (0.85f + 0.3f * NextFloat())),
            Size = StartSize * (0.8f + 0.4f * NextFloat()),
            Color = StartColor,
            Rotation = NextFloat() * 360f,
        };
    }

    // Looks only: kept apart from the game's random numbers so smoke never changes a race.
    private float NextFloat()
    {
        if (seed == 0) seed = FirstSeed();
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / (1 << 24));
    }

    // Each system its own smoke, numbered within its game as it first puffs, so two fresh games puff alike.
    private static uint FirstSeed()
    {
        int n = EngineContext.Current is { } context ? context.GetService(static _ => new ParticleClones()).Next() : 1;
        return 0x9E3779B9u * (uint)n | 1u;
    }

    /// <summary>Seed of the looks-only random numbers (0 until the first particle; tests compare two games by it).</summary>
    internal uint Seed => seed;

    private sealed class ParticleClones
    {
        private int count;

        public int Next() => ++count;
    }
}

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on the same object with its material.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>Adds light instead of covering (glows, sparks); off blends by alpha (smoke).</summary>
    public bool Additive { get; set; }

    /// <summary>
    /// Puffs lie flat, facing up, instead of facing the camera: a glow on the road under a car,
    /// which a standing billboard would cut off with a hard line where it meets the road.
    /// </summary>
    public bool Flat { get; set; }
}
