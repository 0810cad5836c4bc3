using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>0..1, fixed at birth; renderers use it to vary each particle's look.</summary>
    public float Seed;
}

/// <summary>
/// Emits soft round particles (smoke, dust, sparks) from its object. While <see cref="Emitting"/> it
/// releases <see cref="Rate"/> particles a second along the object's forward axis, spread over a cone;
/// <see cref="Emit"/> adds a burst at once. Particles live in world space, so they stay behind a moving
/// car. The pool is allocated once; when it is full the oldest particle is replaced.
/// </summary>
public sealed class ParticleEmitter : Component
{
    Particle[] pool = new Particle[256];
    int count;
    float pending;
    uint rng = 0x9E3779B9u;

    public bool Emitting { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 2f;
    public Color StartColor { get; set; } = new(0.8f, 0.8f, 0.8f, 0.6f);
    /// <summary>Colour at the end of a particle's life; its alpha fades the particle out.</summary>
    public Color EndColor { get; set; } = new(0.8f, 0.8f, 0.8f, 0f);
    /// <summary>Diameter in metres at birth, and at the end of life.</summary>
    public float StartSize { get; set; } = 0.4f;
    public float EndSize { get; set; } = 1.2f;
    /// <summary>Speed along the object's forward axis at birth (m/s).</summary>
    public float StartSpeed { get; set; } = 1f;
    /// <summary>Added to every particle's velocity at birth, in world space (wind, a rising drift).</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float SpreadAngle { get; set; } = 15f;
    /// <summary>World acceleration (negative Y for falling sparks, a little positive for warm smoke).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; } = 0.5f;
    /// <summary>Additive glow instead of blended smoke.</summary>
    public bool Additive { get; set; }

    /// <summary>How many particles can live at once (1..4096); changing it clears the live ones.</summary>
    public int MaxParticles
    {
        get => pool.Length;
        set
        {
            int n = Math.Clamp(value, 1, 4096);
            if (n == pool.Length) return;
            pool = new Particle[n];
            count = 0;
        }
    }

    public int AliveCount => count;
    public ReadOnlySpan<Particle> Particles => new(pool, 0, count);

    /// <summary>Releases <paramref name="n"/> particles now, whether or not the emitter is emitting.</summary>
    public void Emit(int n)
    {
        if (Owner == null) return;
        Vector3 origin = Transform.Position;
        Vector3 forward = Transform.Forward, right = Transform.Right, up = Transform.Up;
        for (int i = 0; i < n; i++) Spawn(origin, forward, right, up);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        count = 0;
        pending = 0;
    }

    /// <summary>The particle's colour now: from <see cref="StartColor"/> to <see cref="EndColor"/> over its life.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);

    /// <summary>The particle's diameter now.</summary>
    public float SizeOf(in Particle p) => StartSize + (EndSize - StartSize) * Math.Clamp(p.Age / p.Lifetime, 0f, 1f);

    protected override void OnCreate() => rng ^= (uint)Owner.Id * 2654435761u;

    protected override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>Ages, moves and emits for <paramref name="dt"/> seconds (the frame callback calls it).</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f) return;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        Vector3 dv = Gravity * dt;
        for (int i = 0; i < count;)
        {
            ref Particle p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--count];   // order does not matter to drawing
                continue;
            }
            p.Velocity = p.Velocity * keep + dv;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!Emitting || Rate <= 0f || Lifetime <= 0f) { pending = 0; return; }
        pending += Rate * dt;
        int due = (int)pending;
        pending -= due;
        if (due > 0) Emit(Math.Min(due, pool.Length));
    }

    void Spawn(Vector3 origin, Vector3 forward, Vector3 right, Vector3 up)
    {
        if (Lifetime <= 0f) return;
        int slot;
        if (count < pool.Length) slot = count++;
        else
        {
            slot = 0;   // full: replace the oldest
            for (int i = 1; i < count; i++) if (pool[i].Age > pool[slot].Age) slot = i;
        }
        // A direction in the cone: uniform over the cap's area.
        float cosMax = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * Maths.Deg2Rad);
        float cos = 1f - Next() * (1f - cosMax), sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float turn = Next() * MathF.Tau;
        Vector3 dir = forward * cos + (right * MathF.Cos(turn) + up * MathF.Sin(turn)) * sin;
        pool[slot] = new Particle
        {
            Position = origin,
            Velocity = dir * StartSpeed + Velocity,
            Age = 0f,
            Lifetime = Lifetime * (0.85f + 0.3f * Next()),
            Seed = Next(),
        };
    }

    float Next()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;   // xorshift: its own stream, not the game's
        return (rng >> 8) * (1f / 16777216f);
    }
}
