/*
 * Checks that the server keeps its secrets to itself and turns away what it should: wrong
 * credentials, too many requests and a configuration without passwords. Most tests start a server,
 * send it requests and then read its captured log lines, status codes or stored counts. The last
 * one calls the credential check directly, building its headers with the same helper that the test
 * clients use.
 */
using System.Net;
using Keyhole.Server.Security;

namespace Keyhole.Server.Tests;

public sealed class SafetyTests
{
    [Fact]
    public async Task Secrets_and_the_authorization_header_never_reach_the_log()
    {
        await using var server = await ServerUnderTest.StartAsync();
        using var client = server.GameClient();
        await client.PostAsync("send_play_count.php", server.Form(("android_id", "com.example.log"), ("ios_id", "1")));
        await client.PostAsync("send_play_count.php", server.Form(("android_id", "com.example.log")));
        // The wrong code contains the real one, so a log line repeating the submitted value would
        // also reveal the secret and fail the search below. The guessed password further down is
        // built the same way.
        using var wrongCode = new HttpRequestMessage(HttpMethod.Post, "send_play_count.php")
        {
            Content = new FormUrlEncodedContent([new("request_code", "Wrong" + server.RequestCode), new("android_id", "a"), new("ios_id", "1")]),
        };
        await client.SendAsync(wrongCode);
        using var wrongPassword = server.GameClient(withCredentials: false);
        var attempt = BasicCredentialCheck.BuildHeader(ServerUnderTest.GameUser, "Guess" + server.GamePassword);
        wrongPassword.DefaultRequestHeaders.TryAddWithoutValidation("AUTHORIZATION", attempt);
        await wrongPassword.PostAsync("send_play_count.php", server.Form(("android_id", "a"), ("ios_id", "1")));
        using var admin = server.AdminClient();
        await admin.GetAsync("/admin");

        var log = string.Join("\n", server.LogLines);
        // Shows that refusals were really captured; with an empty log the searches for secrets
        // would pass without proving anything.
        Assert.Contains("Refused", log);
        // The slice drops the six characters of "Basic ", leaving the encoded credentials, so they
        // are found even if logged without the scheme.
        foreach (var secret in new[] { server.GamePassword, server.RequestCode, server.AdminPassword, attempt[6..],
                     BasicCredentialCheck.BuildHeader(ServerUnderTest.GameUser, server.GamePassword)[6..] })
            Assert.DoesNotContain(secret, log);
    }

    [Fact]
    public async Task A_client_beyond_its_rate_gets_429_and_is_not_counted()
    {
        await using var server = await ServerUnderTest.StartAsync(new Dictionary<string, string?>
        {
            ["Keyhole:Limits:PermitsPerWindow"] = "5",
            ["Keyhole:Limits:WindowSeconds"] = "60",
        });
        using var client = server.GameClient();
        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? last = null;
        // Eight posts against five permits must give five OK and then three 429 answers. The
        // 60-second window is long enough that it should not free up during the loop.
        for (var i = 0; i < 8; i++)
        {
            last = await client.PostAsync("send_play_count.php", server.Form(("android_id", "com.example.rate"), ("ios_id", "1")));
            statuses.Add(last.StatusCode);
        }
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 5), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], statuses);
        Assert.True(last!.Headers.RetryAfter is not null);
        Assert.Equal(5, Assert.Single(await server.Store.GetTitleCountsAsync()).Plays);
    }

    [Fact]
    public async Task The_server_refuses_to_start_without_its_secrets_and_names_only_the_settings()
    {
        // Only these two settings are emptied. The request code keeps its value, so the message
        // must name both passwords and leave the code out.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerUnderTest.StartAsync(new Dictionary<string, string?>
        {
            ["Keyhole:Game:Password"] = "",
            ["Keyhole:Admin:Password"] = "",
        }));
        Assert.Contains("Keyhole:Game:Password", error.Message);
        Assert.Contains("Keyhole:Admin:Password", error.Message);
        Assert.DoesNotContain("Keyhole:RequestCode", error.Message);
    }

    /// <summary>
    /// The values "pass" and "keyhol" are beginnings of the right ones, so a comparison that
    /// stopped at the shorter length would wrongly accept them.
    /// </summary>
    [Theory]
    [InlineData("keyhole", "pass:word", true)]
    [InlineData("keyhole", "pass", false)]
    [InlineData("keyhol", "pass:word", false)]
    [InlineData("", "pass:word", false)]
    public void Basic_credentials_compare_user_and_password_exactly(string user, string password, bool accepted)
    {
        var check = new BasicCredentialCheck(new CredentialSettings { User = "keyhole", Password = "pass:word" });
        // A colon belongs to the password: only the first one separates it from the user.
        Assert.Equal(accepted, check.Accepts(BasicCredentialCheck.BuildHeader(user, password)));
        // The same credentials with a lower-case scheme must give the same result, because HTTP
        // scheme names ignore case.
        Assert.Equal(accepted, check.Accepts("basic " + BasicCredentialCheck.BuildHeader(user, password)[6..]));
    }
}
