/*
 * Runs the real HTTP transport against a tiny hand-written server, which can send answers a normal
 * server library would not. The constructor starts an accept loop; each test stores a response
 * writer in the answer field and then sends a request to Url. The loop counts connections, so a
 * test can also tell whether the transport tried again. Disposal cancels the loop and any body
 * still being written.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Network;

namespace Game.Tests.Server;

/// <summary>
/// Answers past the transport's size limit, counted after decompression, over a real loopback socket:
/// a small gzip body that inflates far past the limit, and a body that never ends.
/// </summary>
public sealed class AnswerSizeTests : IAsyncDisposable
{
    /// <summary>
    /// 1 MiB, the 1048576 that the error message must name.
    /// </summary>
    private const long Limit = 1024 * 1024;
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url can read only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task serving;
    /// <summary>
    /// Read when a connection is served, so a test must set it before sending.
    /// </summary>
    private Func<Stream, CancellationToken, Task> answer = (_, _) => Task.CompletedTask;
    /// <summary>
    /// Raised on the accept loop's thread and read on the test's, hence Interlocked and Volatile.
    /// </summary>
    private int connections;

    public AnswerSizeTests()
    {
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        // Cancelling normally ends the pending accept with an exception, which is the expected way
        // out of the loop.
        try { await serving; } catch (Exception) { }
    }

    private string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/tillwright/user/info";

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            var socket = await listener.AcceptTcpClientAsync(stop.Token);
            Interlocked.Increment(ref connections);
            // Each connection gets its own task, so a retry would be accepted and counted even
            // while an earlier body is still being written.
            _ = Task.Run(async () =>
            {
                using (socket)
                {
                    var stream = socket.GetStream();
                    try
                    {
                        await ReadRequestAsync(stream);
                        await answer(stream, stop.Token);
                    }
                    catch (Exception) { /* the client hung up */ }
                }
            });
        }
    }

    /// <summary>
    /// Takes the whole request off the socket before answering, since closing with unread data can
    /// reset the connection and lose the answer. The head is read byte by byte so that no body
    /// bytes are swallowed with it.
    /// </summary>
    private static async Task ReadRequestAsync(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1) head.Append((char)one[0]);
        var lengthLine = head.ToString().Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var length = lengthLine == null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim());
        var body = new byte[length];
        var read = 0;
        while (read < length) read += await stream.ReadAsync(body.AsMemory(read));
    }

    private static byte[] Gzip(long zeros)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[64 * 1024];
            for (long left = zeros; left > 0; left -= block.Length) gzip.Write(block, 0, (int)Math.Min(block.Length, left));
        }
        // The inner using has closed the gzip stream by now, which writes its last block and
        // trailer; leaveOpen keeps the output usable.
        return output.ToArray();
    }

    private void AnswerGzip(byte[] gzip) => answer = async (stream, cancel) =>
    {
        // Content-Length counts the packed bytes. 64 MiB of zeros packs to roughly a thousandth of
        // that, so the header looks harmless and only counting the inflated bytes finds the
        // excess.
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Encoding: gzip\r\nContent-Length: {gzip.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel);
        await stream.WriteAsync(gzip, cancel);
    };

    private static HttpTransportEngine Transport(int retries = 0)
    {
        var engine = new HttpTransportEngine();
        engine.SetConfig(new HttpConfig { MaxResponseBytes = Limit, RetryCount = retries, RequestTimeout = TimeSpan.FromSeconds(60) });
        return engine;
    }

    private NormalJsonRequest Request() => new() { Url = Url, Method = HttpMethods.Post };

    public static TheoryData<string> Hostile => new() { "gzip bomb", "endless body", "announced length" };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task An_answer_past_the_limit_fails_the_call_with_a_local_error_and_is_not_retried(string kind)
    {
        switch (kind)
        {
            case "gzip bomb":
                AnswerGzip(Gzip(64L * 1024 * 1024));
                break;
            case "endless body":
                // With neither a length nor chunking, the body lasts until the connection closes,
                // so the client has to stop by its own count.
                answer = async (stream, cancel) =>
                {
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n"u8.ToArray(), cancel);
                    var block = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
                    while (!cancel.IsCancellationRequested) await stream.WriteAsync(block, cancel);
                };
                break;
            default:
                // Announces 10 GiB but sends two bytes, so the limit error can only come from the
                // header.
                answer = async (stream, cancel) =>
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {10L * 1024 * 1024 * 1024}\r\nConnection: close\r\n\r\n{{}}"), cancel);
                break;
        }

        // Two retries are allowed, so a retried failure would show up as more than one connection
        // below.
        var failure = await Assert.ThrowsAsync<HttpRequestFailureException>(() => Transport(retries: 2).Send(Request()));

        Assert.Equal(HttpRequestState.Error, failure.State);
        Assert.Contains("larger than the 1048576-byte limit", failure.Message);
        Assert.Equal(1, Volatile.Read(ref connections));
    }

    [Fact]
    public async Task A_compressed_answer_within_the_limit_arrives_whole()
    {
        // Exactly the limit once inflated, which pins the boundary: the limit itself is allowed,
        // and only more than it fails.
        AnswerGzip(Gzip(Limit));
        var response = await Transport().Send(Request());
        Assert.Equal(Limit, response.RawData!.Length);
        Assert.True(response.IsSuccess);
    }
}
