using System.Numerics;
using CityCircuit.Platform.Rendering;
using Raylib_cs;
using GameCamera = CityCircuit.Platform.Rendering.Camera;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Small views drawn over the main one: every active camera other than the main one whose viewport covers
/// less than the window (a map in a corner). They reuse the frame's gathered scenery and lighting and draw
/// only the opaque things, straight to the window at its full resolution, before the interface.
/// </summary>
unsafe sealed partial class SceneRenderer
{
    /// <summary>The layers the inset cameras draw, beside <paramref name="main"/>.</summary>
    int InsetLayers(GameCamera main)
    {
        int layers = 0;
        foreach (var c in cameras)
            if (c != main && c.IsActiveAndEnabled && (c.ViewportWidth < 1f || c.ViewportHeight < 1f)) layers |= c.CullingMask;
        return layers;
    }

    /// <summary>Draws the inset views of the cameras gathered by the last <see cref="Draw"/>; nothing when there are none.</summary>
    public void DrawInsets()
    {
        GameCamera? main = null;
        foreach (var c in cameras) if (c.IsActiveAndEnabled && (main == null || c.Depth >= main.Depth)) main = c;
        foreach (var c in cameras)
        {
            if (c == main || !c.IsActiveAndEnabled || (c.ViewportWidth >= 1f && c.ViewportHeight >= 1f)) continue;
            DrawInset(c);
        }
    }

    void DrawInset(GameCamera camera)
    {
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        camera.ScreenWidth = screenW;
        camera.ScreenHeight = screenH;
        int x = (int)(camera.ViewportX * screenW), y = (int)(camera.ViewportY * screenH);
        int w = Math.Max(1, (int)(camera.ViewportWidth * screenW)), h = Math.Max(1, (int)(camera.ViewportHeight * screenH));

        Matrix4x4 m = camera.Transform.DrawnMatrix();
        Vector3 eye = m.Translation;
        Vector3 forward = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        Vector3 up = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
        float aspect = w / (float)h;
        var view = Frustum.FromViewProjection(CameraMath.View(eye, forward, up) * CameraMath.Projection(camera.FieldOfView, aspect, camera.NearPlane, camera.FarPlane));

        Rlgl.DrawRenderBatchActive();
        // GL's viewport and scissor count from the lower left, as the camera's viewport does
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Raylib.ClearBackground(ToRaylib(camera.Background));
        Rlgl.SetClipPlanes(camera.NearPlane, camera.FarPlane);
        LhView.Begin(new Camera3D(LhView.Mirror(eye), LhView.Mirror(eye + forward), LhView.Mirror(up), camera.FieldOfView, CameraProjection.Perspective));
        // the 3D mode takes the window's aspect; the inset has its own
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double top = camera.NearPlane * Math.Tan(camera.FieldOfView * Math.PI / 360.0);
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, camera.NearPlane, camera.FarPlane);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        int mask = camera.CullingMask;
        Rlgl.DisableColorBlend();
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            if ((mask & (1 << b.Layer)) == 0 || !view.TestBounds(b.Bounds)) continue;
            var program = Apply(b.Material, b.Layer, b.ReceiveShadows, opaque: true, b.Bounds, baked: true);
            Raylib.DrawMesh(b.Gpu, program.Material, Matrix4x4.Identity);
            DrawCalls++;
        }
        // Cars are specks on a map: their parts go by their size in it, as in the main view.
        PlaceDetail(eye, h, camera.FieldOfView);
        foreach (ref var item in dynamicOpaque.Items)
            if ((mask & (1 << item.Layer)) != 0) DrawItem(ref item, view, opaque: true, bySize: true);
        Rlgl.EnableColorBlend();
        LhView.End();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }
}
