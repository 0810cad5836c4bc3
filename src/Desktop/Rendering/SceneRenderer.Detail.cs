using System.Numerics;
using CityCircuit.Platform.Rendering;
using GameMesh = CityCircuit.Platform.Rendering.Mesh;

namespace CityCircuit.Desktop.Rendering;

// Moving parts by their size on screen: whole up close, their stand-ins once small, nothing once specks.
unsafe sealed partial class SceneRenderer
{
    /// <summary>A shadow on the road shows less than the part that casts it: casters take their stand-ins this many times nearer.</summary>
    const float ShadowDetailShare = 2f;
    Vector3 detailEye;
    float detailPixels;

    /// <summary>Measures this frame's parts from <paramref name="eye"/> in a view <paramref name="screenHeight"/> pixels high.</summary>
    void PlaceDetail(Vector3 eye, float screenHeight, float fieldOfView)
    {
        detailEye = eye;
        detailPixels = MeshDetail.PixelsAtOneMetre(screenHeight, fieldOfView);
    }

    /// <summary>The mesh that draws <paramref name="item"/> (at <paramref name="bounds"/> in the world) in the view being drawn; null draws nothing.</summary>
    GameMesh? Shown(in DrawItem item, in BoundingBox bounds) =>
        Part(MeshDetail.Choose(item.Mesh, MeshDetail.PixelsAcross(bounds, detailEye, detailPixels)), item.SubMesh);

    /// <summary>The mesh that casts <paramref name="item"/>'s shadow into the sun's near map; null casts none.</summary>
    GameMesh? Caster(in DrawItem item, in BoundingBox bounds) =>
        Part(MeshDetail.Choose(item.Mesh.ShadowStandIn ?? item.Mesh, MeshDetail.PixelsAcross(bounds, detailEye, detailPixels / ShadowDetailShare)), item.SubMesh);

    /// <summary>
    /// A part's stand-in goes up with it (and its own with that), so a car driving away uploads and allocates nothing
    /// mid-drive; a mesh already up is not uploaded again, which ends the chain.
    /// </summary>
    void UploadStandIns(GameMesh mesh)
    {
        if (mesh.Distant?.Mesh is { } standIn) Upload(standIn);
    }

    // A stand-in may leave out a sub-mesh (a far version's parts have no badge).
    static GameMesh? Part(GameMesh? mesh, int subMesh) =>
        mesh != null && subMesh < mesh.SubMeshes.Count && mesh.SubMeshes[subMesh].Count > 0 ? mesh : null;
}
