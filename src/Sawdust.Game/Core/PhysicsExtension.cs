namespace Sawdust.Game.Core;

/// <summary>Ballistic throws.</summary>
public static class PhysicsExtension
{
    /// <summary>
    /// The impulse that sends a body of the given mass from start towards end over an arc of the given apex height.
    /// The flight time is the formula's wherever it is positive (down to four apex heights below the start); only a
    /// target farther below, where it would be zero or negative, takes the time to the apex instead, so the impulse
    /// stays finite and points at the target.
    /// </summary>
    public static Vector3 GetPhysicsForce(Vector3 inputStartPosition, Vector3 inputEndPosition, float inputHeight, float inputMass, Vector3 gravity)
    {
        float dx = inputEndPosition.X - inputStartPosition.X;
        float dz = inputEndPosition.Z - inputStartPosition.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        var u = d > 0.00001f ? new Vector3(dx / d, 0, dz / d) : Vector3.Zero;
        float g = MathF.Max(MathF.Abs(gravity.Y), 1e-3f);
        float vUp = MathF.Sqrt(2f * g * MathF.Max(inputHeight, 1e-3f));
        float t = (inputEndPosition.Y - inputStartPosition.Y) / vUp + 2f * vUp / g;
        if (!(t > 0f)) t = vUp / g;
        return (u * (d / t) + Vector3.UnitY * vUp) * inputMass;
    }
}
