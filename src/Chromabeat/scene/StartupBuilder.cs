namespace Chromabeat;

// Builds the scene content of the start-up work; filled by that work.
public static class StartupBuilder
{
    public static void Build(SceneContext ctx) { }
    public static void Wire(SceneContext ctx) { }
}
