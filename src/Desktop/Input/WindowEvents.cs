namespace CityCircuit.Desktop.Input;

/// <summary>
/// Takes in the window's pending input events now, in the middle of a frame. raylib reads them only when a frame
/// ends; the game steps while the rasteriser draws the frame, so it reads the keyboard and the mouse about half a
/// frame fresher this way. The window library's own poll only adds the events to raylib's state (key and character
/// queues, key, button and pointer states), which is read as at a frame's end, so no key press or click is lost or
/// counted twice. raylib keeps only the last wheel event, as it did within one poll: wheel ticks from the frame's end
/// and from the middle of the next frame count as one (only the garage's zoom reads the wheel). Gamepads are still
/// read at the frame's end. Where the function cannot be found, nothing is done.
/// </summary>
static unsafe class WindowEvents
{
    static delegate* unmanaged[Cdecl]<void> pollEvents;
    static bool looked;

    public static void Poll()
    {
        if (!looked)
        {
            looked = true;
            if (!HiddenGlfw.Searchable) return;
            var found = HiddenGlfw.Find(out string problem, "glfwPollEvents");
            if (found != null) pollEvents = (delegate* unmanaged[Cdecl]<void>)found["glfwPollEvents"];
            else Platform.Core.Log.Info($"input is read once a frame, at its end: {problem}");
        }
        if (pollEvents != null) pollEvents();
    }
}
