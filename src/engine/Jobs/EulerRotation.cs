using System.Numerics;

namespace GameEngine.Jobs;

/// <summary>The engine's Euler-angle convention.</summary>
public static class EulerRotation
{
    /// <summary>
    /// The rotation for Euler angles in radians: about Z by <c>z</c> first, then about X by
    /// <c>x</c>, then about Y by <c>y</c> (axes fixed to the parent), i.e. Ry · Rx · Rz.
    /// </summary>
    public static Quaternion ToRotation(Vector3 radians)
    {
        var z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians.Z);
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians.X);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians.Y);
        // Hamilton product: the right-hand factor applies first.
        return y * x * z;
    }
}
