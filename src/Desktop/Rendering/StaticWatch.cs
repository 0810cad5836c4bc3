using System.Runtime.CompilerServices;
using MeshRenderer = CityCircuit.Platform.Rendering.MeshRenderer;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Tells the static batches when to merge the scenery again, from a cheap signature of the static renderers
/// (membership, poses, meshes, materials, flags). Walking thousands of renderers costs over a millisecond a
/// frame in the city, nearly all of it cache misses: the rasteriser's threads push them out of the cache between
/// frames. So all are checked only when something came, went or changed activity (which the engine counts);
/// otherwise one slice of them a frame. Static scenery that is moved or repainted in place, which it should not
/// be, is then merged again within <see cref="Slices"/> frames instead of at once.
/// </summary>
sealed class StaticWatch
{
    public const int Slices = 16;

    readonly long[] sliceSignatures = new long[Slices];
    readonly List<MeshRenderer> others = new();
    long built = long.MinValue;
    int checkedActivity, checkedCount = -1, nextSlice;

    /// <summary>
    /// The renderers the batches did not take at the last whole check (moving ones, inactive ones): the only ones the
    /// frame's own drawing needs to look at. One that becomes static or stops being so changes a slice's signature,
    /// and the list with the batches.
    /// </summary>
    public List<MeshRenderer> Others => others;

    /// <summary>
    /// True when the batches must be built again from <paramref name="renderers"/>; <paramref name="activity"/> is the
    /// engine's count of things that came, went or changed activity (<c>Engine.ActivityVersion</c>).
    /// </summary>
    public bool Changed(List<MeshRenderer> renderers, int activity)
    {
        if (activity == checkedActivity && renderers.Count == checkedCount)
        {
            int slice = nextSlice;
            nextSlice = (nextSlice + 1) % Slices;
            var (from, to) = Range(renderers.Count, slice);
            long now = 17;
            for (int i = from; i < to; i++)
                if (Hash(renderers[i]) is long h) now = now * 31 + h;
            if (now == sliceSignatures[slice]) return false;
        }
        // All of them, in one run: the whole list's signature goes by the static renderers alone (moving ones may
        // come and go without a rebuild), and each slice's is kept for the frames to come.
        long all = 17;
        others.Clear();
        for (int k = 0; k < Slices; k++)
        {
            var (from, to) = Range(renderers.Count, k);
            long part = 17;
            for (int i = from; i < to; i++)
            {
                var r = renderers[i];
                if (Hash(r) is not long h) { others.Add(r); continue; }
                part = part * 31 + h;
                all = all * 31 + h;
            }
            sliceSignatures[k] = part;
        }
        checkedActivity = activity;
        checkedCount = renderers.Count;
        if (all == built) return false;
        built = all;
        return true;
    }

    // Slice k is the k-th run of the list, in order: the list stays the same while nothing comes or goes.
    static (int From, int To) Range(int count, int slice) => (count * slice / Slices, count * (slice + 1) / Slices);

    // A renderer the batches take, hashed; null for any other.
    static long? Hash(MeshRenderer r)
    {
        if (!r.IsActiveAndEnabled || !StaticBatches.Takes(r)) return null;
        long s = RuntimeHelpers.GetHashCode(r);
        s = s * 31 + r.Transform.WorldVersion;
        s = s * 31 + RuntimeHelpers.GetHashCode(r.Mesh!) + r.Mesh!.Version;
        s = s * 31 + r.Owner.Layer + (r.CastShadows ? 2 : 0) + (r.ReceiveShadows ? 1 : 0);
        for (int m = 0; m < r.Materials.Count; m++)
        {
            var mat = r.Materials[m];
            s = s * 31 + mat.Color.GetHashCode() + mat.Emission.GetHashCode() * 7 + RuntimeHelpers.GetHashCode(mat.Texture ?? (object)mat);
            s = s * 31 + mat.Tiling.GetHashCode() + mat.Offset.GetHashCode() * 3 + mat.Smoothness.GetHashCode() * 5;
        }
        return s;
    }
}
