using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// What a backend draws the interface with. Every call is in the current element's local units
/// (origin at its pivot, y up); <see cref="SetTransform"/> says how those map to screen pixels
/// (origin lower left, y up). Calls arrive in draw order: later calls are on top.
/// </summary>
public interface IUiPainter
{
    void SetTransform(in Matrix3x2 localToScreen);
    void FillRect(UiRect rect, Color color, float cornerRadius = 0f);
    void StrokeRect(UiRect rect, Color color, float width, float cornerRadius = 0f);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>A ring segment from <paramref name="startDegrees"/> to <paramref name="endDegrees"/>, counter-clockwise from +x.</summary>
    void StrokeArc(Vector2 center, float radius, float width, float startDegrees, float endDegrees, Color color);
    void Line(Vector2 from, Vector2 to, float width, Color color);
    /// <summary>Draws <paramref name="uv"/> (0..1, origin lower left) of the texture into <paramref name="rect"/>.</summary>
    void DrawTexture(Texture texture, UiRect rect, UiRect uv, Color tint);
    /// <summary>One line of text whose top-left corner is at <paramref name="topLeft"/>.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, FontStyle style);
    /// <summary>Clips what follows to a screen rectangle (pixels, lower left origin) until <see cref="PopClip"/>.</summary>
    void PushClip(UiRect screenRect);
    void PopClip();
}
