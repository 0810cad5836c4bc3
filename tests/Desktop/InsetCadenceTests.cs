using System.Numerics;
using CityCircuit.Desktop.Rendering;

namespace CityCircuit.Tests.Desktop;

public class InsetCadenceTests
{
    // A map camera 100 m over the ground looking straight down, north up, 200 px square: 2 px a metre on the ground.
    static InsetPose Over(Vector3 eye, int size = 200) =>
        new(eye, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY, size, size, FocalPixels: 200f, GroundDepth: 100f);

    static readonly Vector3 Start = new(10f, 100f, 20f);

    [Fact]
    public void A_still_camera_is_drawn_again_every_few_frames_and_shown_unslid_between()
    {
        var cadence = new InsetCadence(every: 3, margin: 12);
        var redrawn = new List<int>();
        for (int frame = 0; frame < 10; frame++)
        {
            if (cadence.Next(Over(Start), 0, out int x, out int y)) redrawn.Add(frame);
            Assert.Equal((0, 0), (x, y));
        }
        Assert.Equal(new[] { 0, 3, 6, 9 }, redrawn);
    }

    [Theory]
    // metres the camera moves east and north in a frame, the slide (px, x right, y up) on the frame after the redraw
    [InlineData(1.0f, 0f, -2, 0)]      // driving east: the streets slide west
    [InlineData(0f, 1.0f, 0, -2)]      // driving north: they slide south, down the picture
    [InlineData(-0.8f, 0.3f, 2, -1)]   // rounded to whole pixels, so the picture stays sharp
    public void Between_redraws_the_kept_picture_slides_against_the_travel(float east, float north, int slideX, int slideY)
    {
        var cadence = new InsetCadence(every: 3, margin: 12);
        Assert.True(cadence.Next(Over(Start), 0, out _, out _));
        Assert.False(cadence.Next(Over(Start + new Vector3(east, 0f, north)), 0, out int x, out int y));
        Assert.Equal((slideX, slideY), (x, y));
    }

    [Theory]
    [InlineData("a jump past the margin")]
    [InlineData("a resized view")]
    [InlineData("a turned camera")]
    [InlineData("a climb that changes the scale")]
    [InlineData("new scenery")]
    public void What_a_slide_cannot_show_is_drawn_again_at_once(string change)
    {
        var (next, sceneStamp) = change switch
        {
            "a jump past the margin" => (Over(Start + new Vector3(6.5f, 0f, 0f)), 0),
            "a resized view" => (Over(Start, size: 180), 0),
            "a turned camera" => (Over(Start) with { Up = Vector3.Normalize(new Vector3(0.05f, 0f, 1f)), Right = Vector3.Normalize(new Vector3(1f, 0f, -0.05f)) }, 0),
            "a climb that changes the scale" => (Over(Start + new Vector3(0f, 3f, 0f)), 0),
            _ => (Over(Start), 1),
        };
        var cadence = new InsetCadence(every: 3, margin: 12);
        Assert.True(cadence.Next(Over(Start), 0, out _, out _));
        Assert.True(cadence.Next(next, sceneStamp, out int x, out int y), change);
        Assert.Equal((0, 0), (x, y));
        // and the new picture is the one kept from then on
        Assert.False(cadence.Next(next, sceneStamp, out _, out _), change);
    }

    [Fact]
    public void A_forgotten_picture_is_drawn_again_on_the_next_frame()
    {
        var cadence = new InsetCadence(every: 3, margin: 12);
        cadence.Next(Over(Start), 0, out _, out _);
        cadence.Invalidate();
        Assert.True(cadence.Next(Over(Start), 0, out _, out _));
    }
}
