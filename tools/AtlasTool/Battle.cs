namespace AtlasTool;
public static class Battle { public static void Make(Sources src, AtlasContent c) { } }
