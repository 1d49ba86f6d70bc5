/*
 * Checks platform sign-in through the server's own routes, with a fake verifier in place of a real
 * platform. The test fetches a server for the given provider, signs in twice as the same platform
 * user, then sends three logins that must fail. The server comes from a class fixture, so its
 * accounts outlive a single case.
 */
using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>A server with a platform verifier configured: only confirmed credentials sign in.</summary>
public sealed class PlatformLoginTests : IClassFixture<TestBackends<PlatformLoginTests.VerifyingBackend>>
{
    public sealed class VerifyingBackend : TestBackend
    {
        protected override IPlatformLoginVerifier? Verifier { get; } = new FakeVerifier();
    }

    private sealed class FakeVerifier : IPlatformLoginVerifier
    {
        /// <summary>
        /// The prefix match lets different codes, such as good-code-1 and good-code-2, resolve to
        /// one user id. Null means refused, which is also the answer for every other account kind.
        /// </summary>
        public Task<string?> VerifyAsync(PlatformAccountKind kind, string credential, CancellationToken ct) =>
            Task.FromResult(kind == PlatformAccountKind.GoogleServerAuthCode && credential.StartsWith("good-code", StringComparison.Ordinal)
                ? "google-user-17"
                : null);
    }

    private readonly TestBackends<VerifyingBackend> _servers;
    private TestBackend _server = null!;

    public PlatformLoginTests(TestBackends<VerifyingBackend> servers) => _servers = servers;

    [SkippableTheory]
    [EachProvider]
    public async Task A_verified_code_signs_in_to_the_platform_user_and_others_are_refused(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // Two different one-time codes for the same platform user reach the same account.
        var first = await _server.CallAsync<LoginResult>(Routes.LoginWithGoogleAccount,
            new LoginWithGoogleAccountRequest { ServerAuthCode = "good-code-1", TitleId = "PILEUP", CreateAccount = true }, null);
        var second = await _server.CallAsync<LoginResult>(Routes.LoginWithGoogleAccount,
            new LoginWithGoogleAccountRequest { ServerAuthCode = "good-code-2", TitleId = "PILEUP", CreateAccount = true }, null);
        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);

        // CreateAccount is true here as well, so a refusal shows that asking for a new account
        // does not get round the verifier.
        var forged = await _server.PostAsync(Routes.LoginWithGoogleAccount,
            new LoginWithGoogleAccountRequest { ServerAuthCode = "made-up", CreateAccount = true }, null);
        Assert.Equal(ErrorCodes.PlatformLoginRejected, forged.Error().Error);
        var gameCenter = await _server.PostAsync(Routes.LoginWithGameCenter,
            new LoginWithGameCenterRequest { PlayerId = "G:1", CreateAccount = true }, null);
        Assert.Equal(ErrorCodes.PlatformLoginRejected, gameCenter.Error().Error);
        // This code would satisfy the fake verifier, so the expected error can only come from the
        // title check.
        var wrongTitle = await _server.PostAsync(Routes.LoginWithGoogleAccount,
            new LoginWithGoogleAccountRequest { ServerAuthCode = "good-code-3", TitleId = "OTHER", CreateAccount = true }, null);
        Assert.Equal(ErrorCodes.WrongTitle, wrongTitle.Error().Error);
    }
}
