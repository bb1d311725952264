namespace Chromabeat;

// Builds the scene content of the ads work; filled by that work.
public static class AdsBuilder
{
    public static void Build(SceneContext ctx) { }
    public static void Wire(SceneContext ctx) { }
}
