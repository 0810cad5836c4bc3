/*
 * Builds the start screen in one pass: a dusk city with moving cars, then the shared canvas, then
 * the menu drawn on it. The buttons hold no logic of their own; they call the Intro and QuitKey
 * components created here or open popups through the shared popup manager. The two popups are
 * templates that build their own box and bind its buttons to the component added to their root.
 * Orbit turns the camera each frame, and Flags paints the pictures for the language buttons.
 */
using System.Numerics;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// The start screen: the game's name over a city at dusk seen from a slowly circling camera, the two
/// language buttons with their flags, the two brand word marks, the version, and the game mode popup.
/// A language button chooses the language and reloads the screen, which then opens on the popup.
/// </summary>
public static class IntroScene
{
    /// <summary>
    /// The preview launchers load the scene by this name and wait until the active scene's name
    /// equals it.
    /// </summary>
    public const string Name = "intro";

    public static void Build(Scene scene)
    {
        Backdrop(scene);
        var common = SceneKit.AddCommon(scene);
        var canvas = common.Canvas;
        // Created before the buttons because their click handlers capture it; its button and logo
        // fields are filled in by the lines below, after the component has been added.
        var intro = scene.CreateObject("Intro").AddComponent(new Intro { popupGameMode = PopupGameMode });

        var title = Text(canvas, "Title", "CITY CIRCUIT", Top, new Vector2(0f, -70f), new Vector2(1100f, 120f), 96f,
            color: UiTheme.Accent, style: FontStyle.Bold);
        title.Outline = true;
        title.Shadow = true;
        Image(canvas, "TitleRule", Top, new Vector2(0f, -196f), new Vector2(420f, 6f), UiTheme.Accent with { A = 0.85f }, 3f);

        // The numbers are language indexes, 1 for Portuguese and 0 for English, and match those
        // the preview launchers put in Settings.lang.
        intro.btPt = LanguageButton(canvas, "btPt", "Português", Flags.Portuguese, new Vector2(-190f, -30f), () => intro.ChooseLanguage(1));
        intro.btEn = LanguageButton(canvas, "btEn", "English", Flags.English, new Vector2(190f, -30f), () => intro.ChooseLanguage(0));
        intro.logoQuorvela = WordMark(canvas, "logoQuorvela", "QUORVELA", "jogos", new Vector2(-190f, -220f), new Color(0.1f, 0.55f, 0.3f), new Color(1f, 0.86f, 0.2f));
        intro.logoTavimor = WordMark(canvas, "logoTavimor", "TAVIMOR", "games", new Vector2(190f, -220f), new Color(0.12f, 0.22f, 0.55f), new Color(0.95f, 0.3f, 0.28f));

        var version = Text(canvas, "txtVersion", "", BottomRight, new Vector2(-18f, 12f), new Vector2(240f, 32f), 20f, TextAlign.MiddleRight);
        version.Outline = true;
        RewardButtons.LinkButtons(canvas, BottomLeft, new Vector2(18f, 12f));
        // The hidden code taps sit on the version text: a plain text, so the focus keys pass it by.
        var secret = Element(canvas, "btSecret", BottomRight, new Vector2(-18f, 12f), new Vector2(240f, 32f)).Owner;
        // Has to run before the next line, which expects a UiButton on this object and would fail
        // on null without one.
        RewardButtons.SecretTaps(secret);
        secret.GetComponent<UiButton>()!.FocusStop = false;

        var quit = scene.CreateObject("QuitKey").AddComponent(new QuitKey { popupQuit = PopupQuit });
        IconButton(canvas, "btQuit", UiIcon.Close, quit.Ask, TopRight, new Vector2(-24f, -24f), 64f);
        IconButton(canvas, "btSettings", UiIcon.Gear, () => common.Popups.OpenPopup(SettingsScreen.Popup), TopRight, new Vector2(-100f, -24f), 64f);
    }

    /// <summary>"Quit the game?" with yes and no; Escape or the pad's B says no.</summary>
    public static readonly Template PopupQuit = new("popupQuit", root =>
    {
        SceneKit.PopupRoot(root);
        // The component comes before the buttons, since their handlers are bound to this very
        // instance.
        var quit = root.AddComponent<PopupQuit>();
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(560f, 250f)).Owner;
        SceneKit.Words(box, "txtQuit", "quitGame", Top, new Vector2(0f, -30f), new Vector2(500f, 70f), 40f, style: FontStyle.Bold);
        SceneKit.WordsButton(box, "btNo", "no", quit.Close, Bottom, new Vector2(-130f, 34f), new Vector2(220f, 70f), SceneKit.Green);
        SceneKit.WordsButton(box, "btYes", "yes", quit.Quit, Bottom, new Vector2(130f, 34f), new Vector2(220f, 70f), SceneKit.Danger);
    });

    /// <summary>The game mode popup: normal or free mode, each with its description.</summary>
    public static readonly Template PopupGameMode = new("popupGameMode", root =>
    {
        SceneKit.PopupRoot(root);
        var mode = root.AddComponent<PopupGameMode>();
        var box = Box(root, "Box", Center, new Vector2(0f, -10f), new Vector2(860f, 440f)).Owner;
        mode.popupSettings = SettingsScreen.Popup;
        SceneKit.WordsButton(box, "btLanguage", "language", mode.Close, TopLeft, new Vector2(24f, -22f), new Vector2(170f, 50f), fontSize: 22f);
        IconButton(box, "btSettings", UiIcon.Gear, mode.OpenSettings, TopRight, new Vector2(-24f, -22f), 52f);
        SceneKit.Words(box, "gameMode", "gameMode", Top, new Vector2(0f, -26f), new Vector2(780f, 64f), 46f, color: UiTheme.Accent, style: FontStyle.Bold);
        // Mode 0 is normal and 1 is free. The cards are 380 wide and centred 205 either side of
        // the middle, so they span 15 to 395 on each side: a gap of 30 between them, and 35 left
        // to the edge of the 860 wide box.
        Column(box, "Normal", "normalMode", "txtNormalMode", -205f, SceneKit.Green, () => mode.SetGameMode(0));
        Column(box, "Free", "freeMode", "txtFreeMode", 205f, UiTheme.Button, () => mode.SetGameMode(1));
    });

    /// <summary>
    /// The name serves both the card and, with "bt" in front, its button; textKey is both the text
    /// object's name and the key of its words, so renaming either changes how the objects are
    /// found.
    /// </summary>
    static void Column(SceneObject box, string name, string titleKey, string textKey, float x, Color color, Action choose)
    {
        var card = Box(box, name, Center, new Vector2(x, -40f), new Vector2(380f, 270f), new Color(1f, 1f, 1f, 0.06f), shadow: false).Owner;
        SceneKit.WordsButton(card, "bt" + name, titleKey, choose, Top, new Vector2(0f, -20f), new Vector2(330f, 84f), color, 30f);
        SceneKit.Words(card, textKey, textKey, Bottom, new Vector2(0f, 20f), new Vector2(330f, 140f), 24f);
    }

    static SceneObject LanguageButton(SceneObject canvas, string name, string language, Texture flag, Vector2 position, Action choose)
    {
        // The button's own label stays empty because the language name is a separate text under
        // the flag. The flag takes 22 to 162 from the top and the name 170 to 216, within a height
        // of 230.
        var button = Button(canvas, name, "", choose, Center, position, new Vector2(300f, 230f), new Color(0.09f, 0.11f, 0.15f, 0.86f));
        var b = button.Owner;
        var image = Image(b, "Flag", Top, new Vector2(0f, -22f), new Vector2(210f, 140f), Color.White, 6f, flag);
        // The flag covers much of the card, so it lets pointer hits through to the button behind
        // it.
        image.RaycastTarget = false;
        image.OutlineColor = new Color(1f, 1f, 1f, 0.6f);
        image.OutlineWidth = 2f;
        Text(b, "Language", language, Bottom, new Vector2(0f, 14f), new Vector2(280f, 46f), 32f, style: FontStyle.Bold);
        // Added beside the choose action, not in place of it; with no audio manager the click is
        // just silent.
        button.Clicked += () => AudioManager.instance?.Play("click", 1f);
        // Choosing the language is the screen's first step: the focus keys start on a card.
        button.FocusFirst = true;
        return b;
    }

    /// <summary>A brand drawn as a word mark: a tilted badge, the name in capitals and a small word under it.</summary>
    static SceneObject WordMark(SceneObject canvas, string name, string brand, string small, Vector2 position, Color badge, Color accent)
    {
        var mark = Element(canvas, name, Center, position, new Vector2(300f, 92f)).Owner;
        // A corner radius of half the 64 size turns the square into a circle. The initial below is
        // cut from the brand, which therefore needs at least one character.
        var disc = Image(mark, "Badge", Left, new Vector2(8f, 0f), new Vector2(64f, 64f), badge, 32f);
        disc.OutlineColor = accent;
        disc.OutlineWidth = 4f;
        Text(disc.Owner, "Initial", brand[..1], Center, Vector2.Zero, new Vector2(64f, 64f), 40f, color: accent, style: FontStyle.Bold);
        var word = Text(mark, "Name", brand, Left, new Vector2(84f, 10f), new Vector2(216f, 48f), 38f, TextAlign.MiddleLeft, UiTheme.Text, FontStyle.Bold);
        word.Outline = true;
        Text(mark, "Small", small, Left, new Vector2(86f, -24f), new Vector2(200f, 24f), 18f, TextAlign.MiddleLeft, accent, FontStyle.Bold);
        Image(mark, "Underline", Left, new Vector2(86f, -10f), new Vector2(150f, 3f), accent, 1.5f);
        return mark;
    }

    static void Backdrop(Scene scene)
    {
        Stage.Sun(scene, new Vector3(22f, 120f, 0f), 0.95f, new Color(1f, 0.78f, 0.6f));

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent(new Camera { FieldOfView = 55f, Background = new Color(0.98f, 0.58f, 0.38f), FarPlane = 600f });
        // At 3 degrees a second a full circle takes two minutes. The farthest ground corner is
        // about 390 away, well inside the far plane of 600.
        camera.AddComponent(new Orbit { centre = new Vector3(0f, 0f, 0f), radius = 105f, height = 42f, degreesPerSecond = 3f });
        camera.AddComponent<Platform.Audio.AudioListener>();

        Stage.Box(scene, "Ground", new Vector3(0f, -0.05f, 0f), new Vector3(400f, 0.1f, 400f), new Color(0.2f, 0.22f, 0.26f));
        // The flat layers are stacked by tiny steps so that their tops don't coincide and flicker:
        // ground at 0, Road X at 0.02, Road Z at 0.022, lane dashes at 0.04. The road and marking
        // layers are what the cars' shadow masks tell apart.
        Stage.Box(scene, "Road X", new Vector3(0f, 0.01f, 0f), new Vector3(400f, 0.02f, 9f), new Color(0.1f, 0.1f, 0.12f)).Layer = IntroTraffic.RoadLayer;
        Stage.Box(scene, "Road Z", new Vector3(0f, 0.012f, 0f), new Vector3(9f, 0.02f, 400f), new Color(0.1f, 0.1f, 0.12f)).Layer = IntroTraffic.RoadLayer;
        for (int i = -12; i <= 12; i++)
        {
            Stage.Box(scene, "Lane X " + i, new Vector3(i * 8f, 0.03f, 0f), new Vector3(3f, 0.02f, 0.25f), new Color(0.95f, 0.85f, 0.4f)).Layer = IntroTraffic.MarkingLayer;
            Stage.Box(scene, "Lane Z " + i, new Vector3(0f, 0.03f, i * 8f), new Vector3(0.25f, 0.02f, 3f), new Color(0.95f, 0.85f, 0.4f)).Layer = IntroTraffic.MarkingLayer;
        }

        // The fixed seed gives the same city on each visit. Each block draws height, width, depth
        // and colour in that order, so an added or moved draw changes the blocks after it.
        var random = new GameRandom(7);
        Color[] walls = [new(0.78f, 0.74f, 0.7f), new(0.55f, 0.6f, 0.7f), new(0.85f, 0.62f, 0.45f), new(0.42f, 0.46f, 0.55f), new(0.9f, 0.86f, 0.78f)];
        for (int gx = -4; gx <= 4; gx++)
            for (int gz = -4; gz <= 4; gz++)
            {
                if (gx == 0 || gz == 0) continue;
                // Pulls each row 4 towards the streets: column 1 stands at 14 and column 4 at 68.
                // A block is at most 14 wide, so the nearest wall stays 7 from the street's
                // middle, clear of the road's 4.5 half width.
                float x = gx * 18f - MathF.Sign(gx) * 4f, z = gz * 18f - MathF.Sign(gz) * 4f;
                float ring = MathF.Max(MathF.Abs(gx), MathF.Abs(gz));
                // Blocks nearer the crossing may grow taller: ring 1 ranges from 4 to 34, ring 4
                // only from 4 to 16.
                float h = 4f + random.Value * (6f + (5f - ring) * 6f);
                float w = 9f + random.Value * 5f, d = 9f + random.Value * 5f;
                var color = walls[random.Range(0, walls.Length)];
                Stage.Box(scene, $"Block {gx},{gz}", new Vector3(x, h / 2f, z), new Vector3(w, h, d), color);
                Stage.Box(scene, $"Roof {gx},{gz}", new Vector3(x, h + 0.3f, z), new Vector3(w * 0.6f, 0.6f, d * 0.6f), color * 0.75f);
            }

        // The traffic cycles through these by index, so the fifth car takes the first paint again;
        // the list must not be empty.
        Color[] paints = [new(0.9f, 0.15f, 0.12f), new(0.1f, 0.4f, 0.85f), new(0.98f, 0.8f, 0.1f), new(0.95f, 0.95f, 0.95f)];
        IntroTraffic.Build(scene, paints);
    }
}

/// <summary>Circles the camera round a point on real time, looking at it, so paused screens still move.</summary>
public sealed class Orbit : Component
{
    public Vector3 centre;
    public float radius = 40f;
    public float height = 12f;
    public float degreesPerSecond = 5f;
    /// <summary>
    /// In degrees: 0 puts the camera on the +Z side of the centre and 90 on the +X side. It grows
    /// without wrapping, which sine and cosine allow.
    /// </summary>
    public float angle = 35f;

    /// <summary>
    /// Places the camera at the starting angle before any frame has advanced it.
    /// </summary>
    protected override void OnStart() => Place();

    protected override void OnFrame()
    {
        angle += degreesPerSecond * Time.UnscaledDeltaTime;
        Place();
    }

    void Place()
    {
        float a = angle * MathF.PI / 180f;
        Transform.Position = centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        // Aims 4 above the centre, so the start screen's camera looks down by about 20 degrees.
        Transform.LookAt(centre + new Vector3(0f, 4f, 0f));
    }
}

/// <summary>The flag-like art of the two language buttons, painted pixel by pixel.</summary>
static class Flags
{
    /// <summary>
    /// The 3 to 2 shape matches the 210 by 140 image on the buttons, so the art isn't stretched.
    /// </summary>
    const int W = 150, H = 100;

    /// <summary>Green field, yellow rhombus, blue disc crossed by a white band.</summary>
    public static readonly Texture Portuguese = Paint("flag-pt", (x, y) =>
    {
        // Pixel centres mapped to the range -1 to 1 on both axes; x = 0 gives about -0.993.
        float u = (x + 0.5f) / W * 2f - 1f, v = (y + 0.5f) / H * 2f - 1f;
        var green = new Color(0f, 0.58f, 0.25f);
        var yellow = new Color(1f, 0.84f, 0f);
        var blue = new Color(0f, 0.15f, 0.46f);
        // The factor 2.25 is 1.5 squared and undoes the 3 to 2 shape, keeping the disc round; its
        // radius of 0.5 is 25 pixels. It is tested first so that it covers the rhombus.
        float r = MathF.Sqrt(u * u * 2.25f + v * v) ;
        if (r < 0.5f)
        {
            // The band's middle follows a parabola, from v = -0.05 at the centre to about 0.04 at
            // the disc's sides.
            float band = v - 0.35f * u * u * 2.25f + 0.05f;
            return MathF.Abs(band) < 0.06f ? Color.White : blue;
        }
        return MathF.Abs(u) / 0.85f + MathF.Abs(v) / 0.8f <= 1f ? yellow : green;
    });

    /// <summary>Red and white stripes with a blue canton of white dots.</summary>
    public static readonly Texture English = Paint("flag-en", (x, y) =>
    {
        // Integer division cuts the height into 13 stripes, counted from the highest y: y = 99
        // gives 0 and y = 0 gives 12, so both outer stripes are even and red.
        int stripe = (H - 1 - y) * 13 / H;
        var red = new Color(0.72f, 0.1f, 0.2f);
        var blue = new Color(0.12f, 0.16f, 0.42f);
        // H * 7 / 13 is 53 in whole numbers, so the canton takes rows 47 to 99 and columns 0 to
        // 62, about seven stripes deep.
        bool canton = x < W * 0.42f && y >= H - H * 7 / 13;
        if (canton)
        {
            // One dot per 12 by 10 cell, centred at 6, 5; the limit of 4 leaves a block of 3 by 3
            // white pixels.
            float cx = x % 12 - 6f, cy = y % 10 - 5f;
            return cx * cx + cy * cy < 4f ? Color.White : blue;
        }
        return stripe % 2 == 0 ? red : Color.White;
    });

    /// <summary>
    /// Runs from the static fields, so each flag is painted once and then shared. Apply comes after
    /// the last SetPixel, when the picture is complete.
    /// </summary>
    static Texture Paint(string name, Func<int, int, Color> colour)
    {
        var texture = new Texture(W, H, name) { Repeat = false };
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                texture.SetPixel(x, y, colour(x, y));
        texture.Apply();
        return texture;
    }
}
