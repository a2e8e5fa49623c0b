using Raylib_cs;
using Sumfall.Platform;

namespace Sumfall.Desktop.Window;

/// <summary>
/// The desktop's clipboard, through raylib's window. It is called from the game's thread, which
/// is the window's. On X11 the window owns what it copied: a clipboard manager keeps it after the
/// game closes, as with any program.
/// </summary>
public sealed class RaylibClipboard(ILog log) : IClipboard
{
    public void SetText(string text)
    {
        try
        {
            Raylib.SetClipboardText(text ?? "");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            log.Warn($"Could not copy to the clipboard ({e.Message.Trim().TrimEnd('.')}).");
        }
    }
}
