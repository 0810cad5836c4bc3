using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// The cheaper meshes a car's parts are drawn with from afar, made once per part and shared by every car that
/// wears it: fewer segments round the curves, plain boxes for rounded ones, no tread, badge or door handles,
/// straight spokes without studs, and no steering wheel. The distances say where each takes over in a
/// 720-line view at 60°; the renderer switches by the part's size on screen, so a larger window keeps the detail further.
/// </summary>
public static class CarDetail
{
    /// <summary>Segments round a far part's curves: a wheel 30 m away is a dozen pixels across.</summary>
    public const int FarSegments = 10;

    // None nearer than 25 m: the sun's map takes the stand-ins at half the distance, and the player's car must cast
    // its whole shadow in every view of it (the high one is about 9 m back).
    public const float BodyFrom = 30f, WheelsFrom = 25f, InteriorFrom = 25f, SteeringGoneFrom = 25f, InteriorGoneFrom = 60f;

    static readonly float ReferencePixelsAtOneMetre = MeshDetail.PixelsAtOneMetre(720f, 60f);

    /// <summary>A builder for the near mesh or, when <paramref name="far"/>, its coarse stand-in.</summary>
    public static MeshBuilder Builder(string name, bool far) => new(far ? name + " far" : name) { CoarseSegments = far ? FarSegments : 0 };

    /// <summary>Gives <paramref name="near"/> the stand-in <paramref name="far"/> (none if null or empty) from <paramref name="metres"/> away; returns <paramref name="near"/>.</summary>
    public static Mesh From(Mesh near, Mesh? far, float metres)
    {
        float pixels = near.Bounds.Size.Length() * ReferencePixelsAtOneMetre / metres;
        near.Distant = new DistantMesh(far is { TriangleCount: > 0 } ? far : null, pixels);
        return near;
    }
}
