namespace Network;

/// <summary>Callbacks the host gives the network layer.</summary>
public interface INetWorkDelegate
{
    /// <summary>The parameters merged into every encrypted body, in their order.</summary>
    IDictionary<string, object?> GetCommonParams();

    void InvalidData(InvalidDataType type, string scene, string taskId, string content);

    void ServerError(ServerErrorType type, string scene, string taskId, string remoteCode, string remoteMsg, string content);
}

public enum InvalidDataType
{
    Local = 0,
    Response = 1,
}

public enum ServerErrorType
{
    ServerCodeError = 0,
    ServerOtherError = 1,
    ResponseCodeError = 2,
    CodeException = 3,
}

public enum LocalErrorCode
{
    NoNetWork = -100,
    Exception = -200,
    AsyncHttpException = -300,
    HttpError = -301,
    HttpConnectionTimedOut = -302,
    HttpTimedOut = -303,
}
