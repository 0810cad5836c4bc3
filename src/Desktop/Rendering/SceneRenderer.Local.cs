using System.Numerics;
using CityCircuit.Platform.Rendering;
using Raylib_cs;
using BoundingBox = CityCircuit.Platform.Rendering.BoundingBox;
using DrawItem = CityCircuit.Platform.Rendering.DrawItem;
using Frustum = CityCircuit.Platform.Rendering.Frustum;

namespace CityCircuit.Desktop.Rendering;

// Lamps and blob shadows go to each draw as the few that reach it. A software rasteriser runs a shader's loops and
// branches for every pixel whatever a pixel's own answer, so a lamp loop over all the frame's lamps costs every
// pixel of a car or a pane of glass all of them, even where none shines.
unsafe sealed partial class SceneRenderer
{
    readonly Vector4[] drawLightPos = new Vector4[Shaders.MaxPointLights], drawLightColor = new Vector4[Shaders.MaxPointLights];
    readonly Vector4[] drawBlobA = new Vector4[Shaders.MaxBlobs], drawBlobB = new Vector4[Shaders.MaxBlobs], drawBlobC = new Vector4[Shaders.MaxBlobs];

    /// <summary>The frame's lamps whose reach overlaps <paramref name="bounds"/>, nearest first, into the draw's lamp list; returns how many.</summary>
    int LampsReaching(in BoundingBox bounds, out int mask)
    {
        int n = 0;
        mask = 0;
        for (int i = 0; i < lightCount; i++)
        {
            if (!Overlaps(bounds, localBounds[i])) continue;
            drawLightPos[n] = lightPos[i];
            drawLightColor[n++] = lightColor[i];
            mask |= 1 << i;
        }
        return n;
    }

    /// <summary>
    /// The frame's blob shadows that <paramref name="layer"/> takes and that overlap <paramref name="bounds"/>, into the
    /// draw's blob list; returns how many, with their receive bits in that list (from bit 1), which of the frame's they
    /// are (<paramref name="mask"/>) and the area they cover (x0, z0, x1, z1).
    /// </summary>
    int BlobsReaching(in BoundingBox bounds, int layer, out int bits, out int mask, out Vector4 area)
    {
        int n = 0;
        bits = mask = 0;
        area = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        int takes = receiveByLayer[layer & 31];
        for (int i = 0; i < blobCount; i++)
        {
            if ((takes & (2 << i)) == 0 || !Overlaps(bounds, blobBounds[i])) continue;
            drawBlobA[n] = blobA[i]; drawBlobB[n] = blobB[i]; drawBlobC[n] = blobC[i];
            bits |= 2 << n++;
            mask |= 1 << i;
            var b = blobBounds[i];
            area = new Vector4(MathF.Min(area.X, b.Min.X), MathF.Min(area.Y, b.Min.Z), MathF.Max(area.Z, b.Max.X), MathF.Max(area.W, b.Max.Z));
        }
        return n;
    }

    /// <summary>
    /// Lamps and blobs on static batches only inside their screen rectangle, the batch drawn again around it without them
    /// (on only to measure it). It saves pixels but sends a batch's triangles up to five times: in the city at scale 0.5,
    /// frames taking turns with and without it ran 0.3–0.8 ms faster without it alone, and about the same beside a second copy.
    /// </summary>
    public bool CutLocalLights { get; set; }

    /// <summary>The main view's game-space view-projection this frame.</summary>
    Matrix4x4 viewProjection;
    /// <summary>Which of the frame's lamps and blobs the last <see cref="Apply"/> gave its draw.</summary>
    int drawLampMask, drawBlobMask;
    /// <summary>The reach of the lamps and blobs of one draw, for <see cref="LampScissor"/>.</summary>
    readonly BoundingBox[] drawReach = new BoundingBox[Shaders.MaxPointLights + Shaders.MaxBlobs];

    /// <summary>
    /// Draws a matte static batch that lamps or blob shadows reach (with <paramref name="program"/>, set up by
    /// <see cref="Apply"/>): whole, or with <see cref="CutLocalLights"/> with them only inside the screen rectangle their
    /// reach covers and without them around it (the same triangles cut by scissor rectangles, so every pixel is drawn once).
    /// </summary>
    void DrawLocallyLit(in StaticBatches.Batch b, LitProgram program, SceneTarget target, SunReach shadowed)
    {
        int w = target.ViewWidth, h = target.ViewHeight, n = 0;
        if (!CutLocalLights) { MeshDraw.Draw(b.Gpu, program.Material, Matrix4x4.Identity); return; }
        for (int i = 0; i < lightCount; i++) if ((drawLampMask & (1 << i)) != 0) drawReach[n++] = localBounds[i];
        for (int i = 0; i < blobCount; i++) if ((drawBlobMask & (1 << i)) != 0) drawReach[n++] = blobBounds[i];
        if (!LampScissor.Rectangle(viewProjection, drawReach.AsSpan(0, n), (1 << n) - 1, w, h, LampRectangleShare, out int x0, out int y0, out int x1, out int y1))
        {
            MeshDraw.Draw(b.Gpu, program.Material, Matrix4x4.Identity);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        MeshDraw.Draw(b.Gpu, program.Material, Matrix4x4.Identity);
        var around = Apply(b.Material, b.Layer, b.ReceiveShadows, opaque: true, b.Bounds, baked: true, shadowed, local: false);
        // below, above, left of and right of the rectangle
        Band(around, b, 0, 0, w, y0);
        Band(around, b, 0, y1, w, h - y1);
        Band(around, b, 0, y0, x0, y1 - y0);
        Band(around, b, x1, y0, w - x1, y1 - y0);
        target.RestoreScissor();
    }

    void Band(LitProgram program, in StaticBatches.Batch b, int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Rlgl.Scissor(x, y, width, height);
        MeshDraw.Draw(b.Gpu, program.Material, Matrix4x4.Identity);
        DrawCalls++;
    }

    /// <summary>Below this share of the view a lamp rectangle is worth the extra draws of the batch around it.</summary>
    const float LampRectangleShare = 0.5f;

    /// <summary>Moving parts whose centre is nearer the eye than this are drawn before the static scenery.</summary>
    const float NearPartsWithin = 25f;

    /// <summary>True for a moving part drawn before the static scenery (<see cref="DrawNearParts"/>).</summary>
    static bool DrawnFirst(in DrawItem item, Vector3 eye) => Vector3.DistanceSquared(item.Center, eye) < NearPartsWithin * NearPartsWithin;

    /// <summary>
    /// The moving parts near the eye, before the static scenery: the car in front of the camera and the traffic
    /// beside it hide street and walls that would otherwise be shaded first and then painted over.
    /// </summary>
    void DrawNearParts(in Frustum view, int mask, Vector3 eye)
    {
        // the view's clearing, uniforms and culling so far are a phase of their own, not the parts'
        EndPhase(Phase.ViewSetup);
        foreach (ref var item in dynamicOpaque.Items)
            if ((mask & (1 << item.Layer)) != 0 && DrawnFirst(item, eye)) DrawItem(ref item, view, opaque: true);
        EndPhase(Phase.Moving);
    }

    /// <summary>Counts the frames' lamps and blobs: a program's uniforms hold a set of the frame they were sent in.</summary>
    long localsVersion;

    /// <summary>Gives <paramref name="program"/> the draw's lamps and blobs (those of <see cref="LampsReaching"/> and <see cref="BlobsReaching"/>).</summary>
    void SetLocal(LitProgram program, int lamps, int lampMask, int blobs, int blobMask) =>
        program.SetLocal(localsVersion, lamps, lampMask, drawLightPos, drawLightColor, blobs, blobMask, drawBlobA, drawBlobB, drawBlobC);
}
