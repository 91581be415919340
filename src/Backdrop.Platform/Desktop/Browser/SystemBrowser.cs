using System.ComponentModel;
using System.Diagnostics;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Desktop.Browser;

/// <summary>Opens web addresses in the desktop's browser; only absolute http and https addresses are let through.</summary>
public static class SystemBrowser
{
    /// <summary>
    /// Opens <paramref name="url"/>, writing refusals and failures to <paramref name="log"/>; false when it is refused or no opener starts. Other schemes are refused because
    /// the opener would act on them: a file: address runs the file's default application, javascript: and custom
    /// schemes hand data to whatever claims them, and a relative address means nothing to a browser.
    /// </summary>
    public static bool Open(string url, Log log) => Open(url, log, Start);

    /// <summary>Opens through <paramref name="launch"/>, so tests can see the command without starting a browser.</summary>
    internal static bool Open(string url, Log log, Func<ProcessStartInfo, bool> launch)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Not opening \"{url}\" in the browser: only http and https addresses are opened.");
            return false;
        }
        if (launch(Opener(address.AbsoluteUri))) return true;
        log.Warning($"Could not open \"{address.AbsoluteUri}\": the desktop's opener did not start.");
        return false;
    }

    /// <summary>The desktop's opener with the address as its one argument, never inside a shell string.</summary>
    internal static ProcessStartInfo Opener(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    static bool Start(ProcessStartInfo info)
    {
        try
        {
            // The opener hands the address on and ends; waiting for it in the background reaps it.
            var process = Process.Start(info);
            process?.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            return true;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }
}
