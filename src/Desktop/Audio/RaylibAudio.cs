using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CityCircuit.Platform.Core;
using Raylib_cs;

namespace CityCircuit.Desktop.Audio;

/// <summary>
/// The desktop sound output: one stereo float stream whose callback, on raylib's audio thread, asks the
/// <see cref="SoftMixer"/> for the mix of every playing source. Without an audio device it logs one
/// line and makes no further raylib audio calls.
/// </summary>
sealed unsafe class RaylibAudio : IDisposable
{
    public const int SampleRate = 44100;

    // raylib's callback carries no user pointer, so the one mixer it reads is static
    static readonly SoftMixer Mixer = new(SampleRate);

    AudioStream stream;
    bool ready;

    public static RaylibAudio Start()
    {
        var audio = new RaylibAudio();
        if (!MayHaveDevice())
        {
            Log.Info("no audio device: the game runs without sound");
            return audio;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: the game runs without sound");
            return audio;
        }
        audio.stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(audio.stream, &Fill);
        Raylib.PlayAudioStream(audio.stream);
        audio.ready = true;
        return audio;
    }

    /// <summary>
    /// On Linux without a sound card and without a sound server, opening the device only makes the
    /// sound library print errors, so it is not tried. Elsewhere the device is simply tried.
    /// </summary>
    static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("PULSE_SERVER") != null) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Reads the engine's sources; call once per frame after the engine's frame.</summary>
    public void Update(Engine engine)
    {
        if (ready) Mixer.Update(engine);
    }

    /// <summary>Audio thread, raylib's mixer lock held: no raylib calls, no exceptions, no allocation.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames) => Mixer.Mix(new Span<float>(buffer, (int)frames * 2));

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        Mixer.Clear();
    }
}
