using ZorCommon.Network;

namespace ZorCommon.Network.Tests;

/// <summary>An error sink that keeps every report as one text and as its fields.</summary>
public sealed class RecordingErrorReport : IServerErrorReport
{
    public sealed record Server(ServerErrorType Type, string Scene, string TaskId, string RemoteCode, string RemoteMsg, string Content);

    public List<Server> ServerErrors { get; } = [];
    public List<(InvalidDataType Type, string Scene, string TaskId, string Content)> InvalidDatas { get; } = [];

    /// <summary>Every report as one line, for scans.</summary>
    public IEnumerable<string> All =>
        ServerErrors.Select(s => string.Join("|", s.Type, s.Scene, s.TaskId, s.RemoteCode, s.RemoteMsg, s.Content))
            .Concat(InvalidDatas.Select(i => string.Join("|", i.Type, i.Scene, i.TaskId, i.Content)));

    public void InvalidData(InvalidDataType type, string scene, string taskId, string content) =>
        InvalidDatas.Add((type, scene, taskId, content));

    public void ServerError(ServerErrorType type, string scene, string taskId, string remoteCode, string remoteMsg, string content) =>
        ServerErrors.Add(new Server(type, scene, taskId, remoteCode, remoteMsg, content));
}
