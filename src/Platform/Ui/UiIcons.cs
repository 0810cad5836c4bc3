/*
 * Draws each icon with a few painter calls for filled shapes, lines and arcs, so it scales with
 * its element and needs no texture. Paint fits a square to the rectangle and the switch draws in
 * fractions of it, with y up; line widths and corner radii are multiplied by the same side to keep
 * proportions. Arrow turns one shape to serve four directions. Nothing is kept between calls.
 */
using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Platform.Ui;

public enum UiIcon
{
    /// <summary>
    /// Stays first so that it is the enum's default: an image whose icon was never set then paints
    /// as a plain rectangle.
    /// </summary>
    None,
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown,
    Pause, Play, Camera, Gear, HandBrake, Reset, Close, Check, Lock,
}

/// <summary>The interface's icons, drawn from simple shapes into the largest square that fits the rectangle.</summary>
public static class UiIcons
{
    public static void Paint(IUiPainter p, UiIcon icon, UiRect rect, Color c)
    {
        float s = MathF.Min(rect.Width, rect.Height);
        var box = new Box(rect.Center, s);
        switch (icon)
        {
            case UiIcon.ArrowRight: Arrow(p, box, 0f, c); break;
            case UiIcon.ArrowUp: Arrow(p, box, 90f, c); break;
            case UiIcon.ArrowLeft: Arrow(p, box, 180f, c); break;
            case UiIcon.ArrowDown: Arrow(p, box, 270f, c); break;
            case UiIcon.Pause:
                p.FillRect(box.Rect(-0.3f, -0.36f, 0.21f, 0.72f), c, s * 0.04f);
                p.FillRect(box.Rect(0.09f, -0.36f, 0.21f, 0.72f), c, s * 0.04f);
                break;
            case UiIcon.Play:
                p.FillTriangle(box.P(-0.26f, -0.38f), box.P(0.4f, 0f), box.P(-0.26f, 0.38f), c);
                break;
            case UiIcon.Camera:
                p.StrokeRect(box.Rect(-0.44f, -0.3f, 0.88f, 0.58f), c, s * 0.08f, s * 0.1f);
                p.FillRect(box.Rect(-0.16f, 0.27f, 0.32f, 0.12f), c, s * 0.03f);
                p.StrokeArc(box.P(0f, -0.01f), s * 0.15f, s * 0.07f, 0f, 360f, c);
                p.FillCircle(box.P(0.29f, 0.16f), s * 0.04f, c);
                break;
            case UiIcon.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Eight teeth, 45 degrees apart, start at 0.24, just inside the ring's radius
                    // of 0.25, so the ring drawn next covers their inner ends.
                    p.Line(box.P(dir.X * 0.24f, dir.Y * 0.24f), box.P(dir.X * 0.45f, dir.Y * 0.45f), s * 0.15f, c);
                }
                p.StrokeArc(box.P(0f, 0f), s * 0.25f, s * 0.14f, 0f, 360f, c);
                break;
            case UiIcon.HandBrake:
                p.StrokeArc(box.P(0f, 0f), s * 0.28f, s * 0.07f, 0f, 360f, c);
                // The two side arcs span 100 degrees each, centred on 180 and 0 degrees, which
                // keeps the icon symmetrical.
                p.StrokeArc(box.P(0f, 0f), s * 0.43f, s * 0.06f, 130f, 230f, c);
                p.StrokeArc(box.P(0f, 0f), s * 0.43f, s * 0.06f, -50f, 50f, c);
                p.Line(box.P(0f, 0.16f), box.P(0f, -0.04f), s * 0.08f, c);
                p.FillCircle(box.P(0f, -0.13f), s * 0.045f, c);
                break;
            case UiIcon.Reset:
                p.StrokeArc(box.P(0f, 0f), s * 0.3f, s * 0.09f, 60f, 330f, c);
                {
                    float a = 60f * MathF.PI / 180f;
                    var end = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.3f;
                    var along = new Vector2(-MathF.Sin(a), MathF.Cos(a));   // the arc's direction at its start
                    var outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // The tip points back against the arc, clockwise into the open quarter between
                    // 330 and 60 degrees: the base is centred near (0.15, 0.26) and the tip lands
                    // near (0.32, 0.16).
                    p.FillTriangle(box.P(end + outward * 0.14f), box.P(end - outward * 0.14f), box.P(end - along * 0.2f), c);
                }
                break;
            case UiIcon.Close:
                p.Line(box.P(-0.3f, -0.3f), box.P(0.3f, 0.3f), s * 0.12f, c);
                p.Line(box.P(-0.3f, 0.3f), box.P(0.3f, -0.3f), s * 0.12f, c);
                break;
            case UiIcon.Check:
                p.Line(box.P(-0.34f, 0.02f), box.P(-0.1f, -0.24f), s * 0.12f, c);
                // Starts 0.04 left of the first stroke's end so the two overlap at the corner.
                p.Line(box.P(-0.14f, -0.24f), box.P(0.36f, 0.3f), s * 0.12f, c);
                break;
            case UiIcon.Lock:
                p.FillRect(box.Rect(-0.3f, -0.4f, 0.6f, 0.45f), c, s * 0.06f);
                p.StrokeArc(box.P(0f, 0.08f), s * 0.2f, s * 0.08f, 0f, 180f, c);
                // The legs run from the half circle's ends down to 0.03, below the body's top edge
                // at 0.05, so no gap shows.
                p.Line(box.P(-0.2f, 0.08f), box.P(-0.2f, 0.03f), s * 0.08f, c);
                p.Line(box.P(0.2f, 0.08f), box.P(0.2f, 0.03f), s * 0.08f, c);
                break;
        }
    }

    static void Arrow(IUiPainter p, Box box, float degrees, Color c)
    {
        float a = degrees * MathF.PI / 180f;
        var rot = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Rotates a point of the right-pointing arrow counterclockwise about the centre; at 90
        // degrees the tip (0.44, 0) becomes (0, 0.44).
        Vector2 R(float x, float y) => box.P(x * rot.X - y * rot.Y, x * rot.Y + y * rot.X);
        p.FillTriangle(R(0.02f, 0.38f), R(0.44f, 0f), R(0.02f, -0.38f), c);
        // The shaft is two triangles because a UiRect carries no angle; it reaches 0.04, past the
        // head's base at 0.02, to hide the seam.
        p.FillTriangle(R(-0.4f, 0.12f), R(0.04f, 0.12f), R(0.04f, -0.12f), c);
        p.FillTriangle(R(-0.4f, 0.12f), R(0.04f, -0.12f), R(-0.4f, -0.12f), c);
    }

    /// <summary>A square of side <c>Side</c> around <c>Center</c>, addressed in −0.5..0.5.</summary>
    readonly record struct Box(Vector2 Center, float Side)
    {
        public Vector2 P(float x, float y) => Center + new Vector2(x, y) * Side;
        public Vector2 P(Vector2 v) => Center + v * Side;
        /// <summary>
        /// The first pair is the lower-left corner, not the centre: with side 40 around (50, 20),
        /// Rect(-0.3, -0.36, 0.21, 0.72) starts at (38, 5.6) and measures 8.4 by 28.8.
        /// </summary>
        public UiRect Rect(float x, float y, float w, float h) => new(Center.X + x * Side, Center.Y + y * Side, w * Side, h * Side);
    }
}
