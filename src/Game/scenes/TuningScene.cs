/*
 * Builds the garage scene in code, along with two backdrop helpers for simple named scenes. Build
 * creates the world first (showroom, car, camera), then the TuningUI component, then the widgets
 * whose clicks call into it, and last hands the finished widgets to TuningUI and Product through
 * their fields. Screen areas that must not turn the camera are gathered in one list along the way
 * and given to the orbit component near the end. GarageKeys drives the same part-stepping methods
 * as the two arrow buttons.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// The garage: the car on the showroom's turntable with the camera orbiting it, the part panel, the
/// arrows with the part's counter and title, the money, the buy, test drive and specifications buttons,
/// the colour panel and the way back to the start screen. The strip along the bottom stays free for
/// the advert banner.
/// </summary>
public static class TuningScene
{
    /// <summary>
    /// PlaceholderScenes.Named goes back to this scene through the literal "tuning", so a changed
    /// name has to be changed there too.
    /// </summary>
    public const string Name = "tuning";
    /// <summary>Height kept free along the bottom for the banner.</summary>
    public const float BannerSpace = 100f;

    public static void Build(Scene scene)
    {
        TuningShowroom.Build(scene);
        var (canvas, control, popups) = SceneKit.AddCommon(scene);
        Translate.car = new UpgradeFigures();

        // The car starts at y 0.62, above the turntable's top at 0.06.
        var carControl = CarBuilder.Build(scene, new CarLook { name = "Garage Car" }, new Vector3(0f, 0.62f, 0f), 200f, TestTrackDrive.Surfaces());
        var car = carControl.Owner;
        var product = car.AddComponent<Product>();
        car.AddComponent<Upgrade>();

        var cameraObject = Stage.MainCamera(scene, new Vector3(4.2f, 1.9f, -4.4f), new Vector3(0f, 0.55f, 0f),
            new Camera { FieldOfView = 50f, Background = new Color(0.07f, 0.08f, 0.1f), ShowSky = false, FarPlane = 200f });
        cameraObject.AddComponent<AudioListener>();

        // The drag area lies under everything else, so buttons and panels take their own clicks.
        var drag = Area(canvas, "CameraDrag", BottomLeft, TopRight);
        // IgnoreRects stays unset here because the panels it lists do not exist yet; it is
        // assigned once they are built.
        var orbit = drag.Owner.AddComponent(new CameraMovement
        {
            cam = cameraObject.GetComponent<Camera>(), target = car.Transform, distanceToTarget = 6.4f,
        });

        // Created before any widget, since the arrow, panel and colour buttons bind to methods of
        // this very instance. Its own widget references are filled in at the end of Build.
        var garage = scene.CreateObject("TuningUI").AddComponent(new TuningUI { allVersionsFree = CarLooks.Versions.Count });
        var ignore = new List<RectTransform>();

        SceneKit.WordsButton(canvas, "btBack", "back", () => control.GoToScene(IntroScene.Name), TopLeft, new Vector2(24f, -24f), new Vector2(170f, 60f));
        var title = Text(canvas, "txtPartTitle", "", Top, new Vector2(0f, -26f), new Vector2(660f, 56f), 34f, style: FontStyle.Bold);
        title.Outline = true;
        title.AutoSize = true;
        var number = Text(canvas, "txtPartNumber", "", Top, new Vector2(0f, -92f), new Vector2(180f, 56f), 30f, color: UiTheme.Accent, style: FontStyle.Bold);
        number.Outline = true;
        var prev = IconButton(canvas, "btPrev", UiIcon.ArrowLeft, garage.PrevPart, Top, new Vector2(-150f, -92f), 64f);
        var next = IconButton(canvas, "btNext", UiIcon.ArrowRight, garage.NextPart, Top, new Vector2(150f, -92f), 64f);
        var money = Text(canvas, "txtMoney", "", TopRight, new Vector2(-24f, -26f), new Vector2(340f, 60f), 40f, TextAlign.MiddleRight, UiTheme.Accent, FontStyle.Bold);
        money.Outline = true;
        ignore.Add(prev.GetComponent<RectTransform>()!);
        ignore.Add(next.GetComponent<RectTransform>()!);

        // The part panel, slid in from the left by its button.
        var btTuning = SceneKit.WordsButton(canvas, "btTuning", "tuning", garage.ToggleBtsTuning, Left, new Vector2(24f, 210f), new Vector2(220f, 60f), SceneKit.Green);
        var parts = Element(canvas, "btsTuning", Left, new Vector2(24f, -10f), new Vector2(220f, 340f)).Owner;
        string[] partNames = ["version", "wheels", "wheelSize", "suspension", "windows"];
        var partButtons = new (string, UiImage)[partNames.Length];
        for (int i = 0; i < partNames.Length; i++)
        {
            // A local per turn of the loop, so each click handler keeps its own part name.
            // Capturing i instead would leave every handler with its final value, 5, which is past
            // the end of the array.
            string part = partNames[i];
            // Buttons are 58 high on a step of 68, which leaves gaps of 10. The fifth starts at
            // -272 and ends at -330, inside the panel's height of 340; a sixth would not fit.
            var button = SceneKit.WordsButton(parts, "bt_" + part, part, () => garage.SetTuningUI(part), Top, new Vector2(0f, -i * 68f), new Vector2(220f, 58f), null, 22f);
            partButtons[i] = (part, button.GetComponent<UiImage>()!);
        }
        garage.partButtons = partButtons;
        // The panel is 220 wide and rests 24 from the left edge, so a shift of -300 puts its right
        // side at -56, fully off the screen. A wider panel needs a larger shift.
        UiAnimator.ShowHide(parts, "btsShow", TuningUI.PanelHidden, new Vector2(-300f, 0f));
        ignore.Add(btTuning.GetComponent<RectTransform>()!);
        ignore.Add(parts.GetComponent<RectTransform>()!);

        // The right column: specifications, test drive, buy.
        var specs = SceneKit.WordsButton(canvas, "btSpecs", "specsButton", () => popups.OpenPopup(TuningPopups.Specs), Right, new Vector2(-24f, 120f), new Vector2(240f, 64f));
        var drive = SceneKit.WordsButton(canvas, "btTestDrive", "testDrive", () => popups.OpenPopup(TuningPopups.TestDrive), Right, new Vector2(-24f, 36f), new Vector2(240f, 72f), SceneKit.Green, 26f);
        // The caption is only a blank here; the button's text element is passed to Product as
        // txtBuy further down.
        var buy = Button(canvas, "btBuy", " ", () => product.CheckBuyProduct(), Right, new Vector2(-24f, -60f), new Vector2(300f, 80f), new Color(0.85f, 0.55f, 0.1f), 26f);
        // A second handler beside the purchase check, so the click sounds whatever that check
        // decides. Without an audio manager it does nothing.
        buy.Clicked += () => AudioManager.instance?.Play("click", 1f);
        ignore.Add(specs.GetComponent<RectTransform>()!);
        ignore.Add(drive.GetComponent<RectTransform>()!);
        ignore.Add(buy.GetComponent<RectTransform>()!);

        // The colour button opens the colour panel with the palette; its chip shows the part's colour.
        var swatch = SceneKit.WordsButton(canvas, "colorPreview", "color", garage.ToggleColorUI, Right, new Vector2(-24f, 205f), new Vector2(240f, 64f));
        var swatchLabel = swatch.Owner.Transform.Find("Text")!.Owner.GetComponent<RectTransform>()!;
        // The chip takes 52 plus a margin of 12 at the right, so the label gives up 64 of its
        // width and moves left by half of that, 32. Its left edge stays put and the words do not
        // run under the chip.
        swatchLabel.SizeDelta += new Vector2(-64f, 0f);
        swatchLabel.AnchoredPosition = new Vector2(-32f, 0f);
        var chip = Image(swatch.Owner, "Chip", Right, new Vector2(-12f, 0f), new Vector2(52f, 40f), Color.White, 8f);
        chip.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        chip.OutlineWidth = 2f;
        // Keeps the chip from catching the pointer, so a click on it still reaches the button
        // beneath.
        chip.RaycastTarget = false;
        // Starts 10 above the banner strip, at 110 from the bottom, and reaches up to 360.
        var colorPanel = Box(canvas, "colorUI", BottomRight, new Vector2(-24f, BannerSpace + 10f), new Vector2(440f, 250f)).Owner;
        Text(colorPanel, "Title", "", Top, new Vector2(0f, -8f), new Vector2(400f, 36f), 24f, style: FontStyle.Bold).Owner.AddComponent(new Translate { id = "color" });
        var palette = Element(colorPanel, "Palette", Bottom, new Vector2(0f, 20f), new Vector2(400f, 190f));
        palette.Owner.AddComponent(new UiImage { Texture = ColorPalette.Make(), Color = Color.White, CornerRadius = 6f });
        // Anchored at the palette's lower left corner but pivoted on its own centre, so its
        // position is the point it marks, measured from that corner.
        var marker = Element(palette.Owner, "Marker", BottomLeft, Vector2.Zero, new Vector2(18f, 18f), Center);
        // The fill is fully transparent and the radius is half the size, which leaves a white ring
        // with the chosen colour visible inside. It ignores the pointer so that it does not block
        // the palette under it.
        marker.Owner.AddComponent(new UiImage { Color = new Color(1f, 1f, 1f, 0f), OutlineColor = Color.White, OutlineWidth = 3f, CornerRadius = 9f, RaycastTarget = false });
        var paletteEvents = new ColorEvent();
        // a chosen colour goes into the tuning map at once: choosing another part before saving must not lose it
        var selectEvents = new ColorEvent();
        selectEvents.AddListener(_ => garage.CheckUpdateColor());
        var picker = palette.Owner.AddComponent(new ColorPicker
        {
            colorPreview = chip, OnColorPreview = paletteEvents, OnColorSelect = selectEvents, marker = marker,
        });
        // Added only now because the handler needs the picker, while the picker needed the event
        // when it was made. Both hold the same event object, so the late listener is still called:
        // a preview recolours the car, a selection goes to the garage.
        paletteEvents.AddListener(_ => picker.Colorize(car));
        colorPanel.AddComponent<ColorUI>();
        // The panel's 440 and its margin of 24 make 464, so a shift of 480 clears the right edge.
        UiAnimator.ShowHide(colorPanel, "colorUiShow", "colorUiHide", new Vector2(480f, 0f));
        ignore.Add(swatch.GetComponent<RectTransform>()!);
        ignore.Add(colorPanel.GetComponent<RectTransform>()!);
        // Copies the list into the orbit component. A rectangle added to the list after this line
        // would not be ignored by camera dragging.
        orbit.IgnoreRects = [.. ignore];

        // From here on the finished widgets are handed over. A widget that TuningUI or Product
        // works with has to be assigned here as well as created above.
        garage.colorUI = colorPanel;
        garage.btTestDrive = drive.Owner;
        garage.btsTuning = parts;
        garage.btTuning = btTuning.Owner;
        garage.colorPreview = swatch.Owner;
        garage.txtPartNumber = number;
        garage.txtPartTitle = title;
        garage.txtMoney = money;
        product.btBuy = buy.Owner;
        // Stays null if the button has no child named "Text".
        product.txtBuy = buy.Owner.Transform.Find("Text")?.Owner.GetComponent<UiText>();
        product.txtMoney = money;
        scene.CreateObject("GarageKeys").AddComponent(new GarageKeys { garage = garage });
        RewardButtons.SecretTaps(money.Owner);
        RewardButtons.LinkButtons(canvas, BottomLeft, new Vector2(16f, 10f), columns: 2, width: 140f);
        garage.btGift = RewardButtons.GiftButton(canvas, BottomRight, new Vector2(-24f, 30f));
    }
}

/// <summary>Keyboard and pad short cuts of the garage: the part arrows on Page Up / Page Down and the shoulders.</summary>
public sealed class GarageKeys : Component
{
    /// <summary>
    /// Set by TuningScene.Build; while it is null the short cuts do nothing.
    /// </summary>
    public TuningUI? garage;

    protected override void OnFrame()
    {
        // Holding left Control switches off both the keyboard and the pad short cuts.
        if (garage == null || Input.GetKey(Key.LeftControl)) return;
        // The two checks are independent: pressing both directions in one frame steps forward and
        // then back.
        if (Input.GetKeyDown(Key.PageDown) || Input.GetButtonDown(GamepadButton.RightShoulder)) garage.NextPart();
        if (Input.GetKeyDown(Key.PageUp) || Input.GetButtonDown(GamepadButton.LeftShoulder)) garage.PrevPart();
    }
}

/// <summary>What the placeholder scenes share.</summary>
static class PlaceholderScenes
{
    /// <summary>
    /// Sets up a sun, a camera and a plain floor. The slab is 0.1 thick and centred at -0.05, so
    /// its upper face lies at y 0; it is only drawn, as no collider is added here.
    /// </summary>
    public static void Backdrop(Scene scene, Color sky, Color floor)
    {
        Stage.Sun(scene, new Vector3(50f, -30f, 0f));
        Stage.MainCamera(scene, new Vector3(0f, 4f, -10f), new Vector3(0f, 0.5f, 4f), new Camera { FieldOfView = 60f, Background = sky });
        var ground = scene.CreateObject("Floor");
        ground.Transform.Position = new Vector3(0f, -0.05f, 5f);
        MeshRenderer.On(ground, MeshBuilder.CreateBox(new Vector3(60f, 0.1f, 60f)), new Material("Floor", floor));
    }

    /// <summary>A scene that says which one it is, with a button back to the garage.</summary>
    public static void Named(Scene scene, string textKey, Color sky, Color floor)
    {
        Backdrop(scene, sky, floor);
        var (canvas, control, _) = SceneKit.AddCommon(scene);
        // The key serves both as the object's name and as the key of the words shown.
        SceneKit.Words(canvas, textKey, textKey, Top, new Vector2(0f, -60f), new Vector2(1000f, 90f), 44f, style: FontStyle.Bold).Outline = true;
        SceneKit.WordsButton(canvas, "btBack", "back", () => control.GoToScene("tuning"), TopLeft, new Vector2(24f, -24f), new Vector2(180f, 60f));
    }
}
