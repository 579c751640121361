using System.Numerics;

namespace GameEngine.Jobs;

/// <summary>
/// An object's placement relative to its parent: local position, scale and rotation.
/// One thread writes a transform at a time (the main thread, or the one job call that owns it);
/// readers on the main thread see a job's writes once the job is complete.
/// </summary>
public sealed class SceneTransform
{
    private Vector3 _position;
    private Vector3 _scale = Vector3.One;
    private Quaternion _rotation = Quaternion.Identity;
    private int _writeCount;

    /// <summary>An optional name, for logs and the game's views.</summary>
    public string Name { get; init; } = "";

    /// <summary>Local position.</summary>
    public Vector3 LocalPosition
    {
        get => _position;
        set { _position = value; Interlocked.Increment(ref _writeCount); }
    }

    /// <summary>Local scale; one on every axis at first.</summary>
    public Vector3 LocalScale
    {
        get => _scale;
        set { _scale = value; Interlocked.Increment(ref _writeCount); }
    }

    /// <summary>Local rotation; the identity at first.</summary>
    public Quaternion LocalRotation
    {
        get => _rotation;
        set { _rotation = value; Interlocked.Increment(ref _writeCount); }
    }

    /// <summary>
    /// How many times a local value was written; the renderer compares it between frames to
    /// see which transforms moved.
    /// </summary>
    public int WriteCount => Volatile.Read(ref _writeCount);
}
