/*
 * Plays clips through the software mixer on a headless engine and compares the stereo samples it
 * writes with values worked out from the clip. The constructor builds a scene with one listener
 * and one source. Play sets the source up and lets the mixer see it through Update, Mix then pulls
 * frames, and a further Update carries the position or the end of the clip back to the source.
 * Tests that mix therefore call Update after a change to the source and before the next Mix.
 */
using System.Numerics;
using CityCircuit.Desktop.Audio;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Desktop.Audio;

public sealed class SoftMixerTests
{
    /// <summary>
    /// Clips and mixer share this rate, so at pitch 1 each output frame uses one clip sample and
    /// lasts a millisecond.
    /// </summary>
    const int Rate = 1000;
    readonly HeadlessHost host;
    readonly SoftMixer mixer = new(Rate) { MasterGain = 1f };
    /// <summary>
    /// Set by the scene callback below while the constructor starts the host, so it is filled
    /// before a test body runs.
    /// </summary>
    AudioSource source = null!;
    SceneObject listener = null!;

    public SoftMixerTests()
    {
        host = new HeadlessHost(s => s.Register("t", scene =>
        {
            listener = scene.CreateObject("Ears");
            listener.AddComponent<AudioListener>();
            source = scene.CreateObject("Speaker").AddComponent(new AudioSource());
        }));
        host.Start("t");
        host.Run(1);
    }

    /// <summary>
    /// Sample i holds i / n, so a value heard tells the position read: 0.25 from Ramp(400) means
    /// sample 100.
    /// </summary>
    static AudioClip Ramp(int n) => new("ramp", Enumerable.Range(0, n).Select(i => i / (float)n).ToArray(), Rate);

    /// <summary>
    /// Whole periods only, so the last sample leads into the first without a jump when looped.
    /// </summary>
    static AudioClip Sine(int periods, int periodSamples) =>
        new("sine", Enumerable.Range(0, periods * periodSamples).Select(i => MathF.Sin(MathF.Tau * i / periodSamples) * 0.5f).ToArray(), Rate);

    float[] Mix(int frames)
    {
        // Two floats per frame: left at 2 * i, right at 2 * i + 1.
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    void Play(AudioClip clip, float pitch = 1f, bool loop = false)
    {
        source.Clip = clip;
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        mixer.Update(host.Engine);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_clip_plays_at_its_pitch_and_its_position_is_reported(float pitch)
    {
        Play(Ramp(400), pitch);
        var output = Mix(100);
        for (int i = 0; i < 100; i++)
        {
            // At pitch 2, frame 10 expects 20 / 400 = 0.05. At pitch 0.5, frame 1 falls between
            // two samples and expects 0.00125, which only interpolation gives within the
            // tolerance.
            float expected = i * pitch / 400f;
            Assert.Equal(expected, output[2 * i], 0.0001f);
            Assert.Equal(expected, output[2 * i + 1], 0.0001f);
        }
        mixer.Update(host.Engine);
        // The position counts clip time, not output time: 100 frames at pitch 2 are 0.2 s.
        Assert.Equal(100 * pitch / Rate, source.PlaybackTime, 0.0001f);
    }

    [Fact]
    public void A_loop_wraps_without_a_gap_across_any_buffer_size()
    {
        var clip = Sine(periods: 3, periodSamples: 40);
        Play(clip, loop: true);
        var heard = new List<float>();
        // The clip has 120 samples and the chunks add up to 310, so it wraps at 120 and 240, both
        // times in the middle of a chunk.
        foreach (int chunk in new[] { 37, 1, 113, 64, 95 })
        {
            var output = Mix(chunk);
            for (int i = 0; i < chunk; i++) heard.Add(output[2 * i]);
        }
        for (int i = 0; i < heard.Count; i++) Assert.Equal(clip.Samples[i % clip.Samples.Length], heard[i], 4);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_and_its_source_stops()
    {
        Play(Ramp(50));
        var output = Mix(80);
        Assert.Equal(0f, output[2 * 60]);
        mixer.Update(host.Engine);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, mixer.PlayingVoices);

        source.Play(); // and it can be played again from the start
        mixer.Update(host.Engine);
        // The ramp starts at 0, which silence would also give; the next frame's 1 / 50 proves that
        // the clip is playing.
        Assert.Equal(0f, Mix(1)[0]);
        Assert.Equal(1f / 50f, Mix(1)[0], 4);
    }

    [Fact]
    public void Volume_and_the_mixer_group_are_read_every_frame()
    {
        var mixerGroups = new AudioMixer();
        source.Output = mixerGroups.Group("Effects");
        Play(Sine(10, 20), loop: true);
        // 40 frames hold two whole periods, so the peak is caught wherever in the wave the mix
        // begins.
        float loud = Peak(Mix(40));

        source.Volume = 0.5f;
        mixer.Update(host.Engine);
        Assert.Equal(loud * 0.5f, Peak(Mix(40)), 3);

        // In decibels: 10^(-6.0206 / 20) is about 0.5, which multiplies the source's own 0.5 to
        // give 0.25.
        mixerGroups.SetFloat("volume", -6.0206f); // the master group: half again
        mixer.Update(host.Engine);
        Assert.Equal(loud * 0.25f, Peak(Mix(40)), 3);

        source.Output.Muted = true;
        mixer.Update(host.Engine);
        Assert.Equal(0f, Peak(Mix(40)));
    }

    static float Peak(float[] samples) => samples.Max(MathF.Abs);

    [Theory]
    [InlineData(0f, 3f, 1f, 1f)]           // in front, within the near distance: full and centred
    [InlineData(20f, 0f, 0f, 0.2241f)]     // to the right at 20 m: 5/20 of the gain, faded towards 150 m
    [InlineData(-20f, 0f, 0.2241f, 0f)]    // to the left
    [InlineData(0f, 200f, 0f, 0f)]         // past the far distance: silent
    public void Spatial_sources_fade_with_distance_and_pan_to_their_side(float x, float z, float left, float right)
    {
        // The expected 0.2241 equals 5 / 20 * (150 - 20) / (150 - 5).
        source.SpatialBlend = 1f;
        source.MinDistance = 5f;
        source.MaxDistance = 150f;
        source.Transform.Position = new Vector3(x, 0f, z);
        SoftMixer.Gains(source, Vector3.Zero, Vector3.UnitX, out float l, out float r);
        Assert.Equal(left, l, 0.001f);
        Assert.Equal(right, r, 0.001f);

        source.SpatialBlend = 0f; // flat: the position does not matter
        SoftMixer.Gains(source, Vector3.Zero, Vector3.UnitX, out l, out r);
        Assert.Equal(1f, l, 0.0001f);
        Assert.Equal(1f, r, 0.0001f);
    }

    [Fact]
    public void Playing_again_restarts_from_the_beginning()
    {
        Play(Ramp(400));
        // Moves on to sample 100, so without a restart the next frame would be 0.25 instead of 0.
        Mix(100);
        source.Play();
        mixer.Update(host.Engine);
        Assert.Equal(0f, Mix(1)[0]);
    }
}
