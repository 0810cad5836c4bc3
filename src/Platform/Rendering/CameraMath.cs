using System.Numerics;

namespace CityCircuit.Platform.Rendering;

public enum FrustumTest { Outside, Intersects, Inside }

/// <summary>The six planes of a view volume; a point is inside when it is on the positive side of all of them.</summary>
public struct Frustum
{
    public Plane Left, Right, Bottom, Top, Near, Far;

    /// <summary>Extracts the planes from a world → clip matrix (row vectors, depth 0..1).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // Clip = v·M; a plane is a combination of M's columns (column j = M1j..M4j).
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41), c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43), c4 = new(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            Left = Make(c4 + c1), Right = Make(c4 - c1),
            Bottom = Make(c4 + c2), Top = Make(c4 - c2),
            Near = Make(c3), Far = Make(c4 - c3),
        };
    }

    static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public readonly Plane this[int index] => index switch
    {
        0 => Left, 1 => Right, 2 => Bottom, 3 => Top, 4 => Near, 5 => Far,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>Whether a box lies wholly outside, crosses the boundary, or lies wholly inside.</summary>
    public readonly FrustumTest Classify(BoundingBox box)
    {
        var result = FrustumTest.Inside;
        for (int i = 0; i < 6; i++)
        {
            Plane p = this[i];
            Vector3 n = p.Normal;
            // The box corner furthest along the normal, and the one furthest against it.
            Vector3 far = new(n.X >= 0 ? box.Max.X : box.Min.X, n.Y >= 0 ? box.Max.Y : box.Min.Y, n.Z >= 0 ? box.Max.Z : box.Min.Z);
            Vector3 near = new(n.X >= 0 ? box.Min.X : box.Max.X, n.Y >= 0 ? box.Min.Y : box.Max.Y, n.Z >= 0 ? box.Min.Z : box.Max.Z);
            if (Vector3.Dot(n, far) + p.D < 0) return FrustumTest.Outside;
            if (Vector3.Dot(n, near) + p.D < 0) result = FrustumTest.Intersects;
        }
        return result;
    }

    /// <summary>False only when the box is certainly out of view (the cheap test culling uses).</summary>
    public readonly bool TestBounds(BoundingBox box) => Classify(box) != FrustumTest.Outside;

    public readonly bool Contains(Vector3 point)
    {
        for (int i = 0; i < 6; i++)
        {
            Plane p = this[i];
            if (Vector3.Dot(p.Normal, point) + p.D < 0) return false;
        }
        return true;
    }
}

/// <summary>
/// Camera maths in the game's left-handed space (+Z forward, +X right, Y up), with clip depth 0..1 and
/// viewport coordinates 0..1 from the lower left. All of it is plain maths: it runs headless.
/// </summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 eye, Vector3 forward, Vector3 up) => Matrix4x4.CreateLookToLeftHanded(eye, forward, up);

    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            Math.Clamp(fieldOfViewDegrees, 1f, 179f) * (MathF.PI / 180f), MathF.Max(aspect, 1e-4f),
            MathF.Max(near, 1e-4f), MathF.Max(far, near + 1e-3f));

    /// <summary>A world point in viewport space: x, y in 0..1 from the lower left, z = distance in front of the camera.</summary>
    public static Vector3 WorldToViewport(Matrix4x4 viewProjection, Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = 1e-7f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, clip.W);
    }

    /// <summary>The ray from the eye through a viewport point (0..1 from the lower left).</summary>
    public static Ray ViewportToRay(Matrix4x4 viewProjection, Vector2 viewport)
    {
        Matrix4x4.Invert(viewProjection, out Matrix4x4 inverse);
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        Vector4 a = Vector4.Transform(new Vector4(x, y, 0f, 1f), inverse);
        Vector4 b = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        Vector3 near = new Vector3(a.X, a.Y, a.Z) / a.W, far = new Vector3(b.X, b.Y, b.Z) / b.W;
        return new Ray(near, Vector3.Normalize(far - near));
    }
}
