using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Rendering;

/// <summary>
/// A soft dark blob projected straight down from its object onto whatever lies below within
/// <see cref="Reach"/> metres: the cheap contact shadow under a car. The blob is a rounded rectangle of
/// <see cref="Size"/> (width along the object's right, length along its forward), turned with the object's
/// heading. Objects on layers in <see cref="IgnoreLayers"/> do not receive it (the car itself, usually).
/// </summary>
public sealed class ShadowProjector : Component
{
    /// <summary>Width (object's X) and length (object's Z) in metres.</summary>
    public Vector2 Size { get; set; } = new(2f, 4.2f);
    /// <summary>Darkness at the middle of the blob, 0..1.</summary>
    public float Opacity { get; set; } = 0.6f;
    /// <summary>How far below the object the blob still falls (metres); it fades over that distance.</summary>
    public float Reach { get; set; } = 3f;
    /// <summary>Height above the object's origin where the projection starts (metres).</summary>
    public float StartHeight { get; set; } = 0.5f;
    /// <summary>Bit mask of layers that the blob is not drawn on.</summary>
    public int IgnoreLayers { get; set; }
    /// <summary>Fraction of the half size over which the edge fades out, 0..1.</summary>
    public float Softness { get; set; } = 0.5f;

    public bool Receives(int layer) => (uint)layer >= 32 || (IgnoreLayers & (1 << layer)) == 0;

    /// <summary>The projector's frame now: its drawn position and its heading (forward flattened onto the ground).</summary>
    public void GetFrame(float alpha, out Vector3 origin, out Vector2 forwardXZ)
    {
        Matrix4x4 m = Transform.DrawnMatrix(alpha);
        origin = m.Translation + new Vector3(0, StartHeight, 0);
        Vector2 f = new(m.M31, m.M33);
        forwardXZ = f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
    }

    /// <summary>
    /// How much the blob darkens a point on layer <paramref name="layer"/>: 0 (none) to <see cref="Opacity"/>.
    /// The shader computes the same thing per pixel; this form serves tests and game code.
    /// </summary>
    public float DarknessAt(Vector3 point, int layer, float alpha = 1f)
    {
        if (!Receives(layer)) return 0f;
        GetFrame(alpha, out Vector3 origin, out Vector2 forward);
        return Darkness(point, origin, forward, Size, Reach, Softness, Opacity);
    }

    /// <summary>The blob's falloff, shared by <see cref="DarknessAt"/> and the renderer's uniforms.</summary>
    public static float Darkness(Vector3 point, Vector3 origin, Vector2 forwardXZ, Vector2 size, float reach, float softness, float opacity)
    {
        float below = origin.Y - point.Y;
        if (below < 0f || below > reach || reach <= 0f) return 0f;
        Vector2 d = new(point.X - origin.X, point.Z - origin.Z);
        // Local coordinates: x along the right (forward turned a quarter to the right), z along forward.
        float z = Vector2.Dot(d, forwardXZ), x = forwardXZ.Y * d.X - forwardXZ.X * d.Y;
        Vector2 half = Vector2.Max(size * 0.5f, new Vector2(1e-3f));
        Vector2 q = Vector2.Abs(new Vector2(x, z)) / half;        // 1 at the blob's edge
        float edge = MathF.Max(q.X, q.Y);
        float soft = Math.Clamp(softness, 0.01f, 1f);
        float inside = Math.Clamp((1f - edge) / soft, 0f, 1f);
        inside = inside * inside * (3f - 2f * inside);
        float fade = 1f - below / reach;
        return opacity * inside * fade;
    }
}
