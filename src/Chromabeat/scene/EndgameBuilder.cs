namespace Chromabeat;

// Builds the scene content of the end-of-run work; filled by that work.
public static class EndgameBuilder
{
    public static void Build(SceneContext ctx) { }
    public static void Wire(SceneContext ctx) { }
}
