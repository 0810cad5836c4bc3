using System.Numerics;

namespace CityCircuit.Desktop.Rendering;

/// <summary>Where an inset camera looks from and how its picture maps metres to pixels.</summary>
/// <param name="FocalPixels">Pixels that one metre covers one metre in front of the eye.</param>
/// <param name="GroundDepth">Metres along <paramref name="Forward"/> from the eye to the ground it looks at.</param>
readonly record struct InsetPose(Vector3 Eye, Vector3 Right, Vector3 Up, Vector3 Forward, int Width, int Height, float FocalPixels, float GroundDepth);

/// <summary>
/// When an inset view (the map in a corner) is drawn again, and how far its kept picture slides meanwhile.
/// The picture is drawn <see cref="Margin"/> pixels wider on each side than the view and redrawn every
/// <see cref="Every"/> frames; between redraws the camera's travel is turned into a whole-pixel slide of the
/// kept picture at ground depth, so the streets move smoothly under a car that is drawn every frame. A turn,
/// a new size, a jump past the margin or new scenery redraws at once.
/// </summary>
sealed class InsetCadence
{
    public int Every { get; }
    public int Margin { get; }

    InsetPose drawn;
    int age, stamp;
    bool valid;

    public InsetCadence(int every, int margin)
    {
        Every = Math.Max(1, every);
        Margin = Math.Max(0, margin);
    }

    /// <summary>Forgets the kept picture: the next frame draws it again.</summary>
    public void Invalidate() => valid = false;

    /// <summary>
    /// True when this frame must draw the picture again (and it is then kept as drawn from <paramref name="pose"/>);
    /// otherwise the kept picture is shown slid by (<paramref name="slideX"/>, <paramref name="slideY"/>) pixels,
    /// x to the right and y up. <paramref name="sceneStamp"/> changes when the scenery does.
    /// </summary>
    public bool Next(in InsetPose pose, int sceneStamp, out int slideX, out int slideY)
    {
        slideX = slideY = 0;
        if (valid && ++age < Every && sceneStamp == stamp && SameView(pose))
        {
            Vector3 moved = pose.Eye - drawn.Eye;
            float pixelsPerMetre = drawn.FocalPixels / MathF.Max(drawn.GroundDepth, 1e-3f);
            // the world slides opposite to the camera
            slideX = (int)MathF.Round(-Vector3.Dot(moved, drawn.Right) * pixelsPerMetre);
            slideY = (int)MathF.Round(-Vector3.Dot(moved, drawn.Up) * pixelsPerMetre);
            // climbing or sinking changes the scale, which a slide cannot show
            float depthChange = MathF.Abs(Vector3.Dot(moved, drawn.Forward)) / MathF.Max(drawn.GroundDepth, 1e-3f);
            if (Math.Abs(slideX) <= Margin && Math.Abs(slideY) <= Margin && depthChange * Math.Max(pose.Width, pose.Height) < 1f) return false;
            slideX = slideY = 0;
        }
        drawn = pose;
        stamp = sceneStamp;
        age = 0;
        valid = true;
        return true;
    }

    bool SameView(in InsetPose pose) =>
        pose.Width == drawn.Width && pose.Height == drawn.Height && pose.FocalPixels == drawn.FocalPixels
        && Vector3.Dot(pose.Forward, drawn.Forward) > 0.99999f && Vector3.Dot(pose.Up, drawn.Up) > 0.99999f;
}
