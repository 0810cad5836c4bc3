/*
 * Runs one scene with a world text and a screen text that share a translation key, and checks that
 * Translate fills both kinds alike.
 */
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Tests.Ui;

[Collection("static state")]
public sealed class WorldTextTranslateTests : IDisposable
{
    /// <summary>
    /// Clears the static state this test has set, so that the next test in the collection does not
    /// inherit it.
    /// </summary>
    public void Dispose() => Statics.ResetAll(null);

    [Fact]
    public void A_translated_text_in_the_world_takes_its_words_like_a_screen_text()
    {
        Log.ToConsole = false;
        WorldText? sign = null;
        UiText? label = null;
        var host = new HeadlessHost(scenes => scenes.Register("signs", scene =>
        {
            var a = scene.CreateObject("sign");
            sign = a.AddComponent(new WorldText { Text = "old" });
            a.AddComponent(new Translate { id = "paused" });
            var b = scene.CreateObject("label");
            label = b.AddComponent(new UiText { Text = "old" });
            b.AddComponent(new Translate { id = "paused" });
        }));
        Statics.ResetAll(host.Engine);
        // The table must exist before the first frame, because the elements read it as they start;
        // built later, both would still say "old".
        Translate.SetDic();
        host.Start("signs");
        host.Run(1);
        Assert.Equal(Translate.GetTranslation("paused"), sign!.Text);
        Assert.Equal(sign.Text, label!.Text);
    }
}
