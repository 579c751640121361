namespace GameEngine.Jobs;

/// <summary>
/// An ordered list of transforms that a transform job runs over: call i gets transform i.
/// The list is fixed when made; the same transform may not appear twice, because two calls
/// would then write it at once.
/// </summary>
public sealed class TransformGroup
{
    private readonly SceneTransform[] _transforms;

    /// <summary>Makes the list; a null entry or a transform listed twice throws <see cref="ArgumentException"/>.</summary>
    public TransformGroup(IEnumerable<SceneTransform> transforms)
    {
        ArgumentNullException.ThrowIfNull(transforms);
        _transforms = transforms.ToArray();
        var seen = new HashSet<SceneTransform>(ReferenceEqualityComparer.Instance);
        foreach (var t in _transforms)
        {
            if (t is null) throw new ArgumentException("A transform list may not hold null.", nameof(transforms));
            if (!seen.Add(t)) throw new ArgumentException("A transform list may not hold the same transform twice.", nameof(transforms));
        }
    }

    /// <summary>The number of transforms.</summary>
    public int Length => _transforms.Length;

    /// <summary>Transform <paramref name="index"/>.</summary>
    public SceneTransform this[int index] => _transforms[index];

    internal TransformView View(int index) => new(_transforms[index]);
}
