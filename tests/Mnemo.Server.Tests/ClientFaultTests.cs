using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Mnemo.Server.Tests;

/// <summary>What a client gets wrong is answered 400 with a sentence and logged as information, never as the server's failure.</summary>
public sealed class ClientFaultTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, string, string> Faults => new()
    {
        { "/v1/sessions", "{\"name\":\"a\\u0000b\",\"password\":\"long enough\"}", "control characters" },
        { "/v1/accounts", "{\"name\":\"a\\u0000b\",\"password\":\"long enough\"}", "control characters" },
        { "/v1/sessions", "{\"name\":\"" + new string('n', 12_000) + "\",\"password\":\"long enough\"}", "at most 24 characters" },
        { "/v1/accounts", "{\"name\":\"" + new string('n', 12_000) + "\",\"password\":\"long enough\"}", "at most 24 characters" },
        { "/v1/sessions", "{\"name\":\"\\uD800x\",\"password\":\"long enough\"}", "$.name" },
        { "/v1/cloud/sessions", "{\"authCode\":\"\\uDC00\"}", "$.authCode" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_bad_field_is_a_400_with_its_reason(string path, string body, string says)
    {
        using var api = server.Api();
        var (status, answer, response) = await api.Send(HttpMethod.Post, path, body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(says, answer!["error"]!.GetValue<string>());
        Assert.False(response.Headers.Contains("Retry-After"));
        AssertLoggedAsInformation(path);
    }

    [Theory]
    [InlineData("/v1/sessions")]
    [InlineData("/v1/accounts")]
    [InlineData("/v1/cloud/sessions")]
    public async Task A_body_that_is_not_UTF_8_is_a_400(string path)
    {
        using var api = server.Api();
        // Latin-1 bytes of "Zoë" and a lone continuation byte: not UTF-8.
        byte[] body = [.. "{\"name\":\"Zo"u8, 0xEB, .. "\",\"password\":\"xyz1\",\"authCode\":\"c"u8, 0xBF, .. "\"}"u8];
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var response = await api.Http.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("not UTF-8", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        AssertLoggedAsInformation(path);
    }

    private void AssertLoggedAsInformation(string path)
    {
        Assert.Empty(server.Logs.Errors);
        Assert.Contains(server.Logs.Entries, e => e.Level == LogLevel.Information && e.Text.Contains("Refused POST " + path + " with 400", StringComparison.Ordinal));
    }
}
