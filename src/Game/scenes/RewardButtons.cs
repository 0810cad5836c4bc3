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

    /// <summary>The four buttons of the maker's pages, side by side from <paramref name="position"/>; each opens the links popup about its page.</summary>
    public static void LinkButtons(SceneObject canvas, Vector2 anchor, Vector2 position)
    {
        (string Subject, string Key)[] pages = [("website", "linkWebsite"), ("youtube", "linkVideo"), ("facebook", "linkSocial"), ("googleplay", "moreFreeGames")];
        var row = Element(canvas, "linkButtons", anchor, position, new Vector2(4 * 170f, 46f)).Owner;
        for (int i = 0; i < pages.Length; i++)
        {
            string subject = pages[i].Subject;
            SceneKit.WordsButton(row, "btLink" + subject, pages[i].Key, () =>
            {
                var popups = row.Engine.FindFirst<Ui.PopupManager>();
                if (popups == null) return;
                popups.OpenPopup(RewardPopups.PopupLinkTemplate);
                popups.SetPopupSubject(subject);
            }, Left, new Vector2(i * 170f, 0f), new Vector2(160f, 44f), new Color(0.1f, 0.12f, 0.18f, 0.85f), 18f);
        }
    }

    /// <summary>
    /// The debug panel at the right edge, shown only in debug mode: money, a city level, clearing the
    /// screen and forgetting the redeemed codes. Its labels are developer words, like the debug line's.
    /// </summary>
    public static void DebugPanel(SceneObject canvas)
    {
        var panel = Box(canvas, "debugPanel", Right, new Vector2(-10f, -40f), new Vector2(170f, 250f), new Color(0.05f, 0.05f, 0.08f, 0.8f)).Owner;
        var actions = panel.AddComponent<ButtonObject>();
        panel.AddComponent<DebugOnly>();
        (string Name, string Label, Action Act)[] rows =
        [
            ("btEarnMoney", "+ $ 1000", () => actions.EarnMoney(1000f)),
            ("btIncreaseLevel", "+ 1 level", () => actions.IncreaseLevel(1)),
            ("btClearScreen", "clear screen", actions.ClearScreen),
            ("btResetCodes", "reset codes", actions.ResetSavedGiftCodes),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            var button = Button(panel, rows[i].Name, rows[i].Label, rows[i].Act, Top, new Vector2(0f, -12f - i * 58f), new Vector2(150f, 48f), new Color(0.3f, 0.3f, 0.36f), 18f);
            button.Clicked += () => actions.PlayClickSound(1f);
        }
    }
}

/// <summary>Keeps its object shown only while the debug mode is on.</summary>
public sealed class DebugOnly : Component
{
    protected override void OnStart() => Owner.SetActive(Settings.instance?.debug ?? false);
}
