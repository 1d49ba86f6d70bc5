using System.Diagnostics;
using Pileup.Engine.Storage;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Shell;

/// <summary>
/// Opens a web address in the desktop's browser. The address goes to the desktop's opener program as one
/// argument, without a shell, and only http and https addresses are accepted, so no part of an address
/// can become a command or open a local file. Each host has its own (<see cref="Of"/>).
/// </summary>
public sealed class ExternalBrowser : IHostService<ExternalBrowser>
{
    private readonly DebugLog _log;

    private ExternalBrowser(DebugLog log) => _log = log;

    public static ExternalBrowser Of(GameHost host) => host.Service<ExternalBrowser>();

    static ExternalBrowser IHostService<ExternalBrowser>.Create(GameHost host) => new ExternalBrowser(host.Log);

    /// <summary>Replaces starting the process (tests record what would be started).</summary>
    public Action<ProcessStartInfo>? Launcher { get; set; }

    /// <summary>An absolute http or https address, or null.</summary>
    public static Uri? CheckUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>How the address would be opened on this desktop, or null when it is refused.</summary>
    public static ProcessStartInfo? StartInfoFor(string? url)
    {
        var uri = CheckUrl(url);
        if (uri is null)
            return null;
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    /// <summary>Opens the address; returns false when it was refused or the opener could not start.</summary>
    public bool Open(string? url)
    {
        var psi = StartInfoFor(url);
        if (psi is null)
        {
            _log.Warning("refused to open an address that is not http or https");
            return false;
        }
        if (Launcher is { } launch)
        {
            launch(psi);
            return true;
        }
        try
        {
            using var process = Process.Start(psi);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning("could not open the browser: " + ex.Message);
            return false;
        }
    }
}
