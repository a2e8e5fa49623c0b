using System.Diagnostics;

namespace Sumfall.Platform;

/// <summary>
/// Opens addresses with the operating system's own opener: xdg-open on Linux and the BSDs, open
/// on macOS, the shell's file association on Windows. The address always travels as one argument
/// of its own, never inside a command line that a shell would read. The opener's exit status says
/// whether it worked (xdg-open with no browser to hand the address to ends with a failure); one
/// still running after <see cref="PatienceSeconds"/> is taken to have opened it.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public const int PatienceSeconds = 20;

    private readonly string? _program;

    /// <param name="program">The opener to run instead of the system's (for tests).</param>
    public SystemUrlOpener(string? program = null) => _program = program;

    public void Open(string address, Action<string?> onDone)
    {
        if (!WebAddress.IsSafe(address, out string? why)) throw new ArgumentException(why, nameof(address));
        var info = StartInfo(address, OperatingSystem.IsWindows() && _program == null, OperatingSystem.IsMacOS());
        if (_program != null) info.FileName = _program;
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            onDone($"{info.FileName} could not be started: {e.Message}");
            return;
        }
        // No process: the shell handed the address to one already running.
        if (process == null)
        {
            onDone(null);
            return;
        }
        _ = Task.Run(async () =>
        {
            using (process)
            {
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(PatienceSeconds));
                try
                {
                    await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    onDone(null);
                    return;
                }
                onDone(process.ExitCode == 0 ? null : $"{info.FileName} ended with exit status {process.ExitCode}");
            }
        });
    }

    /// <summary>What is started for an address on each kind of system.</summary>
    internal static ProcessStartInfo StartInfo(string address, bool windows, bool macOs)
    {
        if (windows) return new ProcessStartInfo(address) { UseShellExecute = true };
        var info = new ProcessStartInfo(macOs ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }
}

/// <summary>The one check every address passes before anything opens it.</summary>
public static class WebAddress
{
    /// <summary>
    /// True for an absolute http or https address with a host and nothing in it that a command
    /// line could misread: no spaces, quotes, backslashes or control characters (an address that
    /// needs them carries them percent-encoded). <paramref name="why"/> says what is wrong otherwise.
    /// </summary>
    public static bool IsSafe(string? address, out string? why)
    {
        why = null;
        if (string.IsNullOrEmpty(address))
        {
            why = "the address is empty";
            return false;
        }
        foreach (char c in address)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '\\' or '`')
            {
                why = "the address holds a space, a quote, a backslash or a control character";
                return false;
            }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            why = "the address is not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            why = "only http and https addresses are opened";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            why = "the address names no host";
            return false;
        }
        return true;
    }
}
