namespace ZorCommon.Network;

/// <summary>
/// The game's error sink. Called on the main thread (the transport's classification may call it
/// from wherever the engine's continuation runs, which is the main thread for the installed engine).
/// Reports never carry credentials; an error raised here is caught and logged by the caller.
/// </summary>
public interface IServerErrorReport
{
    /// <summary>Invalid data was met.</summary>
    void InvalidData(InvalidDataType type, string scene, string taskId, string content);

    /// <summary>A server or transport error was met.</summary>
    void ServerError(ServerErrorType type, string scene, string taskId, string remoteCode, string remoteMsg, string content);
}
