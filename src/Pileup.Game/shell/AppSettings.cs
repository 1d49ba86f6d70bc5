using Pileup.Protocol;

namespace Pileup.Game;

/// <summary>
/// Settings of the app that are not player choices: the connectivity probe's address, the store page, the
/// app's package identifier and the backend title. The probe defaults to the health route of the backend
/// in use, so a start against an unreachable backend shows the no-connection notice.
/// </summary>
public static class AppSettings
{
    public const string DefaultStorePageUrl = "https://play.google.com/store/apps/details?id=";
    public const string DefaultPackageId = "com.pileup.game";
    public const string DefaultTitleId = "PILEUP";

    private static string? _probeUrl;

    /// <summary>The address the connectivity check probes; null restores the default.</summary>
    public static string ProbeUrl
    {
        get => _probeUrl ?? GameApp.Options.BackendUrl.TrimEnd('/') + Routes.Health;
        set => _probeUrl = value;
    }

    /// <summary>The store's app-details address; the package identifier is appended to it.</summary>
    public static string StorePageUrl { get; set; } = DefaultStorePageUrl;

    public static string PackageId { get; set; } = DefaultPackageId;

    /// <summary>The backend title identifier, sent with the platform-account logins.</summary>
    public static string TitleId { get; set; } = DefaultTitleId;

    public static void Reset()
    {
        _probeUrl = null;
        StorePageUrl = DefaultStorePageUrl;
        PackageId = DefaultPackageId;
        TitleId = DefaultTitleId;
    }
}
