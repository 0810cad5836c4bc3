using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Shell;

/// <summary>
/// Plays the named sound effects of the menus and the game. One per run: the first one registers and
/// survives scene changes with its sources; a later one removes its own object.
/// </summary>
public sealed class AudioManager : Component
{
    public sealed class Sound
    {
        public string name = "";
        public AudioClip? clip;
        public float volume = 1f;
        public bool loop;
        public AudioSource? source;
    }

    public static AudioManager? instance;

    public Sound[] sounds = [];
    public AudioMixerGroup? mixerGroup;

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        if (Owner.Transform.Parent == null) Owner.KeepAlive();
        foreach (var sound in sounds)
        {
            sound.source = Owner.AddComponent(new AudioSource
            {
                Clip = sound.clip,
                Volume = sound.volume,
                Loop = sound.loop,
                Output = mixerGroup,
            });
        }
    }

    /// <summary>Starts every effect named <paramref name="name"/> from its beginning at <paramref name="pitch"/>.</summary>
    public void Play(string name, float pitch)
    {
        foreach (var sound in sounds)
        {
            if (sound.name != name || sound.source == null) continue;
            sound.source.Play();
            sound.source.Pitch = pitch;
        }
    }

    public void Stop(string name)
    {
        foreach (var sound in sounds)
            if (sound.name == name) sound.source?.Stop();
    }

    internal static void ResetStatics() => instance = null;
}
