using Newtonsoft.Json;

namespace Network;

/// <summary>
/// The server's answer envelope. Members absent from an answer keep the constructor's values
/// (result code -1, no message, time stamp 0); unknown members are ignored.
/// </summary>
public class Result
{
    [JsonIgnore] public const int SuccessCode = 200;

    public int result_code;
    public string? msg;
    /// <summary>The server's time of the answer, milliseconds since 1970-01-01 UTC; 0 when absent.</summary>
    public long timestamp;

    public Result() => result_code = -1;

    [JsonIgnore] public bool Success => result_code == SuccessCode;

    public override string ToString() => JsonText.Serialize(this);
}

/// <summary>The envelope with the endpoint's payload in "data".</summary>
public class Result<T> : Result
{
    public T? data;

    public static Result<T> Fail(int failCode) => new() { result_code = failCode };

    public override string ToString() => JsonText.Serialize(this);
}

/// <summary>The envelope with a list payload in "dataList".</summary>
public class ResultList<T> : Result
{
    public List<T>? dataList;

    public override string ToString() => JsonText.Serialize(this);
}
