/*
 * Holds a cell position as an immutable value: arithmetic works component by component and returns
 * a new value, and ==, != and the object Equals all end in the typed Equals.
 */
namespace Engine;

/// <summary>An integer cell position (x, y, and a z that tile layers keep at 0).</summary>
public readonly struct Vector3Int : IEquatable<Vector3Int>
{
    public readonly int x, y, z;

    public Vector3Int(int x, int y, int z = 0) { this.x = x; this.y = y; this.z = z; }

    public static Vector3Int zero => default;
    public static Vector3Int one => new(1, 1, 1);

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static bool operator ==(Vector3Int a, Vector3Int b) => a.Equals(b);
    public static bool operator !=(Vector3Int a, Vector3Int b) => !a.Equals(b);

    public bool Equals(Vector3Int o) => x == o.x && y == o.y && z == o.z;
    public override bool Equals(object? obj) => obj is Vector3Int v && Equals(v);
    /// <summary>
    /// Covers the same fields as Equals; the two must change together, or equal cells could miss
    /// each other in a dictionary.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    public override string ToString() => $"({x}, {y}, {z})";
}
