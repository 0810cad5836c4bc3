namespace CityCircuit.Desktop.Input;

/// <summary>
/// Turns what a device reports between two frames (is the button down now, and how many times it went
/// down since the last frame) into a held state that never loses a press: every press is down for at
/// least one frame and up again before the next one. A press and release inside one frame still reads as
/// a press; two taps in one frame give two presses, one frame apart. At most <see cref="MaxOwed"/> wait.
/// </summary>
public sealed class PressLatch
{
    public const int MaxOwed = 4;
    readonly bool[] reported;
    readonly int[] owed;

    public PressLatch(int buttons)
    {
        reported = new bool[buttons];
        owed = new int[buttons];
    }

    /// <summary>The state to report this frame for <paramref name="button"/>.</summary>
    public bool Next(int button, bool downNow, int pressesSinceLastFrame)
    {
        owed[button] = Math.Min(MaxOwed, owed[button] + Math.Max(0, pressesSinceLastFrame));
        bool result;
        if (reported[button])
            result = owed[button] == 0 && downNow; // a press still owed needs an up frame before its down frame
        else if (owed[button] > 0)
        {
            owed[button]--;
            result = true;
        }
        else result = downNow;
        return reported[button] = result;
    }

    /// <summary>Forgets owed presses and held states (the window lost focus).</summary>
    public void Clear()
    {
        Array.Clear(reported);
        Array.Clear(owed);
    }
}
