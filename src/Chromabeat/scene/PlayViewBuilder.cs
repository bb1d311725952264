namespace Chromabeat;

// Builds the scene content of the gameplay work; filled by that work.
public static class PlayViewBuilder
{
    public static void Build(SceneContext ctx) { }
    public static void Wire(SceneContext ctx) { }
}
