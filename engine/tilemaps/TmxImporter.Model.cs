namespace Engine.Tilemaps;

// The map as read from the file, checked and complete, before any engine object exists: the
// template keeps one and builds a fresh tree from it on each instantiation.
public static partial class TmxImporter
{
    sealed class TilesetData
    {
        public uint firstGid;
        public string name = "";
        public int tileCount = -1;
        /// <summary>The tile ids of a tileset made of single images (they may have gaps); null for an image grid.</summary>
        public HashSet<int>? imageIds;

        public bool Holds(uint localId) => imageIds != null
            ? localId <= int.MaxValue && imageIds.Contains((int)localId)
            : tileCount < 0 || localId < (uint)tileCount;
    }

    sealed class LayerData
    {
        public string name = "";
        public int width, height;
        public uint[] gids = Array.Empty<uint>();
        public bool visible = true;
        public float opacity = 1f, offsetX, offsetY;
        public int? sortingOrder;
    }

    sealed class ObjectData
    {
        public int id;
        public string name = "", type = "";
        public float x, y, width, height;
        public TmxObjectShape shape;
    }

    sealed class GroupData
    {
        public string name = "";
        public float offsetX, offsetY;
        public readonly List<ObjectData> objects = new();
    }

    sealed class MapData
    {
        public string file = "", name = "";
        public int width, height, tileWidth, tileHeight;
        public readonly List<TilesetData> tilesets = new();
        public readonly List<object> items = new(); // layers and groups, in file order
    }

    /// <summary>The tileset a tile number belongs to: the last one starting at or below it, if it holds that id.</summary>
    static TilesetData? Resolve(MapData map, uint gid)
    {
        for (int i = map.tilesets.Count - 1; i >= 0; i--)
        {
            var ts = map.tilesets[i];
            if (gid < ts.firstGid) continue;
            return ts.Holds(gid - ts.firstGid) ? ts : null;
        }
        return null;
    }
}
