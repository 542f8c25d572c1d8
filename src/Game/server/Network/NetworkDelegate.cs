using Network;

namespace Service.Network;

/// <summary>The game's callbacks for the network layer: the common parameters; error reports are not used.</summary>
public sealed class NetworkDelegate : INetWorkDelegate
{
    public const string TAG = "NetworkDelegate";

    public IDictionary<string, object?> GetCommonParams() => new OrderedDictionary<string, object?>(CommonParams.Get());

    public void InvalidData(InvalidDataType type, string scene, string taskId, string content) { }

    public void ServerError(ServerErrorType type, string scene, string taskId, string remoteCode, string remoteMsg, string content) { }
}
