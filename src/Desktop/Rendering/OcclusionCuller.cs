using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using BoundingBox = CityCircuit.Platform.Rendering.BoundingBox;
using CameraMath = CityCircuit.Platform.Rendering.CameraMath;
using Frustum = CityCircuit.Platform.Rendering.Frustum;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Leaves out of the main view what the buildings hide. Each frame the largest occluder boxes in view are drawn
/// into a small software depth buffer over the view; a world box is hidden when every buffer pixel its screen
/// rectangle touches holds an occluder surface nearer than the box's nearest point.
/// The buffer errs only towards drawing: a pixel counts as covered only when one occluder covers it wholly, and
/// it keeps the farthest depth that occluder's surface reaches over the pixel (stored as 1/depth, 0 where nothing
/// covers it). A box crossing the near plane is always drawn. Nothing here allocates once its arrays have grown.
/// </summary>
sealed class OcclusionCuller
{
    public const int DefaultWidth = 160, DefaultHeight = 90;
    /// <summary>The occluders drawn per frame, the largest on screen first; the rest add little.</summary>
    public const int DefaultOccluders = 64;
    /// <summary>Metres beyond which an occluder is not drawn (its buildings are a few pixels tall).</summary>
    const float Reach = 320f;
    /// <summary>A covering must be this much nearer (relative) than the box it hides, against rounding.</summary>
    const float DepthMargin = 1e-3f;
    /// <summary>Pixels by which a pixel must lie inside an occluder's outline to count as covered.</summary>
    const float EdgeMargin = 1e-3f;
    /// <summary>Metres from a face's plane within which an occluder is seen too edge-on to draw safely.</summary>
    const float EdgeOn = 0.05f;

    readonly int width, height, most;
    readonly float[] cover;
    Vector3 eye, right, up, forward;
    float tanX, tanY, near;
    Frustum view;
    bool active;

    BoundingBox[] candidates = new BoundingBox[256];
    float[] order = new float[256];
    int[] picked = new int[256];
    int candidateCount;

    // Scratch for one occluder: projected corners, its outline, its front planes' 1/depth over the screen.
    readonly float[] cornerX = new float[8], cornerY = new float[8], cornerZ = new float[8];
    readonly Vector3[] corners = new Vector3[8];
    readonly float[] hullX = new float[16], hullY = new float[16];
    readonly int[] sorted = new int[8];
    readonly Vector3[] face = new Vector3[4], clipped = new Vector3[8];
    readonly float[] edgeA = new float[16], edgeB = new float[16], edgeC = new float[16], edgeLow = new float[16], edgeHigh = new float[16];
    readonly float[] planeA = new float[3], planeB = new float[3], planeC = new float[3];
    int planeCount;

    public OcclusionCuller(int width = DefaultWidth, int height = DefaultHeight, int most = DefaultOccluders)
    {
        this.width = width;
        this.height = height;
        this.most = most;
        cover = new float[width * height];
    }

    /// <summary>Occluders drawn into the buffer this frame.</summary>
    public int Drawn { get; private set; }
    /// <summary>Seconds the last <see cref="Begin"/>..<see cref="Finish"/> took.</summary>
    public double Seconds { get; private set; }
    /// <summary>False when nothing was drawn: <see cref="Hides"/> then hides nothing.</summary>
    public bool Active => active;
    long started;

    readonly List<Occluders> sets = new();

    /// <summary>This frame's buffer from the scene's occluders, seen from the main camera's drawn pose.</summary>
    public void Prepare(Engine engine, Camera camera, Vector3 eye, Vector3 forward, Vector3 up)
    {
        Begin(eye, forward, up, camera.FieldOfView, camera.Aspect, camera.NearPlane, camera.FarPlane);
        engine.FindAll(sets);
        foreach (var set in sets) if (set.IsActiveAndEnabled) Offer(set.Boxes);
        sets.Clear();   // hold no references between frames
        Finish();
    }

    /// <summary>Starts a frame from the camera (left-handed: +Z forward, field of view vertical in degrees).</summary>
    public void Begin(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfView, float aspect, float nearPlane, float farPlane)
    {
        started = System.Diagnostics.Stopwatch.GetTimestamp();
        // the same axes as the view matrix the frame is drawn with
        this.eye = eye;
        this.forward = Vector3.Normalize(forward);
        right = Vector3.Normalize(Vector3.Cross(up, this.forward));
        this.up = Vector3.Cross(this.forward, right);
        tanY = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * (MathF.PI / 360f));
        tanX = tanY * MathF.Max(aspect, 1e-4f);
        near = MathF.Max(nearPlane, 1e-4f);
        view = Frustum.FromViewProjection(CameraMath.View(eye, forward, up) * CameraMath.Projection(fieldOfView, aspect, nearPlane, farPlane));
        candidateCount = 0;
        active = false;
    }

    /// <summary>Offers occluder boxes; those in view and within reach become candidates for this frame's buffer.</summary>
    public void Offer(List<BoundingBox> boxes)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            Vector3 size = box.Size;
            float radius = size.Length() * 0.5f;
            Vector3 toward = box.Center - eye;
            float distance = toward.Length();
            if (distance - radius > Reach || Vector3.Dot(toward, forward) < -radius || !view.TestBounds(box)) continue;
            if (candidateCount == candidates.Length)
            {
                Array.Resize(ref candidates, candidateCount * 2);
                Array.Resize(ref order, candidateCount * 2);
                Array.Resize(ref picked, candidateCount * 2);
            }
            // roughly the box's area on screen, largest first once sorted
            float area = size.X * size.Y + size.Z * size.Y + size.X * size.Z;
            order[candidateCount] = -area / MathF.Max(distance * distance, 1f);
            picked[candidateCount] = candidateCount;
            candidates[candidateCount++] = box;
        }
    }

    /// <summary>Draws the largest candidates into the buffer; from now on <see cref="Hides"/> answers for this frame.</summary>
    public void Finish()
    {
        Drawn = 0;
        if (candidateCount > 0)
        {
            Array.Clear(cover);
            Array.Sort(order, picked, 0, candidateCount);
            int n = Math.Min(candidateCount, most);
            for (int k = 0; k < n; k++)
                if (Draw(candidates[picked[k]])) Drawn++;
        }
        active = Drawn > 0;
        Seconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    /// <summary>True only when the box is certainly hidden behind this frame's occluders.</summary>
    public bool Hides(in BoundingBox box)
    {
        if (!active) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, nearest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            float z = Project(Corner(box, i), out float sx, out float sy);
            if (z < near) return false;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
            nearest = MathF.Min(nearest, z);
        }
        // Off the buffer entirely: the view test has the say. Partly off: only the part on screen can show.
        if (maxX < 0f || maxY < 0f || minX >= width || minY >= height) return false;
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(width - 1, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(height - 1, (int)MathF.Floor(maxY));
        float needed = (1f + DepthMargin) / nearest;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * width;
            for (int x = x0; x <= x1; x++)
                if (cover[row + x] <= needed) return false;
        }
        return true;
    }

    static Vector3 Corner(in BoundingBox b, int i) =>
        new((i & 1) != 0 ? b.Max.X : b.Min.X, (i & 2) != 0 ? b.Max.Y : b.Min.Y, (i & 4) != 0 ? b.Max.Z : b.Min.Z);

    /// <summary>A world point in buffer pixels (from the lower left); returns its depth along the view.</summary>
    float Project(Vector3 p, out float sx, out float sy)
    {
        Vector3 v = p - eye;
        float z = Vector3.Dot(v, forward);
        float inv = 1f / MathF.Max(z, 1e-6f);
        sx = (Vector3.Dot(v, right) * inv / tanX * 0.5f + 0.5f) * width;
        sy = (Vector3.Dot(v, up) * inv / tanY * 0.5f + 0.5f) * height;
        return z;
    }

    bool Draw(in BoundingBox box)
    {
        // The faces turned to the eye. A ray enters a convex box through the last of their planes it crosses,
        // so over the outline the surface's 1/depth is the least of theirs.
        planeCount = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float e = Component(eye, axis), lo = Component(box.Min, axis), hi = Component(box.Max, axis);
            if (e < lo && e > lo - EdgeOn || e > hi && e < hi + EdgeOn) return false;
            if (e < lo) AddPlane(axis, lo);
            else if (e > hi) AddPlane(axis, hi);
        }
        if (planeCount == 0) return false;   // the eye is inside it

        bool crossesNear = false;
        for (int i = 0; i < 8; i++)
        {
            corners[i] = Corner(box, i);
            cornerZ[i] = Project(corners[i], out cornerX[i], out cornerY[i]);
            if (cornerZ[i] < near) crossesNear = true;
        }
        if (!crossesNear)
        {
            int n = Hull();
            Fill(hullX, hullY, n);
            return true;
        }
        // Cut by the near plane: each front face on its own, clipped to what lies beyond the plane.
        int planes = planeCount;
        Span<float> a = stackalloc float[3], b = stackalloc float[3], c = stackalloc float[3];
        for (int p = 0; p < planes; p++) { a[p] = planeA[p]; b[p] = planeB[p]; c[p] = planeC[p]; }
        int faceIndex = 0;
        bool any = false;
        for (int axis = 0; axis < 3; axis++)
        {
            float e = Component(eye, axis), lo = Component(box.Min, axis), hi = Component(box.Max, axis);
            if (e >= lo && e <= hi) continue;
            planeA[0] = a[faceIndex]; planeB[0] = b[faceIndex]; planeC[0] = c[faceIndex];
            faceIndex++;
            planeCount = 1;
            int n = ClipFace(box, axis, e < lo ? lo : hi);
            if (n < 3) continue;
            for (int k = 0; k < n; k++) Project(clipped[k], out hullX[k], out hullY[k]);
            Fill(hullX, hullY, n);
            any = true;
        }
        return any;
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The plane <paramref name="axis"/> = <paramref name="at"/> as 1/depth = a·x + b·y + c over buffer pixels.</summary>
    void AddPlane(int axis, float at)
    {
        // A point of the plane at depth z along the ray eye + z·(forward + right·nx·tanX + up·ny·tanY):
        // at − eye = z·(that ray)[axis], so 1/z is affine in the screen position.
        float distance = at - Component(eye, axis);
        float f = Component(forward, axis), r = Component(right, axis) * tanX, u = Component(up, axis) * tanY;
        planeA[planeCount] = 2f * r / (width * distance);
        planeB[planeCount] = 2f * u / (height * distance);
        planeC[planeCount] = (f - r - u) / distance;
        planeCount++;
    }

    /// <summary>The convex outline of the eight projected corners, anticlockwise, into hullX/hullY.</summary>
    int Hull()
    {
        for (int i = 0; i < 8; i++) sorted[i] = i;
        for (int i = 1; i < 8; i++)
        {
            int v = sorted[i], j = i - 1;
            while (j >= 0 && (cornerX[sorted[j]] > cornerX[v] || cornerX[sorted[j]] == cornerX[v] && cornerY[sorted[j]] > cornerY[v]))
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = v;
        }
        int n = 0;
        for (int i = 0; i < 8; i++) n = Push(n, 2, sorted[i]);
        int lower = n + 1;
        for (int i = 6; i >= 0; i--) n = Push(n, lower, sorted[i]);
        return n - 1;   // the last point is the first again
    }

    int Push(int n, int keep, int corner)
    {
        float x = cornerX[corner], y = cornerY[corner];
        while (n >= keep && (hullX[n - 1] - hullX[n - 2]) * (y - hullY[n - 2]) - (hullY[n - 1] - hullY[n - 2]) * (x - hullX[n - 2]) <= 0f) n--;
        hullX[n] = x;
        hullY[n] = y;
        return n + 1;
    }

    /// <summary>The box's face on plane <paramref name="axis"/> = <paramref name="at"/>, clipped to beyond the near plane, into clipped.</summary>
    int ClipFace(in BoundingBox box, int axis, float at)
    {
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        for (int k = 0; k < 4; k++)
        {
            float pu = k is 1 or 2 ? Component(box.Max, u) : Component(box.Min, u);
            float pv = k >= 2 ? Component(box.Max, v) : Component(box.Min, v);
            Vector3 p = default;
            Set(ref p, axis, at); Set(ref p, u, pu); Set(ref p, v, pv);
            face[k] = p;
        }
        // a hair beyond the plane, so that no clipped corner projects from a depth of nothing
        float limit = near * 1.001f;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            Vector3 p = face[k], q = face[(k + 1) & 3];
            float zp = Vector3.Dot(p - eye, forward), zq = Vector3.Dot(q - eye, forward);
            if (zp >= limit) clipped[n++] = p;
            if (zp >= limit != zq >= limit) clipped[n++] = p + (q - p) * ((limit - zp) / (zq - zp));
        }
        return n;
    }

    static void Set(ref Vector3 p, int axis, float value)
    {
        if (axis == 0) p.X = value; else if (axis == 1) p.Y = value; else p.Z = value;
    }

    /// <summary>
    /// Marks the pixels that lie wholly inside the convex polygon with the farthest 1/depth the current planes give
    /// over each pixel (the least at its corners, as each is affine), keeping the nearer of that and what is there.
    /// </summary>
    void Fill(float[] xs, float[] ys, int n)
    {
        if (n < 3) return;
        float area = 0f, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            area += xs[i] * ys[j] - xs[j] * ys[i];
            minY = MathF.Min(minY, ys[i]); maxY = MathF.Max(maxY, ys[i]);
        }
        if (MathF.Abs(area) < 1e-3f) return;
        float turn = area > 0f ? 1f : -1f;
        // inside is to the left of each edge: A·x + B·y + C ≥ 0, in pixels from the edge
        int edges = 0;
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            float a = -(ys[j] - ys[i]) * turn, b = (xs[j] - xs[i]) * turn;
            float length = MathF.Sqrt(a * a + b * b);
            if (length < 1e-6f) continue;
            a /= length; b /= length;
            edgeA[edges] = a; edgeB[edges] = b; edgeC[edges] = -(a * xs[i] + b * ys[i]);
            edgeLow[edges] = MathF.Min(ys[i], ys[j]); edgeHigh[edges++] = MathF.Max(ys[i], ys[j]);
        }
        // Rows wholly between the outline's lowest and highest points; along a row, a pixel is wholly inside when its
        // corners are, and only the edges beside the row can cut those (the rest bound the outline above or below).
        int y0 = (int)MathF.Max(0f, MathF.Ceiling(minY)), y1 = (int)MathF.Min(height - 1, MathF.Floor(maxY) - 1f);
        for (int y = y0; y <= y1; y++)
        {
            float lo = 0f, hi = width - 1;
            for (int e = 0; e < edges && lo <= hi; e++)
            {
                if (edgeHigh[e] < y || edgeLow[e] > y + 1) continue;
                float a = edgeA[e], b = edgeB[e];
                // the pixel's corner least inside this edge
                float k = b * (b >= 0f ? y : y + 1) + edgeC[e];
                if (a > 1e-6f) lo = MathF.Max(lo, MathF.Ceiling((EdgeMargin - k) / a));
                else if (a < -1e-6f) hi = MathF.Min(hi, MathF.Floor((EdgeMargin - k) / a) - 1f);
                else if (k < EdgeMargin) hi = -1f;
            }
            if (lo > hi) continue;
            int x0 = (int)lo, x1 = (int)hi, row = y * width;
            // each plane's 1/depth at the pixel's farthest corner, stepped along the row
            float d0 = float.MaxValue, d1 = float.MaxValue, d2 = float.MaxValue, s0 = 0f, s1 = 0f, s2 = 0f;
            if (planeCount > 0) d0 = RowStart(0, x0, y, out s0);
            if (planeCount > 1) d1 = RowStart(1, x0, y, out s1);
            if (planeCount > 2) d2 = RowStart(2, x0, y, out s2);
            for (int x = x0; x <= x1; x++)
            {
                float depth = MathF.Min(d0, MathF.Min(d1, d2));
                if (depth > cover[row + x]) cover[row + x] = depth;
                d0 += s0; d1 += s1; d2 += s2;
            }
        }
    }

    float RowStart(int plane, int x, int y, out float step)
    {
        float a = planeA[plane], b = planeB[plane];
        step = a;
        return a * (a >= 0f ? x : x + 1) + b * (b >= 0f ? y : y + 1) + planeC[plane];
    }
}
