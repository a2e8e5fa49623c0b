using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sumfall.Platform;

namespace Sumfall.Desktop.Window;

/// <summary>A press or a release of the left mouse button, where the pointer was when it happened.</summary>
internal readonly record struct ButtonEvent(bool Down, Vector2 At);

/// <summary>
/// The left mouse button as a list of presses and releases in the order they happened. The
/// graphics library only keeps the button's state once per frame, so a press and a release that
/// arrive between two frames (a quick click, a touchpad tap) leave no trace in it. On Linux the
/// window library's own button hook is reached through the graphics library's symbol table and
/// chained: the graphics library still sees every event, and the game gets each one in order.
/// Where that cannot be done the game falls back to the per-frame state.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private static readonly List<ButtonEvent> s_events = new(8);
    private static delegate* unmanaged<IntPtr, int, int, int, void> s_chained;

    /// <summary>Events are being recorded; otherwise read the per-frame state.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>What the hook's callback recorded since the last <see cref="Clear"/>.</summary>
    public static List<ButtonEvent> Pending => s_events;

    public static void Clear() => s_events.Clear();

    /// <summary>Chains the button hook of the open window; logs one line when it cannot.</summary>
    public static void Install(ILog log)
    {
        if (Hooked) return;
        string? problem = TryInstall();
        if (problem != null) log.Write($"Mouse buttons are read once per frame ({problem}); very quick clicks may be missed.");
    }

    private static string? TryInstall()
    {
        string? problem = WindowHooks.Find("glfwSetMouseButtonCallback", out IntPtr setter, out IntPtr window);
        if (problem != null) return problem;
        var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)setter;
        s_chained = set(window, &OnButton);
        if (s_chained == null)
        {
            // Nothing to chain to: the graphics library would never see a button again. Undo.
            set(window, null);
            return "the graphics library had no button hook to chain";
        }
        Hooked = true;
        return null;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // The graphics library first, so its state (and the pointer position) is up to date.
        s_chained(window, button, action, mods);
        if (button != 0 || action > 1) return; // left button; press (1) or release (0)
        s_events.Add(new ButtonEvent(action == 1, Raylib.GetMousePosition()));
    }
}

/// <summary>
/// The window library's hooks, reached on Linux through the graphics library's symbol table (the
/// window library is built into it and exports nothing of its own).
/// </summary>
internal static unsafe class WindowHooks
{
    /// <summary>The address of the window library's function <paramref name="setHook"/> and the open window; or why not.</summary>
    public static string? Find(string setHook, out IntPtr setter, out IntPtr window)
    {
        setter = IntPtr.Zero;
        window = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return "no window hooks on this system";
        IntPtr raylib;
        try
        {
            raylib = RaylibLibrary.Load();
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            return "the graphics library could not be found: " + e.Message;
        }
        const string anchor = "PollInputEvents", current = "glfwGetCurrentContext";
        if (!NativeLibrary.TryGetExport(raylib, anchor, out IntPtr anchorAt)) return "the graphics library has no " + anchor;
        string? path = ElfSymbols.FileOf(anchorAt);
        if (path == null) return "the graphics library's file is unknown";
        var symbols = ElfSymbols.Read(path, new[] { anchor, setHook, current }, out string? problem);
        if (symbols == null) return problem;
        if (!symbols.TryGetValue(anchor, out ulong anchorValue) || !symbols.TryGetValue(setHook, out ulong setValue) ||
            !symbols.TryGetValue(current, out ulong currentValue))
            return "the window library's hooks are not in the graphics library's symbol table";

        // Every symbol of the library moved by the same amount when it was loaded.
        long bias = (long)anchorAt - (long)anchorValue;
        var getCurrent = (delegate* unmanaged<IntPtr>)(IntPtr)((long)currentValue + bias);
        window = getCurrent();
        if (window == IntPtr.Zero) return "no window is open";
        setter = (IntPtr)((long)setValue + bias);
        return null;
    }
}

/// <summary>
/// The graphics library's own F12 key, which saves screenshot000.png into whatever folder the game
/// was started from, is turned off: the key hook is chained and F12 never reaches the library.
/// Where that cannot be done (no hook on this system) the key stays as the library has it.
/// </summary>
internal static unsafe class ScreenshotKey
{
    private const int F12 = 301; // the window library's key code
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> s_chained;

    public static bool Off { get; private set; }

    public static void TurnOff(ILog log)
    {
        if (Off) return;
        string? problem = WindowHooks.Find("glfwSetKeyCallback", out IntPtr setter, out IntPtr window);
        if (problem == null)
        {
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, int, void>>)setter;
            s_chained = set(window, &OnKey);
            if (s_chained != null) Off = true;
            else
            {
                set(window, null);
                problem = "the graphics library had no key hook to chain";
            }
        }
        if (problem != null) log.Write($"F12 is left to the graphics library ({problem}): it may save a screenshot into the working folder.");
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key == F12) return;
        s_chained(window, key, scancode, action, mods);
    }
}

/// <summary>
/// Turns the mouse and the keys of one frame into the engine's input events, in the order they
/// happened: moves, then each press and release as recorded, so a click inside one frame is a click.
/// </summary>
internal sealed class PointerPump
{
    /// <summary>Where the pointer is taken to be once it has left the window: over nothing at all.</summary>
    public static readonly Vector2 Away = new(-100000f, -100000f);

    private Vector2 _last = new(float.NaN, float.NaN);

    /// <param name="at">Where the pointer is now.</param>
    /// <param name="recorded">Presses and releases in order, or null to use the per-frame state.</param>
    /// <param name="pressed">The button went down this frame (per-frame state).</param>
    /// <param name="released">The button went up this frame (per-frame state).</param>
    /// <param name="left">The pointer has left the window with no button held: the system keeps
    /// reporting the last place it had inside, where a button would stay lit and keep its tooltip.</param>
    public void Pump(Input input, Vector2 at, List<ButtonEvent>? recorded, bool pressed, bool released, bool left = false)
    {
        if (left && (recorded == null || recorded.Count == 0) && !pressed && !released)
        {
            MoveTo(input, Away);
            return;
        }
        if (recorded == null)
        {
            MoveTo(input, at);
            if (pressed) input.PointerDown(at);
            if (released) input.PointerUp(at);
            return;
        }
        for (int i = 0; i < recorded.Count; i++)
        {
            var e = recorded[i];
            MoveTo(input, e.At);
            if (e.Down) input.PointerDown(e.At);
            else input.PointerUp(e.At);
        }
        MoveTo(input, at);
    }

    private void MoveTo(Input input, Vector2 at)
    {
        if (at == _last) return;
        if (!float.IsNaN(_last.X)) input.PointerMove(at);
        _last = at;
    }
}
