using CityCircuit.Platform.Core;
using CityCircuit.Platform.Audio;

namespace CityCircuit.Game.Content;

/// <summary>
/// The car's sounds, synthesised once per run: the engine's idle, low and high layers and the tyre
/// sounds are seamless loops (every tone a whole number of cycles per loop, noise cross-faded over its
/// seam), the gear change and the turbo's blow-off are one-shots. Mono, 22.05 kHz.
/// </summary>
public static class EngineSounds
{
    public const int Rate = 22050;

    static readonly Lazy<AudioClip> idle = new(() => new AudioClip("engine idle", Engine(36, 1.4f, 0.25f, 7), Rate));
    static readonly Lazy<AudioClip> low = new(() => new AudioClip("engine low", Engine(58, 1.1f, 0.35f, 11), Rate));
    static readonly Lazy<AudioClip> high = new(() => new AudioClip("engine high", Engine(112, 0.8f, 0.5f, 23), Rate));
    static readonly Lazy<AudioClip> gearSwitch = new(() => new AudioClip("gear switch", GearSwitch(), Rate));
    static readonly Lazy<AudioClip> turbo = new(() => new AudioClip("turbo", Turbo(), Rate));
    static readonly Lazy<AudioClip> streetSkid = new(() => new AudioClip("skid street", Skid(), Rate));
    static readonly Lazy<AudioClip> streetRoll = new(() => new AudioClip("roll street", Noise(3, 0.02f, 0.18f, 0.35f, 0f), Rate));
    static readonly Lazy<AudioClip> grassSkid = new(() => new AudioClip("skid grass", Noise(5, 0.25f, 0.55f, 0.6f, 0.7f), Rate));
    static readonly Lazy<AudioClip> grassRoll = new(() => new AudioClip("roll grass", Noise(7, 0.06f, 0.3f, 0.45f, 0.45f), Rate));

    public static AudioClip Idle => idle.Value;
    public static AudioClip Low => low.Value;
    public static AudioClip High => high.Value;
    public static AudioClip GearSwitchClip => gearSwitch.Value;
    public static AudioClip TurboClip => turbo.Value;
    public static AudioClip StreetSkid => streetSkid.Value;
    public static AudioClip StreetRoll => streetRoll.Value;
    public static AudioClip GrassSkid => grassSkid.Value;
    public static AudioClip GrassRoll => grassRoll.Value;

    /// <summary>
    /// One engine layer: firing pulses at <paramref name="firing"/> Hz (harmonics falling off by
    /// <paramref name="rolloff"/>), a lumpy beat at <paramref name="lumpHz"/> Hz and a breath of intake noise.
    /// </summary>
    internal static float[] Engine(int firing, float rolloff, float noise, int lumpHz)
    {
        int n = Rate; // one second: every whole-hertz tone closes its loop
        var s = new float[n];
        var random = new GameRandom(firing);
        const int harmonics = 14;
        var phase = new float[harmonics];
        var amp = new float[harmonics];
        for (int h = 0; h < harmonics; h++)
        {
            phase[h] = random.Value * MathF.Tau;
            amp[h] = MathF.Pow(h + 1, -rolloff) * (h % 2 == 1 ? 0.8f : 1f);
        }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float lump = 0.8f + 0.2f * MathF.Sin(MathF.Tau * lumpHz * t) + 0.1f * MathF.Sin(MathF.Tau * (lumpHz * 2 + 1) * t);
            float v = 0f;
            for (int h = 0; h < harmonics; h++) v += amp[h] * MathF.Sin(MathF.Tau * firing * (h + 1) * t + phase[h]);
            // Half a firing frequency gives the uneven cylinder feel.
            v += 0.35f * MathF.Sin(MathF.Tau * (firing / 2) * t);
            s[i] = v * lump;
        }
        var hiss = Loop(LowPass(White(n + n / 8, firing + 1), 0.25f), n / 8);
        for (int i = 0; i < n; i++) s[i] += hiss[i] * noise * 2.5f;
        return Normalise(s, 0.8f);
    }

    /// <summary>A gear change: a dull clunk and a short mechanical click.</summary>
    static float[] GearSwitch()
    {
        var s = new float[Rate / 4];
        var click = LowPass(White(s.Length, 3), 0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float thump = MathF.Exp(-t * 30f) * MathF.Sin(MathF.Tau * (90f - 120f * t) * t);
            float tick = MathF.Exp(-t * 180f) * click[i];
            s[i] = 0.9f * thump + 0.6f * tick;
        }
        return Normalise(s, 0.7f);
    }

    /// <summary>The turbo's blow-off: a falling whistle over a rush of air.</summary>
    static float[] Turbo()
    {
        var s = new float[(int)(Rate * 0.7f)];
        var air = HighPass(White(s.Length, 4), 0.3f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.02f) * MathF.Exp(-t * 5f);
            phase += Math.Tau * (2600f - 1800f * t) / Rate;
            s[i] = env * (0.5f * air[i] + 0.25f * (float)Math.Sin(phase));
        }
        return Normalise(s, 0.6f);
    }

    /// <summary>A tyre squeal on tarmac: a wavering tone with harmonics and scrub noise.</summary>
    static float[] Skid()
    {
        int n = Rate;
        var s = new float[n];
        var scrub = Loop(HighPass(White(n + n / 8, 5), 0.5f), n / 8);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Whole-hertz carrier and wobble rates, so the loop closes without a click.
            float wobble = 18f * MathF.Sin(MathF.Tau * 6 * t) + 9f * MathF.Sin(MathF.Tau * 11 * t);
            float w = MathF.Tau * 960 * t + wobble / 6f;
            float tone = MathF.Sin(w) + 0.4f * MathF.Sin(2f * w) + 0.15f * MathF.Sin(3f * w);
            float beat = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 4 * t);
            s[i] = 0.55f * tone * beat + 0.3f * scrub[i];
        }
        return Normalise(s, 0.7f);
    }

    /// <summary>
    /// Rolling or sliding noise: white noise smoothed by <paramref name="lowPass"/>, with crackle
    /// (<paramref name="grit"/>, 0..1) for loose ground, looped seamlessly over one second.
    /// </summary>
    internal static float[] Noise(int seed, float grit, float lowPass, float level, float crackle)
    {
        int n = Rate, fade = n / 8;
        var raw = LowPass(White(n + fade, seed), lowPass);
        var random = new GameRandom(seed * 7 + 1);
        for (int i = 0; i < raw.Length; i++)
        {
            if (random.Value < grit * 0.01) raw[i] += (random.Value * 2f - 1f) * 4f * crackle;
        }
        var looped = Loop(LowPass(raw, 0.6f), fade);
        return Normalise(looped, level);
    }

    static float[] White(int n, int seed)
    {
        var random = new GameRandom(seed);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (random.Value * 2f - 1f);
        return s;
    }

    /// <summary>Folds the last <paramref name="fade"/> samples over the first ones, so the result loops without a seam.</summary>
    internal static float[] Loop(float[] s, int fade)
    {
        int n = s.Length - fade;
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i < fade)
            {
                float k = i / (float)fade;
                result[i] = s[i] * MathF.Sqrt(k) + s[n + i] * MathF.Sqrt(1f - k);
            }
            else result[i] = s[i];
        }
        return result;
    }

    static float[] LowPass(float[] s, float k)
    {
        float y = 0f;
        var r = new float[s.Length];
        for (int i = 0; i < s.Length; i++) r[i] = y += k * (s[i] - y);
        return r;
    }

    static float[] HighPass(float[] s, float k)
    {
        var low = LowPass(s, k);
        for (int i = 0; i < s.Length; i++) low[i] = s[i] - low[i];
        return low;
    }

    static float[] Normalise(float[] s, float peak)
    {
        float max = 1e-6f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
