/*
 * Checks how a popup manager opens, names, pauses for and closes popups in a running scene. xunit
 * builds the class anew for each test case, so each one gets a fresh run with one canvas and one
 * manager, wired to two templates and to the session's pause and resume. The tests then call the
 * manager directly and judge the result by counting copies under the canvas by name. Tests that
 * close a popup run one more frame before they look again.
 */
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Ui;

[Collection("static state")]
public sealed class PopupTests : ShellFixture
{
    /// <summary>
    /// The preset subject lets a test see that a popup opened without SetPopupSubject keeps the
    /// value its template gave it.
    /// </summary>
    static readonly Template Plain = new("popupPlain", root => root.AddComponent(new PopupObject { subject = "preset" }));
    static readonly Template Loading = new("popupLoading", root => root.AddComponent<PopupObject>());

    PopupManager manager = null!;
    SceneObject canvas = null!;

    public PopupTests()
    {
        NewRun(s => s.Register("t", scene =>
        {
            // The canvas and the manager exist only once the scene has been built, so both fields
            // are usable only after Host.Start.
            canvas = UiBuild.Canvas(scene).Owner;
            manager = scene.CreateObject("PopupManager").AddComponent(new PopupManager
            {
                popupLoading = Loading, popupHacked = Plain, pauseGame = SessionState.Pause, resumeGame = SessionState.ResumeIfPaused,
            });
        }));
        Host.Start("t");
        Host.Run(1);
    }

    /// <summary>
    /// Looks at direct children of the canvas only, and skips a copy already marked for
    /// destruction, so a popup that is closing counts as gone.
    /// </summary>
    int Copies(string name)
    {
        int n = 0;
        for (int i = 0; i < canvas.Transform.ChildCount; i++)
        {
            var o = canvas.Transform.GetChild(i).Owner;
            if (o.Name == name && !o.IsDestroyPending) n++;
        }
        return n;
    }

    [Fact]
    public void A_popup_opens_under_the_canvas_with_the_template_s_name_and_only_once_while_open()
    {
        manager.OpenPopup(Plain);
        var first = manager.instance;
        manager.OpenPopup(Plain); // a second click while it is open
        Assert.Equal(1, Copies("popupPlain"));
        Assert.Same(first, manager.instance);
        Assert.Same(canvas.Transform, manager.instance!.Transform.Parent);
        Assert.Equal("preset", manager.instance.GetComponent<PopupObject>()!.subject);
    }

    [Fact]
    public void The_subject_goes_to_the_last_copy_and_a_clone_named_object_blocks_opening()
    {
        manager.OpenPopup(Plain);
        var opened = manager.instance!;
        manager.SetPopupSubject("city");
        Assert.Equal("city", opened.GetComponent<PopupObject>()!.subject);

        // This object stands in the scene but not under the canvas, so Copies still sees one
        // popup, and the manager must keep the instance it had.
        Engine.Scenes.Active.CreateObject("popupPlain(Clone)");
        manager.OpenPopup(Plain);
        Assert.Same(opened, manager.instance);
        Assert.Equal(1, Copies("popupPlain"));
        manager.SetPopupSubject("circuit");
        Assert.Equal("circuit", opened.GetComponent<PopupObject>()!.subject);

        opened.Destroy();
        Host.Run(1);
        manager.SetPopupSubject("tuning"); // the copy is gone: nothing happens
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_resumes_only_a_paused_game(bool paused)
    {
        manager.OpenPopup(Plain);
        if (paused) SessionState.Pause();
        // The value 0.5 tells "left alone" from "set back to normal": closing takes a paused game
        // from 0 to 1, while a running one must stay at 0.5 and not jump to 1.
        Engine.Time.TimeScale = paused ? 0f : 0.5f; // a running game keeps its own time scale
        manager.instance!.GetComponent<PopupObject>()!.ClosePopup();
        Host.Run(1);
        Assert.Equal(paused ? 1f : 0.5f, Engine.Time.TimeScale);
        Assert.False(SessionState.paused);
        Assert.Equal(0, Copies("popupPlain"));
    }

    [Fact]
    public void The_loading_popup_is_found_by_the_template_s_name_and_opens_again_once_closed()
    {
        manager.DestroyPopupLoading(); // none open: nothing happens
        manager.CreatePopupLoading();
        // The second call must find the open copy by its name and add nothing, so the count stays
        // at 1.
        manager.CreatePopupLoading();
        Assert.Equal(1, Copies("popupLoading"));
        manager.DestroyPopupLoading();
        Host.Run(1);
        Assert.Equal(0, Copies("popupLoading"));
        manager.CreatePopupLoading();
        Assert.Equal(1, Copies("popupLoading"));
    }

    [Fact]
    public void The_hacked_popup_pauses_the_game()
    {
        manager.CreatePopupHacked();
        Assert.Equal(1, Copies("popupPlain"));
        Assert.Equal((0f, true), (Engine.Time.TimeScale, SessionState.paused));
    }
}
