using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Http.Resilience;
using Polly;
using Polly.Timeout;

using Mnemo.Shared.Api;

namespace Mnemo.Services.Remote;

/// <summary>
/// The HTTP side of the server client: JSON in and out, the bearer token, and the resilience
/// pipeline (a timeout per attempt, a few quick retries with backoff for answers that never came or
/// server faults, a timeout for the whole). A token is never attached to a request over plain HTTP
/// to another machine: such a request is refused here, before anything is sent.
/// </summary>
internal sealed class ServerApi : IDisposable
{
    public const string UnreachableMessage = "The server cannot be reached. Please try again later.";

    private readonly HttpClient _http;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _answerTime;

    /// <param name="transport">What sends the requests; a socket handler unless a test gives its own.</param>
    public ServerApi(Uri baseAddress, RemoteOptions options, TimeProvider clock, HttpMessageHandler? transport = null)
    {
        BaseAddress = baseAddress;
        var repeatable = Pipeline(options, clock, options.AttemptTimeout, outcome => outcome switch
        {
            { Exception: HttpRequestException or TimeoutRejectedException } => true,
            { Result: { } r } => (int)r.StatusCode >= 500 || r.StatusCode == HttpStatusCode.RequestTimeout,
            _ => false,
        });
        // A new account, a sign-in, a used code, a score report: sent twice, the second would be
        // refused (the name is taken, the code used) or counted again. Once a request may have reached
        // the server it is not sent again; its one attempt may use the whole time of the request.
        var once = Pipeline(options, clock, options.RequestTimeout, outcome =>
            outcome.Exception is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError });
        transport ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = options.AttemptTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            // A proxy would carry the traffic of a server on this machine to another one.
            UseProxy = !ServerAddress.IsLoopback(baseAddress),
        };
        _http = new HttpClient(new ResilienceHandler(request => IsRepeatable(request.Method) ? repeatable : once) { InnerHandler = transport })
        {
            BaseAddress = baseAddress,
            Timeout = Timeout.InfiniteTimeSpan,
            // The largest real answer is a record (at most 64 KiB) or a game's log: anything far
            // beyond is not an answer, and is not read into memory to find that out.
            MaxResponseContentBufferSize = options.MaxAnswerBytes,
        };
        _clock = clock;
        _answerTime = options.RequestTimeout;
    }

    /// <summary>
    /// A token for one exchange, answer and all: the retry pipeline's timeouts end when the headers
    /// have come, and a server that then sends its body for ever (or a byte a minute) must not hold
    /// the request open past the time a request may take.
    /// </summary>
    private ExchangeLimit Limit(CancellationToken cancel) => new(new CancellationTokenSource(_answerTime, _clock), cancel);

    private sealed class ExchangeLimit(CancellationTokenSource timed, CancellationToken cancel) : IDisposable
    {
        private readonly CancellationTokenSource _linked = CancellationTokenSource.CreateLinkedTokenSource(timed.Token, cancel);

        public CancellationToken Token => _linked.Token;

        public void Dispose()
        {
            _linked.Dispose();
            timed.Dispose();
        }
    }

    public Uri BaseAddress { get; }

    /// <summary>
    /// Whether a request may be sent again after its answer was lost: reads, a sign-out, and record
    /// writes, which carry a write id the server answers again without applying it twice.
    /// </summary>
    private static bool IsRepeatable(HttpMethod method) =>
        method == HttpMethod.Get || method == HttpMethod.Head || method == HttpMethod.Put || method == HttpMethod.Delete;

    /// <summary>A timeout for the whole request, then quick retries with backoff of what <paramref name="retry"/> allows, each attempt within <paramref name="attempt"/>.</summary>
    private static ResiliencePipeline<HttpResponseMessage> Pipeline(RemoteOptions options, TimeProvider clock, TimeSpan attempt,
        Func<Outcome<HttpResponseMessage>, bool> retry)
    {
        var builder = new ResiliencePipelineBuilder<HttpResponseMessage> { TimeProvider = clock }
            .AddTimeout(options.RequestTimeout);
        if (options.Retries > 0)
        {
            builder.AddRetry(new HttpRetryStrategyOptions
            {
                MaxRetryAttempts = options.Retries,
                Delay = options.RetryDelay,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                // A refused burst of sign-ins answers 429 with a wait of its own: that goes back to the player, not round again.
                ShouldRetryAfterHeader = false,
                ShouldHandle = args => ValueTask.FromResult(retry(args.Outcome)),
            });
        }
        return builder.AddTimeout(attempt).Build();
    }

    /// <summary>
    /// Sends one request without a body and reads its answer; never throws, except when <paramref name="cancel"/>
    /// is cancelled. A request with a token is refused when the address does not allow secrets.
    /// </summary>
    public Task<ApiResponse> SendAsync(HttpMethod method, string path, string? token = null, CancellationToken cancel = default) =>
        SendJsonAsync(method, path, null, token, secretBody: false, cancel);

    /// <summary>
    /// Sends <paramref name="body"/> as JSON in its shape from <see cref="ServerJson"/> and reads the answer; never
    /// throws, except when <paramref name="cancel"/> is cancelled. A request that carries a secret (a token, or a
    /// password in <paramref name="body"/> when <paramref name="secretBody"/>) is refused when the address does not
    /// allow secrets.
    /// </summary>
    public Task<ApiResponse> SendAsync<TBody>(HttpMethod method, string path, TBody body, JsonTypeInfo<TBody> shape, string? token = null,
        bool secretBody = false, CancellationToken cancel = default) =>
        SendJsonAsync(method, path, JsonSerializer.Serialize(body, shape), token, secretBody, cancel);

    private async Task<ApiResponse> SendJsonAsync(HttpMethod method, string path, string? json, string? token, bool secretBody,
        CancellationToken cancel)
    {
        var uri = new Uri(BaseAddress, path);
        if ((token is not null || secretBody) && !ServerAddress.MaySendSecrets(uri))
            return ApiResponse.Refused(ServerAddress.InsecureMessage(uri));
        using var request = new HttpRequestMessage(method, uri);
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            if (json is not null)
                request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            using var limit = Limit(cancel);
            using var response = await _http.SendAsync(request, limit.Token).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            var parsed = Parse(text);
            int status = (int)response.StatusCode;
            string error = response.IsSuccessStatusCode ? "" : ErrorText(parsed, status);
            return new ApiResponse(status, parsed, error);
        }
        // Only what the way to the server can throw: any other fault (a missing library, a bug) must not pass for "offline".
        catch (Exception e) when (e is HttpRequestException or HttpIOException or TimeoutRejectedException
            || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            return ApiResponse.Unreachable(UnreachableMessage);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Not the network's fault, and not to be shown as such; the callers log the text.
            return ApiResponse.Fault($"The request could not be made on this machine ({e.GetType().Name}: {e.Message}).");
        }
    }

    /// <summary>The bytes at <paramref name="path"/> (a game's log), or null when there is no answer with them; never throws.</summary>
    public async Task<byte[]?> GetBytesAsync(string path, CancellationToken cancel = default)
    {
        try
        {
            using var limit = Limit(cancel);
            using var response = await _http.GetAsync(new Uri(BaseAddress, path), limit.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false) : null;
        }
        catch (Exception e) when (e is HttpRequestException or HttpIOException or TimeoutRejectedException
            || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            return null;
        }
    }

    /// <summary>A path below the server's address with each key escaped, so that no key can step outside its segment.</summary>
    public static string Path(string prefix, IEnumerable<string> keys) =>
        prefix + string.Join('/', keys.Select(Uri.EscapeDataString));

    /// <summary>The body as <typeparamref name="T"/>; the default when it has another shape.</summary>
    public static T? Read<T>(JsonElement body, JsonTypeInfo<T> type)
    {
        if (body.ValueKind == JsonValueKind.Undefined)
            return default;
        try
        {
            return body.Deserialize(type);
        }
        catch (JsonException)
        {
            return default;
        }
    }

    public void Dispose() => _http.Dispose();

    private static JsonElement Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return default;
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return default;
        }
    }

    private static string ErrorText(JsonElement body, int status)
    {
        if (Read(body, ApiJson.Default.ErrorBody)?.Error is { } error && !string.IsNullOrWhiteSpace(error))
            return error;
        return status >= 500 ? UnreachableMessage : $"The server refused the request ({status}).";
    }
}
