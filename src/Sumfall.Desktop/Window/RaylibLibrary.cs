using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sumfall.Desktop.Window;

/// <summary>
/// Where the game finds raylib: the copy beside it, which every package carries but the one for
/// 64-bit ARM Linux (the binding ships no raylib for it), else the system's raylib 5.5. A Linux
/// system installs that under its versioned name (libraylib.so.550); the bare name comes only
/// with the development package.
/// </summary>
internal static class RaylibLibrary
{
    private const string Name = "raylib";
    private static readonly string[] SystemNames = ["libraylib.so.550", "libraylib.so.5.5.0", "libraylib.so"];

    /// <summary>Said instead of the loader's long report when no raylib can be found.</summary>
    public const string Missing =
        "Sumfall could not load raylib, its graphics library: it belongs beside the game " +
        "(libraylib.so, raylib.dll or libraylib.dylib), or on Linux it can be the system's raylib 5.5 (libraylib.so.550).";

    private static IntPtr _handle;

    /// <summary>Sends the binding's and the game's own calls into raylib to the library found here.</summary>
    public static void Install()
    {
        foreach (var assembly in new[] { typeof(Raylib).Assembly, typeof(RaylibLibrary).Assembly })
        {
            try
            {
                NativeLibrary.SetDllImportResolver(assembly, Resolve);
            }
            catch (InvalidOperationException)
            {
                // Already set in this process (a second command line run in one host).
            }
        }
    }

    /// <summary>The loaded raylib.</summary>
    /// <exception cref="DllNotFoundException">There is none to be found.</exception>
    public static IntPtr Load()
    {
        if (_handle == IntPtr.Zero) _handle = Find();
        return _handle != IntPtr.Zero ? _handle : throw new DllNotFoundException(Missing);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == Name ? Find() : IntPtr.Zero; // anything else is found as usual

    private static IntPtr Find()
    {
        string beside = Path.Combine(AppContext.BaseDirectory,
            OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so");
        if (File.Exists(beside) && NativeLibrary.TryLoad(beside, out var handle)) return handle;
        if (NativeLibrary.TryLoad(Name, typeof(Raylib).Assembly, null, out handle)) return handle;
        if (OperatingSystem.IsLinux())
        {
            foreach (var system in SystemNames)
            {
                if (NativeLibrary.TryLoad(system, out handle)) return handle;
            }
        }
        return IntPtr.Zero; // the runtime reports it as usual
    }
}
