/*
 * Checks an address, then hands it to the operating system's own opener program; a refusal or an
 * expected launch failure comes back as false with a warning logged.
 */
using System.Diagnostics;
using SnackStall.Platform;

namespace SnackStall.Desktop.Services;

/// <summary>Opens web addresses in the system browser; anything that is not http(s) is refused.</summary>
public sealed class DesktopLinks : ILinks
{
    private readonly ILog _log;

    public DesktopLinks(ILog log) => _log = log;

    /// <summary>
    /// A bare host name fails because it is not absolute; a mailto: address parses but fails on its
    /// scheme. Uri lower-cases schemes, so HTTPS: passes.
    /// </summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public bool Open(string address)
    {
        if (!IsWebAddress(address))
        {
            _log.Write(LogKind.Warning, $"refused to open {address}: only http and https addresses are opened");
            return false;
        }
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        info.UseShellExecute = false;
        // As a single list entry, the escaped address reaches the opener as one argument. The
        // constructor cannot throw here, since the check above parsed the same string.
        info.ArgumentList.Add(new Uri(address).AbsoluteUri);
        try
        {
            // Disposing only releases the handle and leaves the opener running; its exit code is
            // not awaited.
            using var process = Process.Start(info);
            _log.Write(LogKind.Info, $"opened {address}");
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Write(LogKind.Warning, $"cannot open {address}: {e.Message}");
            return false;
        }
    }
}
