using System.Numerics;
using CityCircuit.Game.View;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// The map in a corner of the driving screen: a camera high above the car, following it north up, drawn
/// into a framed square on the left, with a bright arrow over the car that only the map shows.
/// </summary>
public static class MapCorner
{
    /// <summary>The layer of what only the map shows.</summary>
    public const int MapLayer = 12;

    public static CameraFollow Add(Scene scene, SceneObject canvas, Transform car, Camera mainCamera)
    {
        mainCamera.CullingMask &= ~(1 << MapLayer);

        var eye = scene.CreateObject("Map Camera");
        var camera = eye.AddComponent(new Camera
        {
            FieldOfView = 38f, NearPlane = 5f, FarPlane = 400f, Depth = mainCamera.Depth - 10f, ShowSky = false,
            Background = new Color(0.16f, 0.2f, 0.16f),
        });
        var follow = eye.AddComponent(new CameraFollow { target = car, offsetPosition = new Vector3(0f, 100f, -6f), offsetPositionSpace = Space.World });

        var marker = scene.CreateObject("Map Marker", car);
        marker.Layer = MapLayer;
        marker.Transform.LocalPosition = new Vector3(0f, 8f, 0f);
        Vector2[] arrow = [new(-3.4f, -4f), new(0f, -2.2f), new(3.4f, -4f), new(0f, 5f)];
        var mesh = new MeshBuilder("map marker").Extrude(arrow, Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, 0.3f, Color.White).Build();
        var look = MeshRenderer.On(marker, mesh, new Material("map marker", new Color(0.25f, 0.95f, 1f)) { Emission = new Color(0.1f, 0.6f, 0.7f) });
        look.CastShadows = false;
        look.ReceiveShadows = false;

        var frame = Box(canvas, "mapFrame", Left, new Vector2(14f, 10f), new Vector2(200f, 200f), Color.Clear, 6f, shadow: false).Owner;
        var image = frame.GetComponent<UiImage>()!;
        image.OutlineColor = new Color(1f, 1f, 1f, 0.8f);
        image.OutlineWidth = 3f;
        image.RaycastTarget = false;
        frame.AddComponent(new ViewportFrame { view = camera });
        return follow;
    }
}
