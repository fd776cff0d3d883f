/*
 * Starts the server on an HTTPS address with a certificate made for the run, posts one play count
 * over TLS and reads the stored count back. The certificate goes from memory into a
 * password-protected PFX file, Kestrel's default-certificate settings point the server at that
 * file, and the client recognises the same certificate by its hash. The file therefore has to be
 * written before the server starts.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Keyhole.Server.Tests;

public sealed class HttpsTests
{
    [Fact]
    public async Task A_configured_certificate_serves_the_scripts_over_https()
    {
        var folder = Directory.CreateTempSubdirectory("keyhole-tls-").FullName;
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var pfx = Path.Combine(folder, "server.pfx");
            var pfxPassword = ServerUnderTest.RandomSecret();
            await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, pfxPassword));

            // Port 0 lets the system pick a free port, so the client takes its base address from
            // the running server and not from this setting.
            await using var server = await ServerUnderTest.StartAsync(new Dictionary<string, string?>
            {
                ["Urls"] = "https://127.0.0.1:0",
                ["Kestrel:Certificates:Default:Path"] = pfx,
                ["Kestrel:Certificates:Default:Password"] = pfxPassword,
            });
            Assert.Equal("https", server.Address.Scheme);
            var thumbprint = certificate.GetCertHashString();
            using var client = new HttpClient(new HttpClientHandler
            {
                // Trust exactly this test certificate and nothing else.
                ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == thumbprint,
            })
            { BaseAddress = server.GameRoot };
            client.DefaultRequestHeaders.TryAddWithoutValidation("AUTHORIZATION", Security.BasicCredentialCheck.BuildHeader(ServerUnderTest.GameUser, server.GamePassword));

            var response = await client.PostAsync("send_play_count.php", server.Form(("android_id", "com.example.tls"), ("ios_id", "1")));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // One stored play shows that the request went through TLS, credentials and form
            // handling to the store, which the status code alone would not prove.
            Assert.Equal(1, Assert.Single(await server.Store.GetTitleCountsAsync()).Plays);
        }
        finally
        {
            // The server is declared inside the try block, so it is already disposed when this
            // deletes the folder holding its certificate.
            Directory.Delete(folder, recursive: true);
        }
    }
}
