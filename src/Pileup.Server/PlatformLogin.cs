namespace Pileup.Server;

public enum PlatformAccountKind
{
    /// <summary>A one-time server authorization code from the Android platform sign-in.</summary>
    GoogleServerAuthCode,
    /// <summary>The iOS platform's identifier of the signed-in local player.</summary>
    GameCenterPlayerId,
}

/// <summary>
/// Checks a platform-account credential with the platform's own service. Without one configured
/// the server refuses platform-account logins, since an unchecked code or identifier would let
/// anyone claim any account.
/// </summary>
public interface IPlatformLoginVerifier
{
    /// <summary>The verified platform user identifier, or null when the credential is not valid.</summary>
    Task<string?> VerifyAsync(PlatformAccountKind kind, string credential, CancellationToken ct);
}

