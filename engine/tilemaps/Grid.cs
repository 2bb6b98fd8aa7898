using System.Numerics;

namespace Engine.Tilemaps;

/// <summary>
/// The cell layout shared by the tile layers below it: cell (x, y) has its lower-left corner at
/// (x, y) times <see cref="cellSize"/> in this object's space.
/// </summary>
public sealed class Grid : Component
{
    public Vector3 cellSize { get; set; } = new(1, 1, 0);

    public Vector3 CellToLocal(Vector3Int cell) => new(cell.x * cellSize.X, cell.y * cellSize.Y, cell.z * cellSize.Z);

    /// <summary>World position of the cell's lower-left corner.</summary>
    public Vector3 CellToWorld(Vector3Int cell) => transform.TransformPoint(CellToLocal(cell));

    public Vector3 GetCellCenterWorld(Vector3Int cell) =>
        transform.TransformPoint(CellToLocal(cell) + new Vector3(cellSize.X / 2, cellSize.Y / 2, 0));

    /// <summary>The cell containing a world position (floor on each axis).</summary>
    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(transform.InverseTransformPoint(world), cellSize);

    internal static Vector3Int LocalToCell(Vector3 local, Vector3 size) => new(
        Floor(local.X, size.X), Floor(local.Y, size.Y), 0);

    // A position on a cell edge computed as n * size can land a hair below it in floats; nudge so it stays in cell n.
    static int Floor(float v, float size) => size == 0 ? 0 : (int)MathF.Floor(v / size + 1e-4f);
}
