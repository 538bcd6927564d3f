using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Mnemo.Services.Remote;

/// <summary>
/// What came back for one request: the status and JSON body of an answer, or why there was none.
/// <see cref="Status"/> is 0 when the server could not be reached (no connection, a timeout).
/// </summary>
internal sealed record ApiResponse(int Status, JsonElement Body, string Error, bool Insecure = false, bool Faulted = false)
{
    public bool IsSuccess => Status is >= 200 and < 300;

    /// <summary>No answer, or one that says the server cannot serve now: worth trying again later.</summary>
    public bool IsUnavailable => !Insecure && !Faulted && (Status == 0 || Status >= 500 || Status == (int)HttpStatusCode.RequestTimeout
        || Status == (int)HttpStatusCode.TooManyRequests);

    public static ApiResponse Unreachable(string error) => new(0, default, error);

    public static ApiResponse Refused(string error) => new(0, default, error, Insecure: true);

    /// <summary>The request failed on this machine for another reason than the network (a fault of ours).</summary>
    public static ApiResponse Fault(string error) => new(0, default, error, Faulted: true);

    /// <summary>The body as the API's record <typeparamref name="T"/>, or null when it has another shape.</summary>
    public T? As<T>(JsonTypeInfo<T> shape) where T : class => ServerApi.Read(Body, shape);
}
