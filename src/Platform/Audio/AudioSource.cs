using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Audio;

/// <summary>
/// Plays a clip at its object's position. The game sets volume and pitch as often as it likes (every
/// physics step for an engine); a backend reads the source every frame and mixes it. With
/// <see cref="SpatialBlend"/> 1 the sound fades with the distance to the listener between
/// <see cref="MinDistance"/> and <see cref="MaxDistance"/> and pans to its side.
/// </summary>
public sealed class AudioSource : Component
{
    float pitch = 1f;
    float volume = 1f;

    public AudioClip? Clip { get; set; }
    public AudioMixerGroup? Output { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public bool Mute { get; set; }
    /// <summary>0 flat (interface sounds) .. 1 fully positioned in the world.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 5f;
    public float MaxDistance { get; set; } = 150f;

    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed: 2 is an octave up. Kept within 0.05..4.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
    }

    public bool IsPlaying { get; private set; }
    /// <summary>Position in seconds within the clip; the backend advances it.</summary>
    public float PlaybackTime { get; set; }
    /// <summary>Counts calls of <see cref="Play"/>, so a backend sees a restart of a playing sound.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        PlaybackTime = 0f;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        PlaybackTime = 0f;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Called by the backend when a clip that does not loop has played to its end.</summary>
    public void Finished()
    {
        IsPlaying = false;
        PlaybackTime = 0f;
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisabled() => IsPlaying = false;
}
