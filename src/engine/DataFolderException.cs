namespace GameEngine;

/// <summary>
/// The player's data folder, or a file in it, cannot be used safely: it belongs to another user, group or
/// others can write it (or read it, for a key file), it is not what it should be (a folder, a regular file),
/// another game holds the folder, or it cannot be used at all (a folder that cannot be listed, a file that
/// cannot be read, or made where it is missing). The message is one line that names the path and says what is wrong.
/// </summary>
public sealed class DataFolderException : Exception
{
    /// <summary>Makes the exception for <paramref name="path"/> with a one-line message.</summary>
    public DataFolderException(string path, string message, Exception? inner = null) : base(message, inner) => Path = path;

    /// <summary>The folder or file that was refused.</summary>
    public string Path { get; }
}
