namespace Chromabeat;

// Builds the scene content of the menus work; filled by that work.
public static class MenuBuilder
{
    public static void Build(SceneContext ctx) { }
    public static void Wire(SceneContext ctx) { }
}
