using System.Numerics;
using CityCircuit.Platform.Rendering;
using Raylib_cs;
using GameLight = CityCircuit.Platform.Rendering.Light;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Camera-facing soft quads: particles (blended smoke or additive sparks, lit by the sky and sun) and
/// glows around point lights. Quads are built in game space from the camera's right and up, go through
/// raylib's batch with a soft round texture, and never write depth.
/// </summary>
sealed class ParticlePass
{
    const int Quads = 0x0007;   // RL_QUADS
    readonly Texture2D dot;

    public ParticlePass(Texture2D softDot) => dot = softDot;

    /// <summary>Share of the live particles drawn (a lower quality thins the smoke out by each particle's seed).</summary>
    public float Share { get; init; } = 1f;

    public int DrawParticles(List<ParticleEmitter> emitters, Vector3 eye, Matrix4x4 camera, in SkyLight env)
    {
        int calls = 0;
        Vector3 right = Vector3.Normalize(new Vector3(camera.M11, camera.M12, camera.M13));
        Vector3 up = Vector3.Normalize(new Vector3(camera.M21, camera.M22, camera.M23));
        Vector3 light = Vector3.Min(env.SkyAmbient * 1.1f + env.Sun * 0.55f, new Vector3(1.2f));
        SortFarFirst(emitters, eye);
        Begin();
        foreach (var e in emitters)
        {
            if (!e.IsActiveAndEnabled || e.AliveCount == 0) continue;
            Rlgl.SetBlendMode(e.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(Quads);
            foreach (ref readonly Particle p in e.Particles)
            {
                if (p.Seed >= Share) continue;
                var c = e.ColorOf(p);
                Vector3 tint = e.Additive ? Vector3.One : light;
                float half = e.SizeOf(p) * 0.5f;
                // Each particle turns a little, by its seed and age, so the smoke does not look stamped.
                float turn = p.Seed * MathF.Tau + p.Age * (p.Seed - 0.5f);
                float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
                Vector3 r = (right * cos + up * sin) * half, u = (up * cos - right * sin) * half;
                Rlgl.Color4ub(Byte(c.R * tint.X), Byte(c.G * tint.Y), Byte(c.B * tint.Z), Byte(c.A));
                Corner(p.Position - r - u, 0, 1);
                Corner(p.Position + r - u, 1, 1);
                Corner(p.Position + r + u, 1, 0);
                Corner(p.Position - r + u, 0, 0);
            }
            Rlgl.End();
            calls++;
        }
        End();
        return calls;
    }

    /// <summary>The glows of <paramref name="halos"/>, in view and placed by the lamps' gathering (see <see cref="Halo"/>).</summary>
    public int DrawHalos(List<Halo> halos, Vector3 eye, Matrix4x4 camera)
    {
        if (halos.Count == 0) return 0;
        Vector3 right = Vector3.Normalize(new Vector3(camera.M11, camera.M12, camera.M13));
        Vector3 up = Vector3.Normalize(new Vector3(camera.M21, camera.M22, camera.M23));
        Begin();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(Quads);
        foreach (var (l, at) in halos)
        {
            Vector3 p = at;
            float strength = Math.Clamp(l.Intensity, 0f, 2f);
            float half = l.HaloSize * 0.5f * (0.6f + 0.2f * strength);
            // Pulled a little toward the eye so the glow sits in front of the lamp's own glass.
            p += Vector3.Normalize(eye - p) * MathF.Min(half * 0.5f, 0.3f);
            Vector3 r = right * half, u = up * half;
            float k = MathF.Min(1f, strength * 0.8f);
            Rlgl.Color4ub(Byte(l.Color.R * k), Byte(l.Color.G * k), Byte(l.Color.B * k), 255);
            Corner(p - r - u, 0, 1);
            Corner(p + r - u, 1, 1);
            Corner(p + r + u, 1, 0);
            Corner(p - r + u, 0, 0);
        }
        Rlgl.End();
        End();
        return 1;
    }

    /// <summary>Blended smoke must go far to near; an insertion sort keeps it allocation-free.</summary>
    static void SortFarFirst(List<ParticleEmitter> emitters, Vector3 eye)
    {
        for (int i = 1; i < emitters.Count; i++)
        {
            var e = emitters[i];
            float d = Vector3.DistanceSquared(e.Transform.Position, eye);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(emitters[j].Transform.Position, eye) < d)
            {
                emitters[j + 1] = emitters[j];
                j--;
            }
            emitters[j + 1] = e;
        }
    }

    static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    static void End()
    {
        Rlgl.DrawRenderBatchActive();   // draw now, while depth writes are still off
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>
/// A lamp's glow in view this frame, where the lamps' gathering found it: the city at dusk has hundreds of lamps, and
/// working out each one's drawn place once a frame instead of twice is worth it.
/// </summary>
readonly record struct Halo(GameLight Light, Vector3 Position);
