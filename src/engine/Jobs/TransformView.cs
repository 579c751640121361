using System.Numerics;

namespace GameEngine.Jobs;

/// <summary>
/// A transform job's access to the one transform its call owns. Reads and writes go straight
/// to the transform; the job system hands each transform to one call alone.
/// </summary>
public readonly struct TransformView
{
    private readonly SceneTransform _transform;

    internal TransformView(SceneTransform transform) => _transform = transform;

    /// <summary>Local position of the transform.</summary>
    public Vector3 LocalPosition
    {
        get => _transform.LocalPosition;
        set => _transform.LocalPosition = value;
    }

    /// <summary>Local scale of the transform.</summary>
    public Vector3 LocalScale
    {
        get => _transform.LocalScale;
        set => _transform.LocalScale = value;
    }

    /// <summary>Local rotation of the transform.</summary>
    public Quaternion LocalRotation
    {
        get => _transform.LocalRotation;
        set => _transform.LocalRotation = value;
    }
}
