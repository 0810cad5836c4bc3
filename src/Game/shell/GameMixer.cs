using CityCircuit.Platform.Audio;

namespace CityCircuit.Game.Shell;

/// <summary>The run's one mixer: the master group with the engines and the sound effects below it; the sound options set their volumes.</summary>
public static class GameMixer
{
    static AudioMixer mixer = Make();

    public static AudioMixer Mixer => mixer;
    public static AudioMixerGroup Master => mixer.Master;
    public static AudioMixerGroup Engine => mixer.Group("Engine");
    public static AudioMixerGroup Effects => mixer.Group("Effects");

    static AudioMixer Make()
    {
        var m = new AudioMixer();
        m.Expose("engineVolume", m.Group("Engine"));
        m.Expose("effectsVolume", m.Group("Effects"));
        return m;
    }

    internal static void ResetStatics() => mixer = Make();
}
