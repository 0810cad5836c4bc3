namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Picks the 3D render scale from the measured work time of recent frames, so that a frame fits its budget.
/// It judges a window of frames all drawn at the current scale (a trimmed mean, so one hitch moves nothing),
/// drops as soon as the window runs over the upper mark (by as much as the overrun asks, in steps of
/// <see cref="Step"/>) and climbs one step only after a longer stretch under the lower mark. Between the two marks it
/// holds still. How much of the frame grows with the pixels is learnt from the last two scales judged. A climb
/// that has to be taken back soon after makes the next try at that scale wait twice as long, so the scale
/// settles instead of pumping.
/// </summary>
sealed class DynamicResolution
{
    public const float Step = 0.05f;
    /// <summary>Frames measured at one scale before it is judged.</summary>
    public const int Window = 10;
    /// <summary>Fractions of the budget: above the upper the scale drops, below the lower it may climb.</summary>
    public const float Upper = 0.88f, Lower = 0.68f;
    const int ClimbWait = 30, FirstRetryWait = 120, LongestRetryWait = 1920;
    // Share of a frame's time that grows with the pixels drawn (the rest, geometry and our own code, does not),
    // until two scales have been measured.
    const double GuessedPixelShare = 0.8;

    readonly double[] recent = new double[Window];
    readonly double[] sorted = new double[Window];
    int filled, next, sinceChange, sinceClimb = int.MaxValue / 2;
    // Every frame at the current scale: a climb needs their mean under the lower mark, not one lucky window.
    double sumSinceChange;
    // The scale of a climb that was soon taken back, and how long to wait before trying it again.
    float blockedScale = float.PositiveInfinity;
    int retryWait = FirstRetryWait;
    // The previous judged window: its scale and typical time, to learn the pixel share from.
    float lastScale;
    double lastTime;

    public DynamicResolution(float floor = 0.5f, float ceiling = 1f) => Configure(floor, ceiling);

    public float Scale { get; private set; } = 1f;
    public float Floor { get; private set; }
    public float Ceiling { get; private set; }
    /// <summary>How many times the scale has changed.</summary>
    public int Changes { get; private set; }

    /// <summary>Sets the range the scale moves in and starts it at the ceiling.</summary>
    public void Configure(float floor, float ceiling)
    {
        Ceiling = Math.Clamp(Quantize(ceiling), 0.1f, 1f);
        Floor = Math.Clamp(Quantize(floor), 0.1f, Ceiling);
        SetScale(Ceiling);
        blockedScale = float.PositiveInfinity;
        retryWait = FirstRetryWait;
        lastScale = 0;
    }

    /// <summary>Takes the work time of the frame just drawn and returns the scale for the next one.</summary>
    public float Update(double workSeconds, double budgetSeconds)
    {
        if (!double.IsFinite(workSeconds) || workSeconds < 0 || !(budgetSeconds > 0)) return Scale;
        recent[next] = workSeconds;
        next = (next + 1) % Window;
        if (filled < Window) filled++;
        sinceChange++;
        sinceClimb++;
        sumSinceChange += workSeconds;
        if (filled < Window) return Scale;

        double typical = TrimmedMean();
        double share = PixelShare(typical);
        if (sinceChange == Window) { lastScale = Scale; lastTime = typical; }
        if (typical > Upper * budgetSeconds && Scale > Floor)
        {
            // Aim at the middle of the band: the pixel share of the frame scales with the square of the scale.
            double aim = (Upper + Lower) * 0.5 * budgetSeconds;
            double pixelTime = typical * share, fixedTime = typical - pixelTime;
            double wantedPixels = Math.Max(0.05, (aim - fixedTime) / pixelTime);
            float wanted = Scale * (float)Math.Sqrt(Math.Min(1.0, wantedPixels));
            float dropped = MathF.Max(Floor, MathF.Min(Scale - Step, MathF.Floor(wanted / Step + 1e-3f) * Step));
            // Taking back a recent climb means the room it saw was not real: back to where it was, and that
            // scale waits longer next time.
            if (sinceClimb < ClimbWait * 3)
            {
                retryWait = blockedScale <= Scale + 1e-4f ? Math.Min(LongestRetryWait, retryWait * 2) : FirstRetryWait;
                blockedScale = Scale;
                dropped = MathF.Max(Floor, Scale - Step);
            }
            SetScale(dropped);
        }
        else if (typical < Lower * budgetSeconds && sumSinceChange / sinceChange < Lower * budgetSeconds && Scale < Ceiling
            && sinceChange >= (Scale + Step >= blockedScale - 1e-4f ? retryWait : ClimbWait))
        {
            SetScale(MathF.Min(Ceiling, Scale + Step));
            sinceClimb = 0;
        }
        else if (Scale >= blockedScale - 1e-4f && sinceChange > ClimbWait * 3)
        {
            // The blocked scale held this time: it is free again.
            blockedScale = float.PositiveInfinity;
            retryWait = FirstRetryWait;
        }
        return Scale;
    }

    /// <summary>The share of the frame that grows with the pixels, from the previous scale's time and this one's.</summary>
    double PixelShare(double typical)
    {
        float s2 = Scale * Scale, last2 = lastScale * lastScale;
        if (lastScale <= 0 || MathF.Abs(s2 - last2) < 0.01f) return GuessedPixelShare;
        double pixelPerUnit = (typical - lastTime) / (s2 - last2);
        return Math.Clamp(pixelPerUnit * s2 / typical, 0.3, 1.0);
    }

    void SetScale(float scale)
    {
        scale = Quantize(scale);
        if (scale != Scale) Changes++;
        Scale = scale;
        // Frames drawn at the old scale say nothing about the new one.
        filled = next = sinceChange = 0;
        sumSinceChange = 0;
    }

    double TrimmedMean()
    {
        Array.Copy(recent, sorted, Window);
        Array.Sort(sorted);
        double sum = 0;
        for (int i = 2; i < Window - 2; i++) sum += sorted[i];
        return sum / (Window - 4);
    }

    static float Quantize(float scale) => MathF.Round(scale / Step) * Step;
}
