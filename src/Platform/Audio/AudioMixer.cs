namespace CityCircuit.Platform.Audio;

/// <summary>A named group of the mixer; its volume (in decibels, 0 = unchanged) applies to every source routed to it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixerGroup? parent) { Name = name; Parent = parent; }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public float VolumeDb { get; set; }
    public bool Muted { get; set; }

    /// <summary>The linear gain of this group and its parents.</summary>
    public float Gain
    {
        get
        {
            float gain = Muted ? 0f : MathF.Pow(10f, Math.Clamp(VolumeDb, -80f, 20f) / 20f);
            if (VolumeDb <= -80f) gain = 0f;
            return Parent == null ? gain : gain * Parent.Gain;
        }
    }
}

/// <summary>
/// The game's mixer: a "Master" group with child groups, and exposed parameters that scenes set by name
/// (for instance "volume" in decibels, −80 to mute). An exposed parameter drives one group's volume.
/// </summary>
public sealed class AudioMixer
{
    readonly Dictionary<string, AudioMixerGroup> groups = new();
    readonly Dictionary<string, AudioMixerGroup> exposed = new();

    public AudioMixer()
    {
        Master = new AudioMixerGroup("Master", null);
        groups[Master.Name] = Master;
        Expose("volume", Master);
    }

    public AudioMixerGroup Master { get; }

    public AudioMixerGroup Group(string name)
    {
        if (!groups.TryGetValue(name, out var group)) groups[name] = group = new AudioMixerGroup(name, Master);
        return group;
    }

    public void Expose(string parameter, AudioMixerGroup group) => exposed[parameter] = group;

    public bool SetFloat(string parameter, float value)
    {
        if (!exposed.TryGetValue(parameter, out var group)) return false;
        group.VolumeDb = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        value = 0f;
        if (!exposed.TryGetValue(parameter, out var group)) return false;
        value = group.VolumeDb;
        return true;
    }
}
