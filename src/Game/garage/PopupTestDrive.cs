using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Garage;

/// <summary>
/// The popup a test drive starts from, in the city or on the circuit. In normal mode it goes at once;
/// in free mode a drive is paid for by a rewarded advert, and until adverts are part of the game the
/// popup says that none is loaded.
/// </summary>
public sealed class PopupTestDrive : Component
{
    public UiText? txtDescription1, txtDescription2;
    /// <summary>The line that says no advert is loaded (free mode), hidden until then.</summary>
    public SceneObject? txtNoAdvert;

    /// <summary>
    /// Free mode: whether a rewarded advert was shown this run less than the advert time ago, and how to
    /// offer one before <c>scene</c>. The rewards hand these in; without them no advert is ever loaded.
    /// </summary>
    public static Func<bool> recentlyRewarded = NeverRewarded;

    static bool NeverRewarded() => false;
    public static Action<PopupManager, string>? offerAdvert;

    internal static void ResetStatics()
    {
        recentlyRewarded = NeverRewarded;
        offerAdvert = null;
    }

    protected override void OnStart()
    {
        if (txtDescription1 != null) txtDescription1.Text = Translate.GetTranslation(CarTuning.GameMode == 1 ? "txtCityFree" : "txtCity");
        if (txtDescription2 != null) txtDescription2.Text = Translate.GetTranslation("txtCircuit");
        txtNoAdvert?.SetActive(false);
    }

    /// <summary>Starts a test drive in <paramref name="scene"/> ("city" or "circuit").</summary>
    public void CheckGoToScene(string scene)
    {
        var control = FindFirst<SceneControl>();
        if (CarTuning.GameMode != 1 || recentlyRewarded())
        {
            RecordTheCar();
            control?.GoToScene(scene);
            return;
        }
        var popups = FindFirst<PopupManager>();
        if (offerAdvert != null && popups != null)
        {
            RecordTheCar();
            offerAdvert(popups, scene);
            return;
        }
        Log.Info("test drive in free mode: no rewarded advert is loaded");
        txtNoAdvert?.SetActive(true);
    }

    /// <summary>The drive loads the selected car with its recorded tuning, so the shown one is recorded first.</summary>
    public void RecordTheCar()
    {
        var garage = FindFirst<TuningUI>();
        if (garage?.Car?.GetComponent<Product>() is { unlocked: true }) garage.SaveTuning();
    }

    public void OpenPopup(Template popup) => FindFirst<PopupManager>()?.OpenPopup(popup);
}
