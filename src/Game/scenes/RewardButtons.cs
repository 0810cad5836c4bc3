using System.Numerics;
using CityCircuit.Game.Rewards;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>The buttons of the rewards that screens carry: the hidden code taps and the debug panel.</summary>
public static class RewardButtons
{
    /// <summary>A clear button over <paramref name="target"/>'s area: the fifth tap opens the hidden code popup.</summary>
    public static ButtonObject SecretTaps(SceneObject target)
    {
        var taps = target.AddComponent<ButtonObject>();
        if (target.GetComponent<UiImage>() == null) target.AddComponent(new UiImage { Color = Color.Clear });
        var button = target.GetComponent<UiButton>() ?? target.AddComponent<UiButton>();
        button.Clicked += () => taps.CheckOpenSecret(RewardPopups.PopupSecret);
        return taps;
    }

    /// <summary>The four buttons of the maker's pages in a grid of <paramref name="columns"/> from <paramref name="position"/> (its lower left); each opens the links popup about its page.</summary>
    public static void LinkButtons(SceneObject canvas, Vector2 anchor, Vector2 position, int columns = 4, float width = 160f)
    {
        (string Subject, string Key)[] pages = [("website", "linkWebsite"), ("youtube", "linkVideo"), ("facebook", "linkSocial"), ("googleplay", "moreFreeGames")];
        int rows = (pages.Length + columns - 1) / columns;
        var grid = Element(canvas, "linkButtons", anchor, position, new Vector2(columns * (width + 10f), rows * 54f)).Owner;
        for (int i = 0; i < pages.Length; i++)
        {
            string subject = pages[i].Subject;
            var at = new Vector2(i % columns * (width + 10f), (rows - 1 - i / columns) * 54f);
            SceneKit.WordsButton(grid, "btLink" + subject, pages[i].Key, () => OpenLinkPopup(grid.Engine, subject), BottomLeft, at,
                new Vector2(width, 44f), new Color(0.1f, 0.12f, 0.18f, 0.85f), 18f);
        }
    }

    static void OpenLinkPopup(Engine engine, string subject)
    {
        var popups = engine.FindFirst<Ui.PopupManager>();
        if (popups == null) return;
        popups.OpenPopup(RewardPopups.PopupLinkTemplate);
        popups.SetPopupSubject(subject);
    }

    /// <summary>The garage's gift button: the code popup for the one-time gift code.</summary>
    public static SceneObject GiftButton(SceneObject canvas, Vector2 anchor, Vector2 position)
    {
        var button = SceneKit.WordsButton(canvas, "btGift", "gift", () =>
        {
            var popups = canvas.Engine.FindFirst<Ui.PopupManager>();
            if (popups == null) return;
            popups.OpenPopup(RewardPopups.PopupSecret);
            popups.SetPopupSubject("gift");
        }, anchor, position, new Vector2(200f, 60f), new Color(0.75f, 0.2f, 0.45f));
        return button.Owner;
    }

    /// <summary>
    /// The debug panel, shown only in debug mode: a small tab at the top that opens a row of buttons for
    /// money, a city level, clearing the screen and forgetting the redeemed codes. Its labels are developer
    /// words, like the debug line's.
    /// </summary>
    public static void DebugPanel(SceneObject canvas)
    {
        var panel = Element(canvas, "debugPanel", Top, Vector2.Zero, new Vector2(600f, 90f)).Owner;
        var actions = panel.AddComponent<ButtonObject>();
        panel.AddComponent<DebugOnly>();
        var row = Box(panel, "debugButtons", Top, new Vector2(0f, -34f), new Vector2(600f, 54f), new Color(0.05f, 0.05f, 0.08f, 0.85f)).Owner;
        row.SetActive(false);
        var tab = Button(panel, "btDebugPanel", "debug", null, Top, Vector2.Zero, new Vector2(110f, 30f), new Color(0.45f, 0.1f, 0.1f, 0.9f), 16f);
        tab.Clicked += () =>
        {
            row.SetActive(!row.ActiveSelf);
            panel.Transform.SetAsLastSibling(); // over the screen's own controls while open
        };
        (string Name, string Label, Action Act)[] buttons =
        [
            ("btEarnMoney", "+ $ 1000", () => actions.EarnMoney(1000f)),
            ("btIncreaseLevel", "+ 1 level", () => actions.IncreaseLevel(1)),
            ("btClearScreen", "clear screen", actions.ClearScreen),
            ("btResetCodes", "reset codes", actions.ResetSavedGiftCodes),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = Button(row, buttons[i].Name, buttons[i].Label, buttons[i].Act, Left, new Vector2(8f + i * 148f, 0f), new Vector2(140f, 42f), new Color(0.3f, 0.3f, 0.36f), 18f);
            button.Clicked += () => actions.PlayClickSound(1f);
        }
    }
}

/// <summary>Keeps its object shown only while the debug mode is on.</summary>
public sealed class DebugOnly : Component
{
    protected override void OnStart() => Owner.SetActive(Settings.instance?.debug ?? false);
}
