using System.Numerics;

namespace CityCircuit.Platform.Rendering;

/// <summary>One sub-mesh to draw with one material at one pose.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 World;
    public int Layer;
    public bool ReceiveShadows;
    public bool CastShadows;
    /// <summary>Squared distance from the eye to the item's bounds centre, filled by the sort.</summary>
    public float DistanceSquared;
    public Vector3 Center;
}

/// <summary>
/// A reusable list of draws. Transparent surfaces are sorted back to front before drawing so that nearer
/// glass blends over farther glass; the list grows to the largest frame seen and then allocates no more.
/// </summary>
public sealed class DrawQueue
{
    DrawItem[] items = new DrawItem[64];
    int count;

    public int Count => count;
    public Span<DrawItem> Items => new(items, 0, count);

    public void Clear()
    {
        Array.Clear(items, 0, count);   // drop references to meshes and materials
        count = 0;
    }

    public ref DrawItem Add()
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[count++];
    }

    /// <summary>Orders the items from the farthest to the nearest centre as seen from <paramref name="eye"/>.</summary>
    public void SortBackToFront(Vector3 eye)
    {
        for (int i = 0; i < count; i++) items[i].DistanceSquared = Vector3.DistanceSquared(eye, items[i].Center);
        // Insertion sort: allocation-free (a comparer-based sort makes a delegate per call), stable, and
        // quick for the few dozen transparent pieces of a frame, which arrive nearly sorted frame to frame.
        for (int i = 1; i < count; i++)
        {
            DrawItem item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].DistanceSquared < item.DistanceSquared)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
