using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mnemo.Services.Remote;

namespace Mnemo.Services.Tests.Remote;

/// <summary>
/// A server (or something posing as one) on loopback that answers every request with a body that
/// never ends: fast, which would grow the game's memory without bound, or a byte at a time, which
/// would hold the request open for ever. The client gives up on both as an unreachable server, after
/// at most its answer limit in bytes and its request time.
/// </summary>
public sealed class EndlessAnswerTests
{
    private static readonly RemoteOptions Options = new()
    {
        Retries = 0,
        AttemptTimeout = TimeSpan.FromSeconds(2),
        RequestTimeout = TimeSpan.FromSeconds(3),
    };

    [Theory]
    [InlineData("a record, sent as fast as it goes", false, false)]
    [InlineData("a record, a byte every 100 ms", true, false)]
    [InlineData("a game's log, sent as fast as it goes", false, true)]
    public async Task An_answer_that_never_ends_is_given_up_unread(string what, bool trickle, bool bytes)
    {
        using var server = new EndlessServer(trickle);
        using var api = new ServerApi(server.Address, Options, TimeProvider.System);
        var watch = Stopwatch.StartNew();

        if (bytes)
        {
            Assert.Null(await api.GetBytesAsync("v1/games/1/log"));
        }
        else
        {
            var answer = await api.SendAsync(HttpMethod.Get, "v1/records/users/ann");
            Assert.True(answer.IsUnavailable, $"{what}: {answer.Status} {answer.Error}");
            Assert.Equal(ServerApi.UnreachableMessage, answer.Error);
        }

        // Bounds for the test's own sake, far above the client's: a client without the limits reads for the server's 30 s.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"{what}: gave up only after {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.True(server.WaitForClose(TimeSpan.FromSeconds(10)), $"{what}: the client kept the connection open");
        Assert.True(server.Sent < 64L << 20, $"{what}: the client read {server.Sent >> 20} MiB before it gave up");
    }

    /// <summary>Answers one connection with headers and then a JSON array that goes on until the client closes, 30 s pass or 4 GiB are sent.</summary>
    private sealed class EndlessServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Task _serving;
        private long _sent;

        public EndlessServer(bool trickle)
        {
            _listener.Start();
            _serving = Task.Run(() => Serve(trickle));
        }

        public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

        public long Sent => Interlocked.Read(ref _sent);

        public bool WaitForClose(TimeSpan limit) => _serving.Wait(limit);

        private async Task Serve(bool trickle)
        {
            using var client = await _listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new byte[8192];
            var read = 0;
            while (read < request.Length && !Encoding.ASCII.GetString(request, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(request.AsMemory(read));
                if (n == 0)
                    return;
                read += n;
            }
            var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("1,", 32 << 10)));
            var deadline = DateTime.UtcNow.AddSeconds(30);
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n["));
                while (DateTime.UtcNow < deadline && Sent < 4L << 30)
                {
                    if (trickle)
                    {
                        await stream.WriteAsync(chunk.AsMemory(0, 1));
                        Interlocked.Increment(ref _sent);
                        await Task.Delay(100);
                    }
                    else
                    {
                        await stream.WriteAsync(chunk);
                        Interlocked.Add(ref _sent, chunk.Length);
                    }
                }
            }
            catch (IOException)
            {
                // The client closed the connection: what the test waits for.
            }
        }

        public void Dispose() => _listener.Stop();
    }
}
