namespace Service.Network;

/// <summary>
/// The SDK ids that every game-server request carries among its common parameters
/// (<see cref="CommonParams"/>): the partner analytics SDK's user id, advertising id, release channel and
/// app version code, and the device-risk SDK's token. The SDKs sit above the requests, so the shell plugs
/// their answers in (<see cref="CommonParams.Ids"/>).
/// </summary>
public interface IRequestIds
{
    string GetZemraId();

    string GetGAId();

    string GetReleaseChannel();

    int GetAppVersionCode();

    /// <summary>The device-risk token, asked anew for every request.</summary>
    string GetAcToken();
}
