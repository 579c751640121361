namespace ZorCommon.Network.Tests;

/// <summary>An error sink that keeps every report as one line of text, or raises when asked to.</summary>
public sealed class RecordingErrorReport : IServerErrorReport
{
    public sealed record Report(string Kind, string Type, string Scene, string TaskId, string RemoteCode, string RemoteMsg, string Content);

    public List<Report> Reports { get; } = new();

    public bool Throw { get; set; }

    public void InvalidData(InvalidDataType type, string scene, string taskId, string content)
    {
        Reports.Add(new Report("InvalidData", type.ToString(), scene, taskId, "", "", content));
        if (Throw) throw new InvalidOperationException("sink failure");
    }

    public void ServerError(ServerErrorType type, string scene, string taskId, string remoteCode, string remoteMsg, string content)
    {
        Reports.Add(new Report("ServerError", type.ToString(), scene, taskId, remoteCode, remoteMsg, content));
        if (Throw) throw new InvalidOperationException("sink failure");
    }
}
