using System.Collections.Concurrent;
using ZorCommon.Network;

namespace Zor.Reliability.Tests;

/// <summary>The game's error sink, counting reports by scene (it keeps no texts, so a long run keeps no memory).</summary>
public sealed class CountingErrorReport : IServerErrorReport
{
    private readonly ConcurrentDictionary<string, int> _byScene = new(StringComparer.Ordinal);

    public int Count(string scene) => _byScene.TryGetValue(scene, out var n) ? n : 0;

    public int Total => _byScene.Values.Sum();

    public void InvalidData(InvalidDataType type, string scene, string taskId, string content) => Add(scene);

    public void ServerError(ServerErrorType type, string scene, string taskId, string remoteCode, string remoteMsg, string content) => Add(scene);

    private void Add(string scene) => _byScene.AddOrUpdate(scene, 1, (_, n) => n + 1);
}
