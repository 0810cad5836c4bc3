using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Rendering;

/// <summary>
/// A view into the scene from its object's drawn pose, looking along +Z. Screen points are pixels from
/// the lower left of the window; viewport points are 0..1 within this camera's own rectangle.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearPlane { get; set; } = 0.3f;
    public float FarPlane { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.55f, 0.7f, 0.85f);
    /// <summary>Draw the procedural sky behind the scene; otherwise clear to <see cref="Background"/>.</summary>
    public bool ShowSky { get; set; } = true;
    /// <summary>Cameras draw from low to high depth; the highest is the main one.</summary>
    public float Depth { get; set; }
    /// <summary>Viewport on the screen, 0..1 from the lower left.</summary>
    public float ViewportX { get; set; }
    public float ViewportY { get; set; }
    public float ViewportWidth { get; set; } = 1f;
    public float ViewportHeight { get; set; } = 1f;
    /// <summary>Layers drawn by this camera.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Window size in pixels; the desktop renderer keeps it current.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public float PixelWidth => MathF.Max(1f, ScreenWidth * ViewportWidth);
    public float PixelHeight => MathF.Max(1f, ScreenHeight * ViewportHeight);
    public float Aspect => PixelWidth / PixelHeight;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 m = Transform.DrawnMatrix();
            Vector3 forward = Maths.NormalizeSafe(new Vector3(m.M31, m.M32, m.M33));
            Vector3 up = Maths.NormalizeSafe(new Vector3(m.M21, m.M22, m.M23));
            return CameraMath.View(m.Translation, forward == Vector3.Zero ? Vector3.UnitZ : forward, up == Vector3.Zero ? Vector3.UnitY : up);
        }
    }

    public Matrix4x4 ProjectionMatrix => CameraMath.Projection(FieldOfView, Aspect, NearPlane, FarPlane);
    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;
    public Frustum Frustum => Frustum.FromViewProjection(ViewProjection);

    /// <summary>False only when the box is certainly outside the view.</summary>
    public bool TestBounds(BoundingBox box) => Frustum.TestBounds(box);

    public Vector3 WorldToViewportPoint(Vector3 world) => CameraMath.WorldToViewport(ViewProjection, world);

    /// <summary>A world point in screen pixels from the lower left; z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new((ViewportX + viewport.X * ViewportWidth) * ScreenWidth, (ViewportY + viewport.Y * ViewportHeight) * ScreenHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new((screen.X / MathF.Max(1, ScreenWidth) - ViewportX) / MathF.Max(1e-6f, ViewportWidth),
            (screen.Y / MathF.Max(1, ScreenHeight) - ViewportY) / MathF.Max(1e-6f, ViewportHeight), screen.Z);

    public Ray ViewportPointToRay(Vector3 viewport) => CameraMath.ViewportToRay(ViewProjection, new Vector2(viewport.X, viewport.Y));

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
}
