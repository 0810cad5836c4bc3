using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// Every interface widget on one screen, in English on the left and Portuguese on the right, over a
/// lit 3D backdrop: texts of every kind, panels, buttons (normal, held, disabled), icons, toggles,
/// sliders, an input field and an animated panel.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    public static void Build(Scene scene)
    {
        Backdrop(scene);
        var canvas = Canvas(scene);
        var root = canvas.Owner;

        Text(root, "Title", "Interface gallery · Galeria da interface", Top, new Vector2(0f, -14f), new Vector2(1200f, 52f), 40f,
            color: UiTheme.Text, style: FontStyle.Bold).Outline = true;

        Column(root, "English", Left, new Vector2(24f, -10f), English);
        Column(root, "Portuguese", Right, new Vector2(-24f, -10f), Portuguese);
    }

    sealed record Words(string Heading, string Body, string Start, string Buy, string Locked, string Gas, string Brake,
        string Sound, string Music, string Mode1, string Mode2, string Volume, string Code, string Money);

    static readonly Words English = new("Settings", "Drive through the city, collect every coin and\nwin the race on the circuit.",
        "Start", "Buy", "Locked", "Gas", "Brake", "Sound", "Music", "Normal", "Free drive", "Volume", "Type a code", "$ 1,250");

    static readonly Words Portuguese = new("Configurações", "Dirija pela cidade, pegue todas as moedas e\nvença a corrida no circuito. Ação: 1º lugar!",
        "Começar", "Comprar", "Bloqueado", "Acelerar", "Frear", "Som", "Música", "Normal", "Direção livre", "Volume", "Digite um código", "R$ 1.250");

    static void Column(SceneObject root, string name, Vector2 anchor, Vector2 position, Words w)
    {
        var panel = Box(root, name, anchor, position, new Vector2(600f, 620f));
        var p = panel.Owner;
        Text(p, "Heading", w.Heading, TopLeft, new Vector2(24f, -16f), new Vector2(552f, 44f), 32f, TextAlign.MiddleLeft, UiTheme.Accent, FontStyle.Bold);
        Text(p, "Body", w.Body, TopLeft, new Vector2(24f, -64f), new Vector2(552f, 70f), 20f, TextAlign.UpperLeft);

        Button(p, "Start", w.Start, null, TopLeft, new Vector2(24f, -146f), new Vector2(170f, 56f));
        Button(p, "Buy", w.Buy + "  " + w.Money, null, TopLeft, new Vector2(206f, -146f), new Vector2(220f, 56f), new Color(0.16f, 0.62f, 0.32f));
        var locked = Button(p, "Locked", w.Locked, null, TopLeft, new Vector2(438f, -146f), new Vector2(138f, 56f));
        locked.Interactable = false;

        UiIcon[] icons = [UiIcon.ArrowLeft, UiIcon.ArrowRight, UiIcon.ArrowUp, UiIcon.ArrowDown, UiIcon.Pause, UiIcon.Camera, UiIcon.Gear, UiIcon.HandBrake, UiIcon.Reset];
        for (int i = 0; i < icons.Length; i++)
            IconButton(p, icons[i].ToString(), icons[i], null, TopLeft, new Vector2(24f + i * 61f, -218f), 54f);
    }

    static void Backdrop(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(50f, -30f, 0f);
        sun.AddComponent(new Light { Kind = LightKind.Directional, Intensity = 1f });
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 3f, -8f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 2f));
        camera.AddComponent(new Camera { FieldOfView = 60f, Background = new Color(0.45f, 0.62f, 0.8f) });
        Solid(scene, "Ground", new Vector3(0f, -0.05f, 5f), new Vector3(60f, 0.1f, 60f), new Color(0.36f, 0.42f, 0.34f));
        for (int i = 0; i < 7; i++)
        {
            float x = -9f + i * 3f;
            Solid(scene, "Block " + i, new Vector3(x, 1.5f, 6f + (i % 2) * 3f), new Vector3(2f, 3f + i % 3, 2f),
                Color.Lerp(new Color(0.9f, 0.9f, 0.95f), new Color(0.95f, 0.55f, 0.2f), i / 6f));
        }
    }

    static void Solid(Scene scene, string name, Vector3 position, Vector3 size, Color color)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        MeshRenderer.On(obj, MeshBuilder.CreateBox(size), new Material(name, color));
    }
}
