using Pileup.Protocol;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Shell;

/// <summary>
/// Settings of the app that are not player choices: the connectivity probe's address, the store page, the
/// app's package identifier and the backend title. The probe defaults to the health route of the backend
/// in use, so a start against an unreachable backend shows the no-connection notice. Each host has its own
/// (<see cref="Of"/>), starting from the defaults.
/// </summary>
public sealed class AppSettings : IHostService<AppSettings>
{
    public const string DefaultStorePageUrl = "https://play.google.com/store/apps/details?id=";
    public const string DefaultPackageId = "com.pileup.game";
    public const string DefaultTitleId = "PILEUP";

    private readonly GameHost _host;
    private string? _probeUrl;

    private AppSettings(GameHost host) => _host = host;

    public static AppSettings Of(GameHost host) => host.Service<AppSettings>();

    static AppSettings IHostService<AppSettings>.Create(GameHost host) => new AppSettings(host);

    /// <summary>The address the connectivity check probes; null restores the default.</summary>
    public string ProbeUrl
    {
        get => _probeUrl ?? GameApp.OptionsOf(_host).BackendUrl.TrimEnd('/') + Routes.Health;
        set => _probeUrl = value;
    }

    /// <summary>The store's app-details address; the package identifier is appended to it.</summary>
    public string StorePageUrl { get; set; } = DefaultStorePageUrl;

    public string PackageId { get; set; } = DefaultPackageId;

    /// <summary>The backend title identifier, sent with the platform-account logins.</summary>
    public string TitleId { get; set; } = DefaultTitleId;
}
