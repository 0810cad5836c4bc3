using CityCircuit.Platform.Core;
using CityCircuit.Platform.Audio;

namespace CityCircuit.Game.Content;

/// <summary>
/// The five interface and game effects, synthesised once per run: a soft "click", a bright two-note
/// "coin", a cash-register "money", a race "start" horn and a noise "whoosh". Mono, 44.1 kHz.
/// </summary>
public static class Sounds
{
    public const int Rate = 44100;
    static readonly Lazy<AudioClip> click = new(() => new AudioClip("click", Click(), Rate));
    static readonly Lazy<AudioClip> coin = new(() => new AudioClip("coin", Coin(), Rate));
    static readonly Lazy<AudioClip> money = new(() => new AudioClip("money", Money(), Rate));
    static readonly Lazy<AudioClip> start = new(() => new AudioClip("start", Start(), Rate));
    static readonly Lazy<AudioClip> whoosh = new(() => new AudioClip("whoosh", Whoosh(), Rate));

    public static AudioClip ClickClip => click.Value;
    public static AudioClip CoinClip => coin.Value;
    public static AudioClip MoneyClip => money.Value;
    public static AudioClip StartClip => start.Value;
    public static AudioClip WhooshClip => whoosh.Value;

    /// <summary>A short muted tick: a falling sine with a breath of noise, 45 ms.</summary>
    static float[] Click()
    {
        var s = new float[Seconds(0.045f)];
        var noise = new GameRandom(11);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 110f) * Attack(t, 0.001f);
            phase += 2 * Math.PI * (1400 - 5000 * t) / Rate;
            s[i] = env * (0.55f * (float)Math.Sin(phase) + 0.12f * (noise.Value * 2f - 1f));
        }
        return LowPass(s, 0.35f);
    }

    /// <summary>Two bright notes, B5 then E6, with a few harmonics and a ringing tail.</summary>
    static float[] Coin()
    {
        var s = new float[Seconds(0.5f)];
        const float split = 0.075f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            bool first = t < split;
            float f = first ? 987.77f : 1318.51f;
            float local = first ? t : t - split;
            float env = (first ? MathF.Exp(-local * 12f) : MathF.Exp(-local * 7f)) * Attack(local, 0.002f);
            float w = 2 * MathF.PI * f * local;
            s[i] = 0.45f * env * (MathF.Sin(w) + 0.3f * MathF.Sin(2 * w) + 0.12f * MathF.Sin(3 * w));
        }
        return s;
    }

    /// <summary>A drawer's clack, then a bell of inharmonic partials: "ka-ching".</summary>
    static float[] Money()
    {
        var s = new float[Seconds(0.9f)];
        var noise = new GameRandom(23);
        float[] partials = [2093f, 2637f, 3520f, 4186f, 5274f];
        float[] weights = [1f, 0.7f, 0.5f, 0.35f, 0.25f];
        const float bellAt = 0.07f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float clack = t < bellAt ? MathF.Exp(-t * 60f) * (noise.Value * 2f - 1f) * 0.5f : 0f;
            float bell = 0f;
            if (t >= bellAt)
            {
                float local = t - bellAt;
                for (int p = 0; p < partials.Length; p++)
                    bell += weights[p] * MathF.Exp(-local * (4f + p * 1.5f)) * MathF.Sin(2 * MathF.PI * partials[p] * local);
                bell *= 0.22f * Attack(local, 0.002f);
            }
            s[i] = clack + bell;
        }
        return s;
    }

    /// <summary>A horn chord (A4 and C#5 in rich saw tones), soft-edged, 0.9 s.</summary>
    static float[] Start()
    {
        var s = new float[Seconds(0.9f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Attack(t, 0.03f) * Math.Clamp((0.9f - t) / 0.15f, 0f, 1f);
            float v = Saw(440f * t) + 0.8f * Saw(554.37f * t) + 0.3f * Saw(220f * t);
            s[i] = 0.22f * env * v;
        }
        return LowPass(s, 0.25f);
    }

    /// <summary>Noise through a sweeping low-pass, swelling and fading, 0.7 s.</summary>
    static float[] Whoosh()
    {
        var s = new float[Seconds(0.7f)];
        var noise = new GameRandom(37);
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float shape = MathF.Sin(MathF.PI * t / 0.7f);
            float cutoff = 0.02f + 0.18f * shape;
            y += cutoff * ((noise.Value * 2f - 1f) - y);
            s[i] = 1.6f * shape * shape * y;
        }
        return s;
    }

    static int Seconds(float seconds) => (int)(seconds * Rate);

    static float Attack(float t, float length) => t >= length ? 1f : t / length;

    static float Saw(float cycles) => 2f * (cycles - MathF.Floor(cycles)) - 1f;

    static float[] LowPass(float[] s, float k)
    {
        float y = 0f;
        for (int i = 0; i < s.Length; i++) s[i] = y += k * (s[i] - y);
        return s;
    }
}
