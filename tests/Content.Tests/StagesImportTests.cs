/*
 * Loads and instantiates stages 1 to 250 in turn and inspects the resulting TmxMap: its size, cell
 * size, named layers, spawn points and one base wall tile. Faults are gathered across stages and
 * asserted once at the end, so one run shows up to 20 of them.
 */
using Xunit;
using Engine;
using Engine.Tilemaps;

namespace Content.Tests;

/// <summary>The committed stages load through the engine's own importer, as the battle loads them.</summary>
[Collection("StagesImport")]
public class StagesImportTests
{
    [Fact]
    public void Every_stage_map_loads_through_the_engines_importer_with_its_layers_and_spawn_points()
    {
        GameLoop.ResetForTests();
        var problems = new List<string>();
        for (int stage = 1; stage <= 250; stage++)
        {
            // Clears what earlier stages loaded, so each map is loaded afresh.
            Resources.ClearCache();
            var template = Resources.Load<Template>("map/" + stage);
            if (template == null) { problems.Add($"stage {stage}: map/{stage} does not load"); continue; }
            var root = template.Instantiate();
            var map = root.GetComponent<TmxMap>()!;
            if (map.width != 52 || map.height != 52) problems.Add($"stage {stage}: {map.width}x{map.height} cells");
            // Compared with a tolerance, as 0.08 has no exact float form.
            if (Math.Abs(map.grid!.cellSize.X - 0.08f) > 1e-6f) problems.Add($"stage {stage}: cell size {map.grid.cellSize}");
            foreach (var layer in new[] { "Terrain-0", "Terrain-1", "Terrain-1-a", "Terrain-1-z", "Terrain-2" })
                if (map.GetLayer(layer) == null) problems.Add($"stage {stage}: no layer {layer}");
            var entry = map.grid.transform.Find("EntryPoints");
            if (entry == null || entry.childCount == 0) problems.Add($"stage {stage}: no spawn points");
            // The base wall's first cell is brick, named so the battle can read its number.
            var wall = map.GetLayer("Terrain-1")?.GetTile(new Vector3Int(22, -51, 0));
            // Rows run downwards as negative y, so -51 is the bottom row of 52. A missing layer
            // also ends up here, as "nothing".
            if (wall?.name is not ("Tile_terrain-classic_049" or "Tile_terrain-classic_033" or "Tile_terrain-classic_050" or "Tile_terrain-classic_034"))
                problems.Add($"stage {stage}: base wall cell (22, -51) holds {wall?.name ?? "nothing"}");
            // Removed at once, so the instantiated maps do not pile up over the loop.
            EngineObject.DestroyImmediate(root);
        }
        Assert.True(problems.Count == 0, "stages that would not play:\n" + string.Join("\n", problems.Take(20)));
    }
}
