using System.Numerics;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;

namespace CityCircuit.Desktop.Audio;

/// <summary>
/// Mixes the engine's audio sources into interleaved stereo floats, in plain code so it can be tested
/// without a device. <see cref="Update"/> runs on the main thread once per frame: it reads each source's
/// clip, play state, pitch, volume, mixer group and position and works out its gain per ear (spatial
/// sources fade with the distance to the listener and pan to its side). <see cref="Mix"/> runs on the
/// audio thread: it resamples every playing clip at its pitch, wrapping loops inside the buffer so they
/// are seamless. A short lock hands the voices between the two; neither side allocates in steady state.
/// </summary>
sealed class SoftMixer
{
    public const int MaxVoices = 64;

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

    readonly object gate = new();
    readonly Voice[] voices = new Voice[MaxVoices];
    readonly List<AudioSource> sources = new();
    readonly Dictionary<AudioSource, int> slots = new(ReferenceEqualityComparer.Instance);
    long frame;

    public SoftMixer(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }
    public float MasterGain { get; set; } = 0.8f;

    public int PlayingVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                for (int s = 0; s < MaxVoices; s++) if (voices[s].Playing) n++;
                return n;
            }
        }
    }

    public void Update(Engine engine)
    {
        frame++;
        engine.FindAll(sources);
        var listener = engine.FindFirst<AudioListener>();
        Vector3 ear = listener?.Transform.Position ?? Vector3.Zero;
        Vector3 right = listener?.Transform.Right ?? Vector3.UnitX;

        lock (gate)
        {
            for (int i = 0; i < sources.Count; i++)
            {
                var source = sources[i];
                bool wanted = source.IsPlaying && source.Clip != null && source.IsActiveAndEnabled;
                if (!slots.TryGetValue(source, out int slot))
                {
                    if (!wanted || (slot = FreeSlot()) < 0) continue;
                    slots[source] = slot;
                    voices[slot] = new Voice { Source = source, PlayCount = source.PlayCount - 1 };
                }
                ref var v = ref voices[slot];
                v.SeenFrame = frame;
                var clip = source.Clip;
                if (v.Ended)
                {
                    v.Ended = false;
                    if (v.PlayCount == source.PlayCount) source.Finished(); // not played again meanwhile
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
            // a voice whose source is gone, inactive or stopped is released
            for (int s = 0; s < MaxVoices; s++)
            {
                ref var v = ref voices[s];
                if (v.Source == null || (v.SeenFrame == frame && v.Playing)) continue;
                slots.Remove(v.Source);
                v = default;
            }
        }
    }

    int FreeSlot()
    {
        for (int s = 0; s < MaxVoices; s++) if (voices[s].Source == null) return s;
        return -1;
    }

    /// <summary>Gain per ear: volume × mixer group, faded by distance and panned by side for spatial sources.</summary>
    internal static void Gains(AudioSource source, Vector3 ear, Vector3 right, out float left, out float rightGain)
    {
        float gain = source.Mute ? 0f : source.Volume * (source.Output?.Gain ?? 1f);
        float blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
        float pan = 0f;
        if (blend > 0f)
        {
            Vector3 offset = source.Transform.Position - ear;
            float distance = offset.Length();
            float min = MathF.Max(0.01f, source.MinDistance), max = MathF.Max(min, source.MaxDistance);
            // inverse-distance fade past the near distance, reaching silence at the far one
            float fade = distance <= min ? 1f : distance >= max ? 0f : min / distance * (max - distance) / (max - min);
            gain *= 1f + (fade - 1f) * blend;
            if (distance > 0.001f) pan = Vector3.Dot(offset / distance, right) * blend;
        }
        float angle = (pan + 1f) * MathF.PI / 4f; // equal power, both ears at full gain in the centre
        left = gain * MathF.Min(1f, MathF.Cos(angle) * 1.4142135f);
        rightGain = gain * MathF.Min(1f, MathF.Sin(angle) * 1.4142135f);
    }

    /// <summary>Fills <paramref name="output"/> (left, right, left, right…) with the mix.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (gate)
        {
            for (int s = 0; s < MaxVoices; s++)
            {
                ref var v = ref voices[s];
                if (!v.Playing || v.Samples is not { Length: > 0 } samples) continue;
                int n = samples.Length;
                double pos = v.Position, step = v.Step;
                float gl = v.GainLeft * MasterGain, gr = v.GainRight * MasterGain;
                for (int i = 0; i < frames; i++)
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

    public void Clear()
    {
        lock (gate)
        {
            Array.Clear(voices);
            slots.Clear();
        }
    }
}
