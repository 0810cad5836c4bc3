/*
 * Checks that a RectTransform's drawn rectangle, hit area and screen position agree once the
 * canvas is scaled to the window. Each test builds its elements in a UiFixture callback, which has
 * run, along with one frame, by the time the constructor returns. Expected values are canvas units
 * multiplied by the scale, with y growing upwards from the bottom of the screen.
 */
using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Tests.Platform.Ui;

public class LayoutTests
{
    // The canvas blends the width and height ratios half and half in log space: their geometric mean.
    static float ExpectedScale(float w, float h) => MathF.Sqrt(w / 1280f * (h / 720f));

    /// <summary>
    /// The scales are 1, 1.5 and about 0.72. The last window has a different aspect ratio, so width
    /// and height ratios disagree and the blend matters.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(1920f, 1080f)]
    [InlineData(800f, 600f)]
    public void Anchored_elements_hit_where_they_are_drawn_at_any_window_size(float w, float h)
    {
        RectTransform corner = null!, stretched = null!;
        var ui = new UiFixture((scene, canvas) =>
        {
            corner = Element(canvas, "corner", TopRight, new Vector2(-20f, -20f), new Vector2(100f, 40f));
            stretched = Area(canvas, "band", new Vector2(0f, 0f), new Vector2(1f, 0.25f), inset: 10f);
        }, w, h);
        float s = ExpectedScale(w, h);

        var r = corner.GetWorldRect();
        // The left edge lies 20 + 100 units from the right of the window and the bottom edge 20 +
        // 40 units from its top: 1160 and 660 at 1280 by 720.
        Assert.Equal(w - 120f * s, r.X, 2);
        Assert.Equal(h - 60f * s, r.Y, 2);
        Assert.Equal(100f * s, r.Width, 2);
        Assert.True(corner.Contains(new Vector2(w - 21f * s, h - 21f * s)));
        Assert.False(corner.Contains(new Vector2(w - 19f * s, h - 30f * s)));
        Assert.False(corner.Contains(new Vector2(w - 50f * s, h - 61f * s)));

        // The band covers the bottom quarter of the screen, 10 units in from every side.
        Assert.True(stretched.Contains(new Vector2(11f * s, 11f * s)));
        Assert.True(stretched.Contains(new Vector2(w - 11f * s, h * 0.25f - 11f * s)));
        Assert.False(stretched.Contains(new Vector2(9f * s, h * 0.1f)));
        Assert.False(stretched.Contains(new Vector2(w * 0.5f, h * 0.25f - 9f * s)));

        Assert.True(corner.ScreenToLocal(new Vector2(w - 20f * s, h - 20f * s), out var local));
        Assert.Equal(Vector2.Zero, local, new Tolerance(0.01f));   // the pivot is the top-right corner
    }

    [Fact]
    public void Rotation_and_scale_of_the_transform_turn_the_hit_area_about_the_pivot()
    {
        RectTransform needle = null!;
        var ui = new UiFixture((scene, canvas) =>
        {
            needle = Element(canvas, "needle", Center, Vector2.Zero, new Vector2(10f, 100f), new Vector2(0.5f, 0f));
            needle.Transform.Rotation = Transform.FromEuler(0f, 0f, 90f);   // counter-clockwise: it now points left
        });
        var pivot = new Vector2(640f, 360f);
        Assert.True(needle.Contains(pivot + new Vector2(-80f, 0f)));
        Assert.False(needle.Contains(pivot + new Vector2(80f, 0f)));
        Assert.False(needle.Contains(pivot + new Vector2(0f, 80f)));

        // No frame runs between this change and the checks, so Contains must use the current
        // transform. The needle's reach drops from 100 to 50, which leaves 80 outside and 45
        // inside.
        needle.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        Assert.False(needle.Contains(pivot + new Vector2(-80f, 0f)));
        Assert.True(needle.Contains(pivot + new Vector2(-45f, 0f)));
    }

    [Fact]
    public void A_plain_object_between_elements_does_not_lose_the_canvas_scale()
    {
        RectTransform inner = null!;
        var ui = new UiFixture((scene, canvas) =>
        {
            var holder = scene.CreateObject("popup(Clone)", canvas.Transform);   // no rectangle of its own
            inner = Element(holder, "ok", BottomLeft, new Vector2(10f, 10f), new Vector2(100f, 50f));
        }, 1920f, 1080f);
        // The scale is 1.5 here, so offset 10 becomes 15 and size 100 by 50 becomes 150 by 75.
        Assert.Equal(new UiRect(15f, 15f, 150f, 75f), inner.GetWorldRect());
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_pivot_there()
    {
        RectTransform button = null!;
        var ui = new UiFixture((scene, canvas) =>
        {
            var panel = Element(canvas, "panel", BottomLeft, new Vector2(100f, 50f), new Vector2(400f, 300f));
            button = Element(panel.Owner, "reverse", Center, new Vector2(30f, 0f), new Vector2(80f, 80f));
        }, 1920f, 1080f);
        var before = button.ScreenPosition;
        button.ScreenPosition = before - new Vector2(100f, 0f);
        Assert.Equal(before - new Vector2(100f, 0f), button.ScreenPosition, new Tolerance(0.01f));
        // The setter takes pixels but stores canvas units: 100 pixels are 66.67 units at scale
        // 1.5, so the offset goes from 30 to about -36.67.
        Assert.Equal(30f - 100f / 1.5f, button.AnchoredPosition.X, 3);
    }

    sealed class Tolerance(float within) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= within;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and a constant is the simple way to
        /// keep that rule for a distance comparison.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
