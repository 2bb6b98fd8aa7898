namespace AtlasTool;
public static class Ui { public static void Make(Sources src, AtlasContent c) { } }
