using System.Numerics;

namespace CityCircuit.Platform.Rendering;

/// <summary>
/// A cheaper stand-in for a mesh once it is small on screen: drawn instead of it below <paramref name="BelowPixels"/>
/// across (the size of the mesh it replaces), or nothing at all when <paramref name="Mesh"/> is null (the steering
/// wheel of a car down the street).
/// The stand-in keeps the sub-mesh slots of the mesh it replaces, so the same materials fit it.
/// </summary>
public sealed record DistantMesh(Mesh? Mesh, float BelowPixels);

/// <summary>
/// Which mesh a moving part is drawn with, by its size on screen: the part itself up close, its
/// <see cref="DistantMesh"/> once it is small, and nothing once it is a speck.
/// </summary>
public static class MeshDetail
{
    /// <summary>Pixels across under which a part is not drawn at all.</summary>
    public const float SmallestPart = 2.5f;

    /// <summary>The mesh to draw for <paramref name="mesh"/> when it is <paramref name="pixels"/> across on screen; null draws nothing.</summary>
    public static Mesh? Choose(Mesh mesh, float pixels)
    {
        if (pixels < SmallestPart) return null;
        // A stand-in may have its own for smaller still (seats, then plain boxes, then nothing); a few steps at most.
        Mesh? shown = mesh;
        for (int step = 0; step < 4 && shown?.Distant is { } distant && pixels < distant.BelowPixels; step++) shown = distant.Mesh;
        return shown;
    }

    /// <summary>
    /// How many pixels <paramref name="bounds"/> (in the world) spans seen from <paramref name="eye"/>, where
    /// <paramref name="pixelsAtOneMetre"/> is what one metre covers one metre from the eye.
    /// </summary>
    public static float PixelsAcross(in BoundingBox bounds, Vector3 eye, float pixelsAtOneMetre)
    {
        float size = Vector3.Distance(bounds.Min, bounds.Max), distance = MathF.Max(Vector3.Distance(bounds.Center, eye), 0.1f);
        return size / distance * pixelsAtOneMetre;
    }

    /// <summary>Pixels one metre covers one metre from the eye, for a view <paramref name="screenHeight"/> pixels high.</summary>
    public static float PixelsAtOneMetre(float screenHeight, float fieldOfViewDegrees) =>
        screenHeight / (2f * MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f));
}
