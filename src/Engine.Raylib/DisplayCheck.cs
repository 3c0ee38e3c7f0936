using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// Whether a window can be opened. Opening a window without a display crashes the process (it cannot be caught),
/// so this must say yes before any window call.
/// </summary>
public static class DisplayCheck
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>True when DISPLAY is set and the X server there answers; otherwise false with the reason.</summary>
    public static bool CanOpenDisplay(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                reason = $"cannot open display '{display}'";
                return false;
            }
            XCloseDisplay(handle);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"libX11 is not available ({e.Message})";
            return false;
        }
    }
}
