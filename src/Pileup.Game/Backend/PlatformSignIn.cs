using Pileup.Engine.Scenes;

namespace Pileup.Game.Backend;

/// <summary>
/// The phone's game-account sign-in. A desktop has no such account, so every sign-in answers (one frame
/// later, as a real service answers through a callback) that it did not work; the sign-in then falls back
/// to the device login and remembers that choice.
/// </summary>
public sealed class PlatformSignIn
{
    public string? RequestedScope { get; private set; }

    public bool RequestsServerAuthCode { get; private set; }

    public bool ForceRefresh { get; private set; }

    public bool DebugLogging { get; set; }

    private GameHost _host = null!;

    /// <summary>A sign-in for <paramref name="host"/>; the host keeps the one configured last.</summary>
    public static PlatformSignIn Configure(GameHost host, string scope, bool requestServerAuthCode, bool forceRefresh, bool debugLogging)
    {
        var s = new PlatformSignIn
        {
            _host = host,
            RequestedScope = scope,
            RequestsServerAuthCode = requestServerAuthCode,
            ForceRefresh = forceRefresh,
            DebugLogging = debugLogging,
        };
        host.RegisterService(s);
        return s;
    }

    /// <summary>Whether this platform offers a game-account sign-in at all.</summary>
    public static bool IsAvailable => false;

    /// <summary>Starts the sign-in; <paramref name="done"/> gets true when the player is signed in.</summary>
    public void Authenticate(Action<bool> done)
    {
        if (DebugLogging)
            _host.Log.Log("platform sign-in: no game account on this device");
        _host.Queue.Post(() => done(IsAvailable));
    }

    /// <summary>The one-time server authorization code of the signed-in account; none on a desktop.</summary>
    public string? GetServerAuthCode() => null;

    /// <summary>The platform's identifier of the signed-in local player; none on a desktop.</summary>
    public string? LocalPlayerId => null;
}
