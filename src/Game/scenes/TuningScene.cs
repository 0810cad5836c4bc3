using System.Globalization;
using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>Placeholder garage until the garage screen lands: the money, a way back to the start screen and the two drives.</summary>
public static class TuningScene
{
    public const string Name = "tuning";

    public static void Build(Scene scene)
    {
        PlaceholderScenes.Backdrop(scene, new Color(0.16f, 0.18f, 0.24f), new Color(0.3f, 0.32f, 0.36f));
        var (canvas, control, _) = SceneKit.AddCommon(scene);
        var money = Text(canvas, "txtMoney", "", Top, new Vector2(0f, -40f), new Vector2(600f, 80f), 56f, color: UiTheme.Accent, style: FontStyle.Bold);
        money.Outline = true;
        money.Owner.AddComponent<MoneyText>();
        SceneKit.WordsButton(canvas, "btBack", "back", () => control.GoToScene("intro"), TopLeft, new Vector2(24f, -24f), new Vector2(180f, 60f));
        SceneKit.WordsButton(canvas, "btCity", "txtCity", () => control.GoToScene("city"), Center, new Vector2(-230f, -40f), new Vector2(420f, 120f), SceneKit.Green, 24f);
        SceneKit.WordsButton(canvas, "btCircuit", "txtCircuit", () => control.GoToScene("circuit"), Center, new Vector2(230f, -40f), new Vector2(420f, 120f), null, 24f);
        RewardButtons.LinkButtons(canvas, TopRight, new Vector2(-700f, -54f));
        RewardButtons.SecretTaps(money.Owner);
    }
}

/// <summary>Shows the player's money as "$ " and the whole amount.</summary>
public sealed class MoneyText : Component
{
    float shown = float.NaN;
    UiText? text;

    protected override void OnStart() => text = GetComponent<UiText>();

    protected override void OnFrame()
    {
        if (text == null || shown == DataManager.m) return;
        shown = DataManager.m;
        text.Text = "$ " + MathF.Round(shown).ToString("0", CultureInfo.InvariantCulture);
    }
}

/// <summary>What the placeholder scenes share.</summary>
static class PlaceholderScenes
{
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
        SceneKit.Words(canvas, textKey, textKey, Top, new Vector2(0f, -60f), new Vector2(1000f, 90f), 44f, style: FontStyle.Bold).Outline = true;
        SceneKit.WordsButton(canvas, "btBack", "back", () => control.GoToScene("tuning"), TopLeft, new Vector2(24f, -24f), new Vector2(180f, 60f));
    }
}
