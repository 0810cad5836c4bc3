using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>How finely a car part is built: whole for close-ups, with fewer facets behind the car, coarse from afar.</summary>
public enum PartDetail { Near, Mid, Far }

/// <summary>
/// The cheaper meshes a car's parts are drawn with further off, made once per part and shared by every car that
/// wears it. From a few metres the wheels, seats, trim and steering wheel take fewer facets round their curves
/// (the chase camera's view of the player's car: its wheels are 50 to 80 pixels across, where 20 segments stay round
/// to half a pixel). From afar: fewer segments still, plain boxes for rounded ones, no tread, badge or door handles,
/// straight spokes without studs, and no steering wheel. The distances say where each takes over in a
/// 720-line view at 60°; the renderer switches by the part's size on screen, so a larger window keeps the detail further.
/// </summary>
public static class CarDetail
{
    /// <summary>Segments round a far part's curves: a wheel 30 m away is a dozen pixels across.</summary>
    public const int FarSegments = 10;

    /// <summary>Segments round a part's curves from <see cref="MidFrom"/> on: a wheel is under 100 pixels across there.</summary>
    public const int MidSegments = 20;

    /// <summary>Nearer than this the whole part is drawn: the garage's close-ups.</summary>
    public const float MidFrom = 4f;

    // None nearer than 25 m: the sun's map takes the stand-ins at half the distance, and the player's car must cast
    // its whole outline in every view of it (the high one is about 9 m back). Only the body makes that outline: the
    // graded parts cast with their far builds at every distance (see Graded).
    public const float BodyFrom = 30f, WheelsFrom = 25f, InteriorFrom = 25f, SteeringGoneFrom = 25f, InteriorGoneFrom = 60f;

    static readonly float ReferencePixelsAtOneMetre = MeshDetail.PixelsAtOneMetre(720f, 60f);

    /// <summary>A builder for the near mesh or, when <paramref name="far"/>, its coarse stand-in.</summary>
    public static MeshBuilder Builder(string name, bool far) => Builder(name, far ? PartDetail.Far : PartDetail.Near);

    /// <summary>A builder for a part at <paramref name="detail"/>.</summary>
    public static MeshBuilder Builder(string name, PartDetail detail) => detail switch
    {
        PartDetail.Far => new(name + " far") { CoarseSegments = FarSegments },
        PartDetail.Mid => new(name + " mid") { SegmentLimit = MidSegments },
        _ => new(name),
    };

    /// <summary>
    /// A part in its builds, each taking over from the one before: whole, its mid build from <see cref="MidFrom"/>, and
    /// from <paramref name="farFrom"/> its far build, or nothing when <paramref name="hasFar"/> is false. The far build
    /// gives way to nothing from <paramref name="farGoneFrom"/> when that is given.
    /// The part's shadow is cast by its far build even up close (none without one): a wheel's shadow is a dark disc
    /// under the body's whatever its spokes, and the seats' falls inside the car. For the player's car that leaves the
    /// sun's near map a third of the triangles those parts sent it whole.
    /// </summary>
    public static Mesh Graded(Func<PartDetail, Mesh> make, float farFrom, bool hasFar = true, float? farGoneFrom = null)
    {
        Mesh? far = hasFar ? make(PartDetail.Far) : null;
        if (far != null && farGoneFrom is { } gone) From(far, null, gone);
        var mid = From(make(PartDetail.Mid), far, farFrom);
        var near = From(make(PartDetail.Near), mid, MidFrom);
        near.ShadowStandIn = far is { TriangleCount: > 0 } ? far : NoShadow;
        return near;
    }

    /// <summary>Casts no shadow: the stand-in of a part without a far build.</summary>
    static readonly Mesh NoShadow = new("no shadow");

    /// <summary>Gives <paramref name="near"/> the stand-in <paramref name="far"/> (none if null or empty) from <paramref name="metres"/> away; returns <paramref name="near"/>.</summary>
    public static Mesh From(Mesh near, Mesh? far, float metres)
    {
        float pixels = near.Bounds.Size.Length() * ReferencePixelsAtOneMetre / metres;
        near.Distant = new DistantMesh(far is { TriangleCount: > 0 } ? far : null, pixels);
        return near;
    }
}
