using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Rewards;

/// <summary>The code popup: "gift" in the garage, "secret" behind the five taps. It makes the scene's code logic when there is none.</summary>
public sealed class PopupSecret : Component
{
    public UiInputField? inputCode;
    public string subject = "";
    public SceneObject? secretObject;

    protected override void OnStart()
    {
        if (FindFirst<Secret>() == null)
        {
            secretObject = Scenes.Active.CreateObject("Secret");
            secretObject.AddComponent<Secret>();
        }
        subject = GetComponent<PopupObject>()?.subject ?? "";
    }

    public void CheckCode()
    {
        var secret = FindFirst<Secret>();
        if (secret == null || inputCode == null) return;
        secret.CheckCode(inputCode.Text, subject);
    }

    public void OpenYoutubeLink() => Engine.Services.OpenLink(BuildSettings.Current.LinkYoutube);
}
