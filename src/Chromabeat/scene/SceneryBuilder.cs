namespace Chromabeat;

// Builds the scene content of the scenery work; filled by that work.
public static class SceneryBuilder
{
    public static void Build(SceneContext ctx) { }
    public static void Wire(SceneContext ctx) { }
}
