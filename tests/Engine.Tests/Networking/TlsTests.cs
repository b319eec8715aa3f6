/*
 * Verifies that a request rejects an HTTPS server whose certificate no trusted authority has
 * signed. The test builds its own Kestrel host, because it needs a listener with a certificate,
 * and then follows the usual path of Send, FinishAsync and result checks.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using HttpRequest = Corvel.Engine.Networking.HttpRequest;
using HttpRequestResult = Corvel.Engine.Networking.HttpRequestResult;

namespace Corvel.Engine.Tests.Networking;

[Collection(NetworkingCollection.Name)]
public sealed class TlsTests
{
    [Fact]
    public async Task UntrustedCertificateIsConnectionError()
    {
        using var key = RSA.Create(2048);
        var certificateRequest = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Valid from yesterday until tomorrow, so the dates are in order and cannot be the cause
        // of the refusal.
        using var certificate = certificateRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        await using var app = builder.Build();
        app.MapGet("/", (HttpContext c) => c.Response.WriteAsync("secret"));
        await app.StartAsync();
        var url = app.Urls.First();
        using var request = HttpRequest.Get(url + "/");
        request.Send();

        await request.FinishAsync();

        // Guards the test itself: over plain HTTP no certificate would be checked at all.
        Assert.StartsWith("https://", url);
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        // The handshake fails before any response, so none of the page may reach the client.
        Assert.Equal(0, request.DownloadedBytes);
        await app.StopAsync();
    }
}
