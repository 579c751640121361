using System.Numerics;
using GameEngine.Jobs;
using GlimmerForge.Ui;
using JobsUtil;
using Raylib_cs;

namespace GlimmerForge.Device;

/// <summary>
/// A field of sprites moved every frame through the three transform-sync jobs: the main thread
/// computes each sprite's position, scale and rotation (degrees) into native buffers, the jobs
/// write them into the sprites' scene transforms on the engine's workers, and the field is drawn
/// from the transforms. One job at a time, as a transform has one writer at a time. Main thread.
/// </summary>
public sealed class SpriteField : IDisposable
{
    /// <summary>Side of the square the positions live in; the drawing scales it to the area.</summary>
    public const float FieldSize = 1000f;

    private readonly TransformGroup _transforms;
    private readonly Vector3[] _positions;
    private readonly Vector3[] _scales;
    private readonly Vector3[] _rotations;
    private readonly NativeBuffer<Vector3> _positionBuffer;
    private readonly NativeBuffer<Vector3> _scaleBuffer;
    private readonly NativeBuffer<Vector3> _rotationBuffer;
    private readonly float[] _phase;

    public SpriteField(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        _transforms = new TransformGroup(Enumerable.Range(0, count).Select(i => new SceneTransform { Name = "sprite " + i }));
        _positions = new Vector3[count];
        _scales = new Vector3[count];
        _rotations = new Vector3[count];
        _positionBuffer = new NativeBuffer<Vector3>(count);
        _scaleBuffer = new NativeBuffer<Vector3>(count);
        _rotationBuffer = new NativeBuffer<Vector3>(count);
        var random = new Random(7);
        _phase = Enumerable.Range(0, count).Select(_ => (float)(random.NextDouble() * Math.Tau)).ToArray();
    }

    /// <summary>How many sprites there are.</summary>
    public int Count => _transforms.Length;

    /// <summary>The sprites' transforms, as the jobs left them.</summary>
    public TransformGroup Transforms => _transforms;

    /// <summary>How many frames the jobs have run.</summary>
    public long Frames { get; private set; }

    /// <summary>Computes the sprites' values for <paramref name="time"/> (seconds) and has the three jobs write them.</summary>
    public void Step(float time)
    {
        var n = Count;
        var columns = (int)MathF.Ceiling(MathF.Sqrt(n));
        var cell = FieldSize / columns;
        for (var i = 0; i < n; i++)
        {
            var phase = _phase[i];
            var cx = (i % columns + 0.5f) * cell;
            var cy = (i / columns + 0.5f) * cell;
            var r = cell * 0.35f;
            _positions[i] = new Vector3(cx + r * MathF.Cos(time * 1.7f + phase), cy + r * MathF.Sin(time * 2.3f + phase), 0);
            var pulse = 0.75f + 0.35f * MathF.Sin(time * 3f + phase);
            _scales[i] = new Vector3(pulse, pulse, 1);
            _rotations[i] = new Vector3(0, 0, (time * 90f + phase * 57.29578f) % 360f);
        }
        _positionBuffer.CopyFrom(_positions);
        _scaleBuffer.CopyFrom(_scales);
        _rotationBuffer.CopyFrom(_rotations);

        JobScheduler.Schedule(new TransformBurst_SyncPosition { positions = _positionBuffer }, _transforms).Complete();
        JobScheduler.Schedule(new TransformBurst_SyncScale { scales = _scaleBuffer }, _transforms).Complete();
        JobScheduler.Schedule(new TransformBurst_SyncRotation { rotations = _rotationBuffer }, _transforms).Complete();
        Frames++;
    }

    /// <summary>The turn about the screen's axis of a rotation, in degrees.</summary>
    public static float ZDegrees(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);

    /// <summary>Draws every sprite from its transform, the field stretched over <paramref name="area"/>.</summary>
    public void Draw(IUiPainter painter, UiRect area)
    {
        var sx = area.Width / FieldSize;
        var sy = area.Height / FieldSize;
        var columns = (int)MathF.Ceiling(MathF.Sqrt(Count));
        var size = FieldSize / columns * 0.55f * Math.Min(sx, sy);
        for (var i = 0; i < Count; i++)
        {
            var t = _transforms[i];
            var p = t.LocalPosition;
            var s = t.LocalScale;
            var hue = (byte)(i * 255 / Count);
            var color = new Color((byte)(120 + hue / 2), (byte)(90 + (255 - hue) / 3), (byte)(200 - hue / 3), (byte)255);
            painter.Sprite(area.X + p.X * sx, area.Y + p.Y * sy, size * s.X, size * s.Y, ZDegrees(t.LocalRotation), color);
        }
    }

    public void Dispose()
    {
        _positionBuffer.Dispose();
        _scaleBuffer.Dispose();
        _rotationBuffer.Dispose();
    }
}
