using System.Diagnostics;

namespace Switchback.Engine;

/// <summary>Platform queries, quitting, and opening web addresses (http and https only, never through a shell).</summary>
public sealed class ApplicationState
{
    private readonly GameHost host;

    internal ApplicationState(GameHost host) => this.host = host;

    /// <summary>Raised once when the host shuts down, after the components' quit hooks.</summary>
    public event Action? Quitting;

    private volatile bool quitRequested;

    public bool QuitRequested => quitRequested;

    /// <summary>Asks the host to stop after the current frame; the quit notifications then run. Safe from any thread.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>True on phone and tablet systems, or as <see cref="MobilePlatformOverride"/> says.</summary>
    public bool IsMobilePlatform => MobilePlatformOverride ?? (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS());

    /// <summary>When set, what <see cref="IsMobilePlatform"/> reports (tests drive touch paths on the desktop); null asks the system.</summary>
    public bool? MobilePlatformOverride { get; set; }

    public bool IsEditor => false;

    /// <summary>"Linux", "Windows", "macOS", "Android", "iOS" or "Other".</summary>
    public string Platform =>
        OperatingSystem.IsLinux() ? "Linux" :
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "macOS" :
        OperatingSystem.IsAndroid() ? "Android" :
        OperatingSystem.IsIOS() ? "iOS" : "Other";

    /// <summary>Replaces how addresses are opened (tests record them instead of starting a browser).</summary>
    public Action<Uri>? UrlOpener { get; set; }

    /// <summary>Opens an http or https address in the system's browser, without a shell. Anything else is refused with a warning; returns whether it was opened.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            host.Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        if (UrlOpener != null)
        {
            UrlOpener(uri);
            return true;
        }
        try
        {
            // No redirection: the browser inherits the opener's output, and a pipe that nobody reads (and that
            // closes when the handle is released) would block it or kill it with a broken pipe.
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = "rundll32";
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else
            {
                start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            }
            start.ArgumentList.Add(uri.AbsoluteUri);
            using Process? p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            host.Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    internal void RaiseQuitting() => Quitting?.Invoke();
}
