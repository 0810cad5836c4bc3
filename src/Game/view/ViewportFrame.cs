using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.View;

/// <summary>
/// Keeps a camera's viewport on the screen rectangle of its interface element, so a small view (the map
/// in a corner of the driving screen) sits exactly inside the frame the layout gives it at any window size.
/// </summary>
public sealed class ViewportFrame : Component
{
    public Camera? view;

    protected override void OnStart() => Place();
    protected override void OnFrame() => Place();

    void Place()
    {
        var rect = GetComponent<RectTransform>();
        if (view == null || rect == null) return;
        var screen = Input.ScreenSize;
        var r = rect.GetWorldRect();
        view.ViewportX = r.X / screen.X;
        view.ViewportY = r.Y / screen.Y;
        view.ViewportWidth = r.Width / screen.X;
        view.ViewportHeight = r.Height / screen.Y;
    }
}
