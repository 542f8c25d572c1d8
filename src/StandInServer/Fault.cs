using Newtonsoft.Json.Linq;

namespace StandInServer;

/// <summary>
/// A fault injected for one path. The waits (<see cref="Delay"/>, <see cref="HoldUntil"/>) come first;
/// then a dropped connection, or a made-up answer (empty body, non-JSON body, forced result code, data
/// null) in place of the normal one; <see cref="HttpStatus"/> sets the status of whatever is answered.
/// A fault with only waits or a status lets the request be handled as usual.
/// </summary>
public sealed class Fault
{
    /// <summary>Answer this result code (with no data) instead of handling the request.</summary>
    public int? ResultCode { get; init; }

    /// <summary>Answer result code 200 with "data": null instead of handling the request.</summary>
    public bool DataNull { get; init; }

    /// <summary>Answer an empty body.</summary>
    public bool EmptyBody { get; init; }

    /// <summary>Answer a body that is not JSON.</summary>
    public bool NonJsonBody { get; init; }

    /// <summary>Close the connection without answering.</summary>
    public bool DropConnection { get; init; }

    /// <summary>The HTTP status of the answer (200 when not set).</summary>
    public int? HttpStatus { get; init; }

    /// <summary>Wait this long before answering (a real wait, for client time-outs).</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Wait for this task before answering, so a test can hold requests open and release them.</summary>
    public Task? HoldUntil { get; init; }

    /// <summary>How many requests the fault applies to; null for every request until it is cleared.</summary>
    public int? Times { get; init; }

    internal bool ReplacesAnswer => ResultCode.HasValue || DataNull || EmptyBody || NonJsonBody;

    internal const string NonJsonText = "<html><body>502 Bad Gateway</body></html>";
}

/// <summary>One request as the server received it; for API paths the decrypted JSON body.</summary>
public sealed class RecordedRequest
{
    public required string Path { get; init; }
    public required string Method { get; init; }
    public required DateTimeOffset ReceivedAt { get; init; }

    /// <summary>The decrypted JSON text exactly as sent; null for image requests and unreadable frames.</summary>
    public string? Json { get; init; }

    /// <summary>The decrypted body parsed with its member order and JSON types kept.</summary>
    public JObject? Body { get; init; }

    /// <summary>The 16-letter AES key of the frame.</summary>
    public string? AesKey { get; init; }

    /// <summary>Why the frame could not be read, when it could not.</summary>
    public string? FrameError { get; init; }

    /// <summary>Problems with the common parameters or the business fields (recorded in every mode; answered as 400 in strict mode).</summary>
    public IReadOnlyList<string> Violations { get; init; } = [];

    public string? DeviceId => Body?["device_id"]?.Type == JTokenType.String ? (string?)Body["device_id"] : null;

    public override string ToString() => $"{Method} {Path} {Json ?? FrameError}";
}
