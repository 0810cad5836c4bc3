/*
 * Lays out three garage popups, each as a template whose builder fills the root object it is
 * given. A builder makes the popup root and a box, puts labels, bars and buttons into the box,
 * hands the ones that change to a popup component on the root, and ends by adding the way back.
 * The specifications lead on to the shop: their buttons open it through the popup manager and then
 * tell it which upgrade it is about. Clicks in the shop and the test drive go straight to their
 * own component, which the click handlers capture.
 */
using System.Numerics;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>The garage's popups: the specifications with their bars, the upgrade shop, and the test drive.</summary>
public static class TuningPopups
{
    static readonly Color BarSpeed = new(0.95f, 0.55f, 0.15f), BarHandling = new(0.3f, 0.75f, 0.95f), BarBrake = new(0.9f, 0.25f, 0.25f);

    /// <summary>The specifications: the version's figures as text, three bars, and a button per upgrade (hidden in free mode).</summary>
    public static readonly Template Specs = new("popupSpecs", root =>
    {
        var popup = SceneKit.PopupRoot(root, subject: "specs");
        var box = Box(root, "Box", Center, new Vector2(0f, 30f), new Vector2(860f, 470f)).Owner;
        var info = Text(box, "txtInfo", "", TopLeft, new Vector2(36f, -34f), new Vector2(360f, 250f), 26f, TextAlign.UpperLeft);
        info.AutoSize = true;
        info.MinFontSize = 14f;
        // Attached with only its text set; the sliders and buttons follow after the loop, so code
        // that runs on attaching cannot count on them.
        var specs = root.AddComponent(new PopupSpecs { txtInfo = info });
        (string key, Color color, string upgrade)[] rows = [("speed", BarSpeed, "speed"), ("handling", BarHandling, "handling"), ("brakes", BarBrake, "brake")];
        var sliders = new UiSlider[3];
        var buttons = new SceneObject[3];
        for (int i = 0; i < rows.Length; i++)
        {
            // The key is the word shown and the upgrade is the subject given to the shop. They
            // differ in the last row: "brakes" is shown, "brake" is passed on.
            var (key, color, upgrade) = rows[i];
            // Rows run downwards from the box's top: labels at -92, -180 and -268, each bar 36
            // lower, at -128, -216 and -304.
            float y = -92f - i * 88f;
            SceneKit.Words(box, "Label" + i, key, TopRight, new Vector2(-40f, y), new Vector2(380f, 30f), 22f, TextAlign.MiddleLeft, style: FontStyle.Bold);
            // Display only, with a range of 0 to 1, so figures must be scaled to that range before
            // they are put on a bar.
            sliders[i] = Slider(box, "Bar" + i, 0f, 1f, 0f, TopRight, new Vector2(-40f, y - 36f), new Vector2(380f, 22f), interactable: false, fill: color);
            buttons[i] = SceneKit.WordsButton(box, "btUpgrade" + i, key, () =>
            {
                // Looked up at the click, not while building; if there is no manager, the click
                // does nothing.
                var manager = popup.FindFirst<PopupManager>();
                manager?.OpenPopup(UpgradeShop);
                // This call names no popup, only a subject, so it comes after the shop has been
                // opened.
                manager?.SetPopupSubject(upgrade);
            }, BottomLeft, new Vector2(36f + i * 270f, 30f), new Vector2(250f, 62f), SceneKit.Green, 22f).Owner;
        }
        // The indices follow the order of the rows above; reordering those means changing these
        // three lines too.
        specs.sliderSpeed = sliders[0];
        specs.sliderHandling = sliders[1];
        specs.sliderBrake = sliders[2];
        specs.btsUpgrade = buttons;
        Close(box, popup);
    });

    /// <summary>The shop of one upgrade (the popup's subject): its three levels as tabs, buy and equip.</summary>
    public static readonly Template UpgradeShop = new("popupUpgrade", root =>
    {
        var popup = SceneKit.PopupRoot(root, new Color(0f, 0f, 0f, 0.35f));
        var box = Box(root, "Box", Center, new Vector2(0f, 30f), new Vector2(720f, 430f)).Owner;
        // Created before the buttons because their handlers capture it, and attached to the root
        // only once its fields are filled. The three pictures share one place, so only one should
        // be visible at a time.
        var shop = new PopupUpgrade
        {
            imgSpeed = Icon(box, "imgSpeed", UiIcon.Gear, TopLeft, new Vector2(40f, -30f), new Vector2(70f, 70f), UiTheme.Accent).Owner,
            imgBrake = Icon(box, "imgBrake", UiIcon.HandBrake, TopLeft, new Vector2(40f, -30f), new Vector2(70f, 70f), UiTheme.Accent).Owner,
            imgHandling = Icon(box, "imgHandling", UiIcon.Reset, TopLeft, new Vector2(40f, -30f), new Vector2(70f, 70f), UiTheme.Accent).Owner,
        };
        // The upgrade's name beside its picture: one label per upgrade, shown with its picture.
        (string key, SceneObject? picture)[] names = [("speed", shop.imgSpeed), ("brakes", shop.imgBrake), ("handling", shop.imgHandling)];
        foreach (var (key, picture) in names)
            SceneKit.Words(picture!, "Name", key, Right, new Vector2(236f, 0f), new Vector2(220f, 50f), 28f, TextAlign.MiddleLeft, UiTheme.Accent, FontStyle.Bold);
        var tabs = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds; without this copy every tab would
            // pass 3 when clicked.
            int tab = i;
            tabs[i] = Button(box, "Tab" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture), () => shop.SetTabActive(tab), Top,
                new Vector2(-120f + i * 120f, -110f), new Vector2(100f, 60f), Functions.HexToColor("222222"), 28f).Owner;
        }
        shop.tabs = tabs;
        shop.txtDescription = Text(box, "txtDescription", "", Center, new Vector2(0f, -20f), new Vector2(640f, 110f), 26f);
        shop.txtDescription.AutoSize = true;
        var buy = Button(box, "btBuyUpgrade", " ", () => shop.CheckBuyUpgrade(), Bottom, new Vector2(0f, 40f), new Vector2(320f, 70f), new Color(0.85f, 0.55f, 0.1f), 24f);
        shop.btBuyUpgrade = buy.Owner;
        // Found by the child's name; if the button has no "Text" child, this stays null without an
        // error.
        shop.txtBuy = buy.Owner.Transform.Find("Text")?.Owner.GetComponent<UiText>();
        // Buy, equip and the equipped label share the same position and size, so they overlap
        // unless the component shows just one.
        shop.btEquip = SceneKit.WordsButton(box, "btEquip", "equip", () => shop.EquipUpgrade(), Bottom, new Vector2(0f, 40f), new Vector2(320f, 70f), SceneKit.Green).Owner;
        shop.txtEquipped = SceneKit.Words(box, "txtEquipped", "equipped", Bottom, new Vector2(0f, 40f), new Vector2(320f, 70f), 30f, color: UiTheme.Accent, style: FontStyle.Bold).Owner;
        root.AddComponent(shop);
        Close(box, popup);
    });

    /// <summary>Where to drive: the city or the circuit, each with what it is about.</summary>
    public static readonly Template TestDrive = new("popupTestDrive", root =>
    {
        var popup = SceneKit.PopupRoot(root);
        var box = Box(root, "Box", Center, new Vector2(0f, 30f), new Vector2(820f, 400f)).Owner;
        var drive = new PopupTestDrive();
        SceneKit.WordsButton(box, "btCity", "city", () => drive.CheckGoToScene(CityScene.Name), Top, new Vector2(-200f, -96f), new Vector2(340f, 80f), SceneKit.Green, 30f);
        SceneKit.WordsButton(box, "btCircuit", "circuit", () => drive.CheckGoToScene(CircuitScene.Name), Top, new Vector2(200f, -96f), new Vector2(340f, 80f), null, 30f);
        // Shares its button's x, -200 here and 200 for the circuit, so each description stands
        // under its own button.
        drive.txtDescription1 = Text(box, "txtDescription1", "", Top, new Vector2(-200f, -190f), new Vector2(350f, 110f), 22f);
        drive.txtDescription2 = Text(box, "txtDescription2", "", Top, new Vector2(200f, -190f), new Vector2(350f, 110f), 22f);
        drive.txtDescription1.AutoSize = drive.txtDescription2.AutoSize = true;
        drive.txtNoAdvert = SceneKit.Words(box, "txtNoAdvert", "noAdvert", Bottom, new Vector2(0f, 36f), new Vector2(740f, 50f), 22f, color: UiTheme.Accent).Owner;
        root.AddComponent(drive);
        Close(box, popup);
    });

    /// <summary>The popup's way back, at the upper right of its box; Escape takes it too.</summary>
    static void Close(SceneObject box, PopupObject popup) =>
        PopupCancel.On(SceneKit.WordsButton(box, "btClose", "back", popup.ClosePopup, TopRight, new Vector2(-20f, -20f), new Vector2(140f, 52f), SceneKit.Danger, 22f));
}
