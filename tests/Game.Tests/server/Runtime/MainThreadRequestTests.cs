/*
 * Checks which thread each stage of an HTTP request runs on. Engine_ stands in for the transport
 * and Watched for the request, and each notes the thread it was called on. The test starts the
 * send from a callback posted to the headless host, steps the host until the task ends, then
 * compares the noted threads with its own.
 */
using Engine;
using Network;

namespace Game.Tests.Server;

/// <summary>A request sent from the game's main thread: the body is encrypted and the answer parsed on
/// workers, and the caller carries on on the main thread.</summary>
public sealed class MainThreadRequestTests : ServerTestBase
{
    private sealed class Engine_ : IHttpEngine
    {
        public int BodyThread;
        public void SetConfig(HttpConfig config) { }
        public Task<HttpResponse> Send(HttpRequest request)
        {
            // Asking for the body here makes this the place where its thread is measured; the
            // method is synchronous, so the id read next belongs to the same thread.
            request.GetRequestBody();
            BodyThread = Environment.CurrentManagedThreadId;
            return Task.FromResult(new HttpResponse { RawData = "{\"result_code\":0,\"timestamp\":1700000000000}"u8.ToArray(), StatusCode = 200, IsSuccess = true });
        }
    }

    private sealed class Watched(IDictionary<string, object?>? body) : EncryptedRequest(body)
    {
        public int PrepareThread, ParseThread;
        public override void PrepareBody() { PrepareThread = Environment.CurrentManagedThreadId; base.PrepareBody(); }
        public override T? ParseResponseBody<T>(HttpResponse httpResponse) where T : default
        {
            // Only the caller's own parse into Result is noted, so a parse into another type, such
            // as one by an interceptor, can't overwrite ParseThread.
            if (typeof(T) == typeof(Result)) ParseThread = Environment.CurrentManagedThreadId;
            return base.ParseResponseBody<T>(httpResponse);
        }
    }

    [Fact]
    public void Encryption_and_parsing_leave_the_main_thread_and_the_caller_resumes_on_it()
    {
        using var host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        var engine = new Engine_();
        var client = new Network.HttpClient(engine, new HttpConfig { BaseUrl = BaseUrl });
        client.AddInterceptor(new TimeSyncInterceptor());
        var request = new Watched(new OrderedDictionary<string, object?> { ["level"] = 3 }) { Url = BaseUrl + "/x", Method = HttpMethods.Post };
        var resumedOn = 0;
        Task? sending = null;
        // sending stays null until a step runs this callback, which is why the wait below tests
        // for null as well as for completion.
        host.Context.Post(_ => sending = Send(), null);
        async Task Send()
        {
            var result = await client.Send<Result>(request);
            Assert.Equal(0, result!.result_code);
            resumedOn = Environment.CurrentManagedThreadId;
        }

        Assert.True(host.StepUntil(() => sending is { IsCompleted: true }, 600, realSleepMs: 5));
        // A failed assert inside Send ends up in the task, not in this method, so it has to be
        // brought out here.
        Assert.Null(sending!.Exception);
        Assert.Equal(main, request.PrepareThread);
        Assert.NotEqual(main, engine.BodyThread);
        Assert.NotEqual(main, request.ParseThread);
        Assert.Equal(main, resumedOn);
        Assert.True(TimeSync.GetFixTimestamp() >= 1700000000000);
    }
}
