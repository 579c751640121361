namespace ZorCommon.Network.Tests;

/// <summary>An error sink that counts its calls and raises on every one.</summary>
public sealed class ThrowingErrorReport : IServerErrorReport
{
    public int Calls { get; private set; }

    public void InvalidData(InvalidDataType type, string scene, string taskId, string content)
    {
        Calls++;
        throw new InvalidOperationException("sink failure");
    }

    public void ServerError(ServerErrorType type, string scene, string taskId, string remoteCode, string remoteMsg, string content)
    {
        Calls++;
        throw new InvalidOperationException("sink failure");
    }
}
