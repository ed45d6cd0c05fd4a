using System.Globalization;

namespace Engine;

/// <summary>
/// A rotation as scripts pass it around. Placement has no rotation (the screens are 2D), so the engine
/// only carries the value; <see cref="identity"/> is the one every placement has.
/// </summary>
public readonly struct Quaternion : IEquatable<Quaternion>
{
    public readonly float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    /// <summary>Whether the value turns nothing: the identity, or its negation (the same rotation).</summary>
    public bool IsIdentity => x == 0 && y == 0 && z == 0 && MathF.Abs(w) == 1;

    public bool Equals(Quaternion o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override int GetHashCode() => HashCode.Combine(x, y, z, w);
    public static bool operator ==(Quaternion a, Quaternion b) => a.Equals(b);
    public static bool operator !=(Quaternion a, Quaternion b) => !a.Equals(b);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}
