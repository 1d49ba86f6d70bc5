/*
 * Runs the standalone server with command-line options and checks what it serves and what it
 * prints. One test writes a throwaway certificate and key to PEM files, starts the server on HTTPS
 * with them and reads the health route; the other starts it on plain HTTP and looks for the
 * warning. Each test starts and disposes its own server, and port 0 lets the system pick a free
 * port.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>The standalone server serves HTTPS when given a certificate, and warns when it listens beyond loopback without one.</summary>
public sealed class ExposedServerTests
{
    [Fact]
    public async Task With_a_certificate_it_serves_HTTPS()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-tls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            string certFile = Path.Combine(dir, "cert.pem"), keyFile = Path.Combine(dir, "key.pem");
            await File.WriteAllTextAsync(certFile, certificate.ExportCertificatePem());
            await File.WriteAllTextAsync(keyFile, key.ExportPkcs8PrivateKeyPem());

            // Declared inside the try, so the server is disposed before the finally block deletes
            // the files it was given.
            await using var server = await StandaloneServer.StartAsync(null, "--urls", "https://127.0.0.1:0", "--cert", certFile, "--cert-key", keyFile);
            using var handler = new HttpClientHandler
            {
                // Trust exactly the test's own certificate.
                ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
            };
            using var http = new HttpClient(handler) { BaseAddress = new Uri($"https://127.0.0.1:{server.Port}") };
            Assert.Contains("\"ok\"", await http.GetStringAsync(Routes.Health));
            Assert.DoesNotContain(server.Lines, l => l.Contains("without HTTPS", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("http://0.0.0.0:0", true)]
    [InlineData("http://127.0.0.1:0", false)]
    public async Task Plain_HTTP_beyond_loopback_is_warned_about_at_start(string url, bool warned)
    {
        await using var server = await StandaloneServer.StartAsync(null, "--urls", url);
        // Gives printed lines time to arrive; without the wait the loopback case could pass merely
        // because a warning had not been read yet.
        await Task.Delay(200);
        Assert.Equal(warned, server.Lines.Any(l => l.StartsWith("warn:", StringComparison.Ordinal) && l.Contains("without HTTPS", StringComparison.Ordinal)));
    }
}
