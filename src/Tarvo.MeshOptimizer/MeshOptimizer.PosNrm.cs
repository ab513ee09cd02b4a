using System.Numerics;

namespace Tarvo;

public static partial class MeshOptimizer
{
    /// <summary>
    /// A vertex key: position and normal. Two keys are equal when all six components are equal as floats
    /// (so 0 and −0 are one key, and a NaN component never matches).
    /// </summary>
    public readonly struct PosNrm : IEquatable<PosNrm>
    {
        public readonly Vector3 position;
        public readonly Vector3 normal;

        public PosNrm(Vector3 position, Vector3 normal)
        {
            this.position = position;
            this.normal = normal;
        }

        public bool Equals(PosNrm other) => position == other.position && normal == other.normal;

        public override bool Equals(object? obj) => obj is PosNrm other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(position, normal);

        public static bool operator ==(PosNrm left, PosNrm right) => left.Equals(right);

        public static bool operator !=(PosNrm left, PosNrm right) => !left.Equals(right);
    }
}
