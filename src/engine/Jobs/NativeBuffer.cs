namespace GameEngine.Jobs;

/// <summary>
/// A fixed-length buffer of plain values that jobs read and write by index. Copies of the
/// value share one storage, so a job struct copied to each worker still sees the same
/// elements. <see cref="Dispose"/> releases the storage for every copy; any later access
/// throws <see cref="ObjectDisposedException"/>. Elements are not synchronised: a job must
/// give each index to one call alone.
/// </summary>
public readonly struct NativeBuffer<T> : IDisposable where T : struct
{
    private readonly Storage? _storage;

    /// <summary>Makes a buffer of <paramref name="length"/> zeroed elements; a negative length throws.</summary>
    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _storage = new Storage(new T[length]);
    }

    /// <summary>Makes a buffer holding a copy of <paramref name="values"/>.</summary>
    public NativeBuffer(ReadOnlySpan<T> values)
    {
        _storage = new Storage(values.ToArray());
    }

    /// <summary>Whether the buffer was made and not yet disposed.</summary>
    public bool IsCreated => _storage is { Items: not null };

    /// <summary>The number of elements; throws once disposed or when never made.</summary>
    public int Length => Items.Length;

    /// <summary>Element <paramref name="index"/>; out of range throws <see cref="IndexOutOfRangeException"/>.</summary>
    public T this[int index]
    {
        get => Items[index];
        set => Items[index] = value;
    }

    /// <summary>A copy of the elements.</summary>
    public T[] ToArray() => (T[])Items.Clone();

    /// <summary>Copies <paramref name="values"/> in from the start; a longer source throws.</summary>
    public void CopyFrom(ReadOnlySpan<T> values) => values.CopyTo(Items);

    /// <summary>Releases the storage for every copy of this buffer; disposing twice does nothing.</summary>
    public void Dispose()
    {
        if (_storage != null) _storage.Items = null;
    }

    private T[] Items => _storage?.Items ?? throw new ObjectDisposedException(nameof(NativeBuffer<T>), "The buffer was disposed or never made.");

    private sealed class Storage(T[] items)
    {
        public volatile T[]? Items = items;
    }
}
