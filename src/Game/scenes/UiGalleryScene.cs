/*
 * Lays out a fixed display of interface widgets for checking their look by eye. Build sets up the
 * backdrop and the canvas, then calls Column twice with the same layout and a different Words
 * record, so both languages are compared at equal sizes. The palette, the toast and the sign in
 * the 3D scene are added once. Buttons get no click action, and nothing here reacts to the toggles
 * and sliders.
 */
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

    /// <summary>
    /// The backdrop comes first and the canvas second; the remaining interface elements hang below
    /// the canvas's owner.
    /// </summary>
    public static void Build(Scene scene)
    {
        Backdrop(scene);
        var canvas = Canvas(scene);
        var root = canvas.Owner;

        Text(root, "Title", "Interface gallery · Galeria da interface", Top, new Vector2(0f, -14f), new Vector2(1200f, 52f), 40f,
            color: UiTheme.Text, style: FontStyle.Bold).Outline = true;

        Column(root, "English", Left, new Vector2(24f, -24f), English);
        Column(root, "Portuguese", Right, new Vector2(-24f, -24f), Portuguese);

        // A palette texture made in code: hue across, brightness up (its pixel (0, 0) is the dark lower left).
        var palette = Image(root, "Palette", Center, new Vector2(0f, -30f), new Vector2(120f, 150f), Color.White, texture: Palette());
        palette.OutlineColor = UiTheme.PanelOutline;
        palette.OutlineWidth = 2f;

        var sign = scene.CreateObject("Sign text");
        sign.Transform.Position = new Vector3(0f, 4.2f, 7.9f);
        // A note that slides up into place through its animator's "Show" trigger.
        var toast = Box(root, "Toast", Bottom, new Vector2(0f, 40f), new Vector2(130f, 96f), new Color(0.16f, 0.62f, 0.32f, 0.95f));
        Icon(toast.Owner, "Check", UiIcon.Check, Top, new Vector2(0f, -8f), new Vector2(40f, 40f));
        Label(toast.Owner, "Text", "Salvo!\nSaved!", 18f, TextAlign.LowerCenter, inset: 8f).Outline = false;
        // The toast rests 40 above the bottom and is 96 high. Shifted by -160 its top is at -24,
        // just below the screen.
        var animator = UiAnimator.ShowHide(toast.Owner, "toastShow", "toastHide", new Vector2(0f, -160f), 0.3f);
        // Fired while the scene is built, so the note appears without any input.
        animator.SetTrigger("Show");

        sign.AddComponent(new WorldText { Text = "GARAGEM\nOficina", Height = 0.55f, Color = new Color(1f, 0.9f, 0.3f), Outline = true });
    }

    /// <summary>
    /// The texts of one column, matched by position in the constructor calls below. A new field
    /// needs a value in both languages, at the same place in each call. NeedleAngle is the one
    /// figure that is not text, so the two dials show different turns.
    /// </summary>
    sealed record Words(string Heading, string Body, string Start, string Buy, string Locked, string Sound, string Music,
        string Mode1, string Mode2, string Volume, string Speed, string Code, string Typed, string Send, string Money, string Small,
        float NeedleAngle, string New);

    static readonly Words English = new("Settings", "Drive through the city, collect every coin and\nwin the race on the circuit.",
        "Start", "Buy", "Locked", "Sound", "Music", "Normal", "Free drive", "Volume", "Speed", "Type a code", "", "Send",
        "$ 1,250", "Small print stays crisp at fourteen units, wrapped over lines.", 40f, "NEW");

    static readonly Words Portuguese = new("Configurações", "Dirija pela cidade, pegue todas as moedas e vença a corrida no circuito. Ação: 1º lugar!",
        "Começar", "Comprar", "Bloqueado", "Som", "Música", "Normal", "Direção livre", "Volume", "Velocidade", "Digite um código",
        "ÚLTIMA ÓTIMA", "Enviar", "R$ 1.250", "Letras miúdas: à, â, ê, í, ó, ô, õ, ú, ç — nítidas.", -60f, "NOVO");

    /// <summary>
    /// Builds one language's panel. Most rows are placed by hand from the panel's top left, with a
    /// margin of 24 and a usable width of 492; the dial row is measured from the bottom left.
    /// Changing a row's height means moving the rows below it.
    /// </summary>
    static void Column(SceneObject root, string name, Vector2 anchor, Vector2 position, Words w)
    {
        var panel = Box(root, name, anchor, position, new Vector2(540f, 620f));
        var p = panel.Owner;
        Text(p, "Heading", w.Heading, TopLeft, new Vector2(24f, -14f), new Vector2(492f, 44f), 32f, TextAlign.MiddleLeft, UiTheme.Accent, FontStyle.Bold);
        Text(p, "Body", w.Body, TopLeft, new Vector2(24f, -60f), new Vector2(492f, 56f), 20f, TextAlign.UpperLeft);

        // The three buttons fill the row with gaps of 12: 24 to 164, 176 to 372, and 384 to 516,
        // which is the right margin.
        var start = Button(p, "Start", w.Start, null, TopLeft, new Vector2(24f, -124f), new Vector2(140f, 54f));
        Button(p, "Buy", w.Buy + "  " + w.Money, null, TopLeft, new Vector2(176f, -124f), new Vector2(196f, 54f), new Color(0.16f, 0.62f, 0.32f));
        Button(p, "Locked", w.Locked, null, TopLeft, new Vector2(384f, -124f), new Vector2(132f, 54f)).Interactable = false;
        // A turned badge: text drawn through the element's rotation.
        var badge = Box(p, "Badge", TopLeft, new Vector2(318f, -106f), new Vector2(64f, 24f), new Color(0.9f, 0.2f, 0.25f), 12f, shadow: false);
        badge.Transform.Rotation = Transform.FromEuler(0f, 0f, -12f);
        Label(badge.Owner, "Text", w.New, 15f, style: FontStyle.Bold);

        UiIcon[] icons = [UiIcon.ArrowLeft, UiIcon.ArrowRight, UiIcon.ArrowUp, UiIcon.ArrowDown, UiIcon.Pause, UiIcon.Camera, UiIcon.Gear, UiIcon.HandBrake, UiIcon.Reset];
        // Nine icons of 50 on a step of 55: the last starts at 464 and ends at 514, just inside
        // the margin at 516. A tenth would need a smaller step.
        for (int i = 0; i < icons.Length; i++)
            IconButton(p, icons[i].ToString(), icons[i], null, TopLeft, new Vector2(24f + i * 55f, -192f), 50f);

        var sound = Toggle(p, "Sound", w.Sound, true, null, TopLeft, new Vector2(24f, -260f), new Vector2(240f, 44f));
        Toggle(p, "Music", w.Music, false, null, TopLeft, new Vector2(276f, -260f), new Vector2(240f, 44f));
        // Only the two mode toggles get this group, so they exclude each other, while Sound and
        // Music switch on their own.
        var group = p.AddComponent<ToggleGroup>();
        Toggle(p, "Mode normal", w.Mode1, true, group, TopLeft, new Vector2(24f, -312f), new Vector2(240f, 44f));
        Toggle(p, "Mode free", w.Mode2, false, group, TopLeft, new Vector2(276f, -312f), new Vector2(240f, 44f));
        _ = sound;
        // Only one widget can hold the focus, so just the English column claims it. Records
        // compare by content, which tells the two columns apart because their texts differ.
        if (w == English) UiSystem.For(p.Engine).SetFocus(start);

        Text(p, "Volume label", w.Volume, TopLeft, new Vector2(24f, -368f), new Vector2(150f, 36f), 22f, TextAlign.MiddleLeft);
        Slider(p, "Volume", 0f, 1f, 0.7f, TopLeft, new Vector2(186f, -380f), new Vector2(330f, 12f));
        Text(p, "Speed label", w.Speed, TopLeft, new Vector2(24f, -412f), new Vector2(150f, 36f), 22f, TextAlign.MiddleLeft);
        // A slider that cannot be moved serves as a plain bar, here filled to 6 of 10.
        Slider(p, "Speed bar", 0f, 10f, 6f, TopLeft, new Vector2(186f, -422f), new Vector2(330f, 16f), interactable: false, fill: new Color(0.3f, 0.8f, 0.45f));

        var field = InputField(p, "Code", w.Code, 12, TopLeft, new Vector2(24f, -462f), new Vector2(290f, 52f));
        // The Portuguese sample is 12 characters long, accents and space included, which matches
        // the 12 given to the field.
        if (w.Typed.Length > 0) field.SetTextWithoutNotify(w.Typed);
        Button(p, "Send", w.Send, null, TopLeft, new Vector2(326f, -462f), new Vector2(190f, 52f), new Color(0.55f, 0.3f, 0.85f));

        // Speed, gear and a rev needle as the driving view shows them, turned by the transform.
        var dial = Box(p, "Dial", BottomLeft, new Vector2(24f, 20f), new Vector2(150f, 70f), new Color(0f, 0f, 0f, 0.55f), 35f, shadow: false);
        var needle = Image(dial.Owner, "Needle", Center, new Vector2(0f, -20f), new Vector2(6f, 52f), UiTheme.Accent, 3f);
        // Moves the turning point to about 4 units above the needle's lower end (0.08 of 52), so
        // the rotation swings the tip instead of spinning the needle about its middle.
        needle.RectTransform.Pivot = new Vector2(0.5f, 0.08f);
        needle.Transform.Rotation = Transform.FromEuler(0f, 0f, w.NeedleAngle);
        var speed = Text(p, "Speed", "87", BottomLeft, new Vector2(186f, 20f), new Vector2(120f, 70f), 56f, TextAlign.MiddleLeft, style: FontStyle.Bold);
        speed.Outline = true;
        var gear = Text(p, "Gear", "3", BottomLeft, new Vector2(290f, 20f), new Vector2(50f, 70f), 44f, color: new Color(0.3f, 0.95f, 0.4f), style: FontStyle.Bold);
        gear.Shadow = true;
        Text(p, "Small", w.Small, BottomLeft, new Vector2(350f, 20f), new Vector2(166f, 70f), 14f, TextAlign.MiddleLeft).Wrap = true;
    }

    static Texture Palette()
    {
        var texture = new Texture(64, 64, "palette");
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // The hue runs from 0 to just under 6, because dividing by 64 never reaches the 6
                // that would repeat the red of the first column. Brightness divides by 63, so the
                // rows run from 0.15 exactly to 1.
                float h = x / 64f * 6f, v = 0.15f + 0.85f * y / 63f;
                // Each channel is a clamped ramp around its place on the hue scale. At x 32, h is
                // 3: red is 0 - 1, clamped to 0, green is 2 - 1 = 1 and blue is 2 - 1 = 1, which
                // gives cyan. At h 0 only red is 1.
                float r = Math.Clamp(MathF.Abs(h - 3f) - 1f, 0f, 1f), g = Math.Clamp(2f - MathF.Abs(h - 2f), 0f, 1f), b = Math.Clamp(2f - MathF.Abs(h - 4f), 0f, 1f);
                texture.SetPixel(x, y, new Color(r * v, g * v, b * v));
            }
        }
        texture.Apply();
        return texture;
    }

    static void Backdrop(Scene scene)
    {
        Stage.Sun(scene, new Vector3(50f, -30f, 0f));
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 3f, -8f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 2f));
        camera.AddComponent(new Camera { FieldOfView = 60f, Background = new Color(0.45f, 0.62f, 0.8f) });
        // Centred half its thickness below zero, so the upper face is at y 0.
        Stage.Box(scene, "Ground", new Vector3(0f, -0.05f, 5f), new Vector3(60f, 0.1f, 60f), new Color(0.36f, 0.42f, 0.34f));
        for (int i = 0; i < 7; i++)
        {
            // Seven blocks from x -9 to 9, every second one set back by 3.
            float x = -9f + i * 3f;
            // Heights cycle through 3, 4 and 5 around a fixed centre at 1.5, so the tops stand at
            // 3, 3.5 and 4 while the taller blocks reach below the ground. The colour goes from
            // near white at i 0 to orange at i 6.
            Stage.Box(scene, "Block " + i, new Vector3(x, 1.5f, 6f + (i % 2) * 3f), new Vector3(2f, 3f + i % 3, 2f),
                Color.Lerp(new Color(0.9f, 0.9f, 0.95f), new Color(0.95f, 0.55f, 0.2f), i / 6f));
        }
    }
}
