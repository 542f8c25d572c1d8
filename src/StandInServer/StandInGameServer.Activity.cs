using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;

namespace StandInServer;

/// <summary>The paths of the test activity host, served beside the game API.</summary>
public static class ActivityPaths
{
    public const string Prefix = "/activity/";

    /// <summary>GET with the query "zemra_id": deletes what the server keeps of that user.</summary>
    public const string Delete = "/activity/tillwright/delete";
}

/// <summary>
/// The test activity host: a plain (unencrypted) GET "/activity/tillwright/delete?zemra_id=..." deletes
/// every device's state that the partner analytics user played on (learnt from the "zemra_id" and
/// "device_id" of the game's requests). Deleting a user the server does not know deletes nothing and
/// still succeeds. Recorded in the request log and open to injected faults like the game API.
/// </summary>
public sealed partial class StandInGameServer
{
    private readonly ConcurrentDictionary<(string, string), bool> _zemraDevicesNoted = new();

    private Task NoteZemraIdAsync(JObject body)
    {
        if (body["zemra_id"] is not { Type: JTokenType.String } z || body["device_id"] is not { Type: JTokenType.String } d) return Task.CompletedTask;
        string zemra = (string)z!, device = (string)d!;
        if (zemra.Length == 0 || device.Length == 0 || !_zemraDevicesNoted.TryAdd((zemra, device), true)) return Task.CompletedTask;
        return InStoreAsync(store =>
        {
            store.NoteZemraDevice(zemra, device);
            return 0;
        });
    }

    private async Task HandleActivityAsync(HttpContext context, string path)
    {
        string? zemra = context.Request.Query["zemra_id"].FirstOrDefault();
        lock (_gate)
        {
            Record(new RecordedRequest
            {
                Path = path,
                Method = context.Request.Method,
                ReceivedAt = _time.GetUtcNow(),
                Body = new JObject { ["zemra_id"] = zemra },
            });
        }

        var fault = TakeFault(path);
        if (fault != null)
        {
            if (!await WaitAsync(fault, context).ConfigureAwait(false)) return;
            if (fault.DropConnection)
            {
                context.Abort();
                return;
            }
            if (fault.HttpStatus is int status) context.Response.StatusCode = status;
            if (fault.EmptyBody) return;
            if (fault.NonJsonBody)
            {
                context.Response.ContentType = "text/html";
                await context.Response.WriteAsync(Fault.NonJsonText).ConfigureAwait(false);
                return;
            }
            if (fault.ResultCode is int code)
            {
                await WriteEnvelopeAsync(context, Answer.Refuse(code, "injected fault")).ConfigureAwait(false);
                return;
            }
        }

        Answer answer;
        if (path != ActivityPaths.Delete)
        {
            SetStatusUnlessFaulted(context, fault, StatusCodes.Status404NotFound);
            answer = Answer.Refuse(Codes.NotFound, "unknown path");
        }
        else if (!HttpMethods.IsGet(context.Request.Method))
        {
            SetStatusUnlessFaulted(context, fault, StatusCodes.Status405MethodNotAllowed);
            answer = Answer.Refuse(Codes.BadRequest, "only GET is served here");
        }
        else if (string.IsNullOrWhiteSpace(zemra))
        {
            SetStatusUnlessFaulted(context, fault, StatusCodes.Status400BadRequest);
            answer = Answer.Refuse(Codes.BadRequest, "\"zemra_id\" is missing");
        }
        else
        {
            int deleted = await InStoreAsync(store => store.DeleteZemraUser(zemra)).ConfigureAwait(false);
            foreach (var key in _zemraDevicesNoted.Keys)
                if (key.Item1 == zemra) _zemraDevicesNoted.TryRemove(key, out _);
            answer = new Answer(Codes.Success, $"deleted {deleted} device state(s)", null);
        }
        await WriteEnvelopeAsync(context, answer).ConfigureAwait(false);
    }
}
