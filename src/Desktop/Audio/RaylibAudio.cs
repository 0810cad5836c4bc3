using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using Raylib_cs;

namespace CityCircuit.Desktop.Audio;

/// <summary>
/// The desktop mixer: one stereo float stream whose callback, on raylib's audio thread, mixes every
/// playing <see cref="AudioSource"/> of the engine by resampling its clip at the source's pitch. Once per
/// frame, on the main thread, <see cref="Update"/> reads each source's clip, play state, pitch, volume,
/// mixer group and position, and works out its gain per ear: spatial sources fade with the distance to
/// the listener and pan to its side. Loops wrap inside the callback, so they are seamless. Without an
/// audio device the mixer logs one line and does nothing at all.
/// </summary>
sealed unsafe class RaylibAudio : IDisposable
{
    public const int SampleRate = 44100;
    const int MaxVoices = 64;

    struct Voice
    {
        public AudioSource? Source;
        public float[]? Samples;
        public double Position;   // in clip samples; advanced by the audio thread
        public double Step;       // clip samples per output frame
        public float GainLeft, GainRight;
        public bool Loop, Playing, Ended;
        public int PlayCount;
        public long SeenFrame;
    }

    static readonly object Gate = new();
    static readonly Voice[] Voices = new Voice[MaxVoices];
    static float masterGain = 0.8f;

    readonly List<AudioSource> sources = new();
    readonly Dictionary<AudioSource, int> slots = new(ReferenceEqualityComparer.Instance);
    AudioStream stream;
    bool ready;
    long frame;

    public bool IsReady => ready;

    public static RaylibAudio Start()
    {
        var audio = new RaylibAudio();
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

    /// <summary>Reads the engine's sources into the voices; call once per frame after the engine's frame.</summary>
    public void Update(Engine engine)
    {
        if (!ready) return;
        frame++;
        engine.FindAll(sources);
        var listener = engine.FindFirst<AudioListener>();
        Vector3 ear = listener?.Transform.Position ?? Vector3.Zero;
        Vector3 right = listener?.Transform.Right ?? Vector3.UnitX;

        lock (Gate)
        {
            for (int i = 0; i < sources.Count; i++)
            {
                var source = sources[i];
                bool wanted = source.IsPlaying && source.Clip != null && source.IsActiveAndEnabled;
                if (!slots.TryGetValue(source, out int slot))
                {
                    if (!wanted || (slot = FreeSlot()) < 0) continue;
                    slots[source] = slot;
                    Voices[slot] = new Voice { Source = source, PlayCount = source.PlayCount - 1 };
                }
                ref var v = ref Voices[slot];
                v.SeenFrame = frame;
                var clip = source.Clip;
                if (v.Ended)
                {
                    v.Ended = false;
                    if (v.PlayCount == source.PlayCount) source.Finished();
                    wanted = source.IsPlaying && clip != null;
                }
                if (v.PlayCount != source.PlayCount || !ReferenceEquals(v.Samples, clip?.Samples))
                {
                    v.PlayCount = source.PlayCount;
                    v.Samples = clip?.Samples;
                    v.Position = source.PlaybackTime * (clip?.SampleRate ?? SampleRate);
                }
                v.Playing = wanted;
                v.Loop = source.Loop;
                v.Step = clip == null ? 0 : source.Pitch * clip.SampleRate / (double)SampleRate;
                Gains(source, ear, right, out v.GainLeft, out v.GainRight);
                if (clip != null && v.Playing) source.PlaybackTime = (float)(v.Position / clip.SampleRate);
            }
            // voices whose source is gone, inactive or stopped for a whole frame are released
            for (int s = 0; s < MaxVoices; s++)
            {
                ref var v = ref Voices[s];
                if (v.Source == null || (v.SeenFrame == frame && v.Playing)) continue;
                slots.Remove(v.Source);
                v = default;
            }
        }
    }

    static int FreeSlot()
    {
        for (int s = 0; s < MaxVoices; s++) if (Voices[s].Source == null) return s;
        return -1;
    }

    static void Gains(AudioSource source, Vector3 ear, Vector3 right, out float left, out float rightGain)
    {
        float gain = source.Mute ? 0f : source.Volume * (source.Output?.Gain ?? 1f);
        float blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
        float pan = 0f;
        if (blend > 0f)
        {
            Vector3 offset = source.Transform.Position - ear;
            float distance = offset.Length();
            float min = MathF.Max(0.01f, source.MinDistance), max = MathF.Max(min, source.MaxDistance);
            float fade = distance <= min ? 1f : distance >= max ? 0f : min / distance * (1f - (distance - min) / (max - min) * 0.25f);
            gain *= 1f + (fade - 1f) * blend;
            if (distance > 0.001f) pan = Vector3.Dot(offset / distance, right) * blend;
        }
        float angle = (pan + 1f) * MathF.PI / 4f; // equal power, both ears at full gain in the centre
        left = gain * MathF.Min(1f, MathF.Cos(angle) * 1.4142135f);
        rightGain = gain * MathF.Min(1f, MathF.Sin(angle) * 1.4142135f);
    }

    /// <summary>Audio thread: mixes the voices into interleaved stereo. No raylib calls, no allocation.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        output.Clear();
        lock (Gate)
        {
            for (int s = 0; s < MaxVoices; s++)
            {
                ref var v = ref Voices[s];
                if (!v.Playing || v.Samples is not { Length: > 0 } samples) continue;
                int n = samples.Length;
                double pos = v.Position, step = v.Step;
                float gl = v.GainLeft * masterGain, gr = v.GainRight * masterGain;
                for (int i = 0; i < (int)frames; i++)
                {
                    if (pos >= n)
                    {
                        if (!v.Loop) { v.Playing = false; v.Ended = true; break; }
                        pos %= n;
                    }
                    int i0 = (int)pos;
                    int i1 = i0 + 1 < n ? i0 + 1 : v.Loop ? 0 : i0;
                    float frac = (float)(pos - i0);
                    float sample = samples[i0] + (samples[i1] - samples[i0]) * frac;
                    output[2 * i] += sample * gl;
                    output[2 * i + 1] += sample * gr;
                    pos += step;
                }
                v.Position = pos;
            }
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        lock (Gate)
        {
            Array.Clear(Voices);
            slots.Clear();
        }
    }
}
