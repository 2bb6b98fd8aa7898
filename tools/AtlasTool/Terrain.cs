namespace AtlasTool;
public static class Terrain { public static void Make(Sources src, AtlasContent c) { } }
