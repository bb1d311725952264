/*
 * Draws white icons whose shape lives only in the alpha channel. Each getter hands a per-pixel
 * function to the Paint helper in the other half of this partial class, which supplies the cache
 * prefix. Math.Min of two soft edges cuts a box out of two bands, and Math.Max joins the pieces.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The song picker's icons: a folder, a note for a song, an arrow up, a plus for adding.</summary>
public static partial class MenuPictures
{
    public static Sprite FolderIcon => Paint("menu_folder", 96, 96, (u, v) =>
    {
        float body = Math.Min(Edge(MathF.Abs(u) - 0.82f, 0.06f), Edge(MathF.Abs(v + 0.1f) - 0.55f, 0.06f));
        // The tab covers v 0.38 to 0.62 and the body ends at 0.45, so the overlap hides any seam.
        float tab = Math.Min(Edge(MathF.Abs(u + 0.45f) - 0.37f, 0.06f), Edge(MathF.Abs(v - 0.5f) - 0.12f, 0.06f));
        return new Color(1, 1, 1, Math.Max(body, tab));
    });

    public static Sprite NoteIcon => Paint("menu_note", 96, 96, (u, v) => new Color(1, 1, 1, Note(u * 0.9f, v * 0.9f)));

    public static Sprite UpIcon => Paint("menu_up", 96, 96, (u, v) =>
    {
        // a chevron over a stem
        float chevron = Math.Min(Edge(MathF.Abs(v - (0.7f - MathF.Abs(u))) - 0.12f, 0.06f), Edge(MathF.Abs(u) - 0.62f, 0.06f));
        float stem = Math.Min(Edge(MathF.Abs(u) - 0.1f, 0.06f), Edge(MathF.Abs(v + 0.15f) - 0.6f, 0.06f));
        return new Color(1, 1, 1, Math.Max(chevron, stem));
    });

    public static Sprite PlusIcon => Paint("menu_plus", 64, 64, (u, v) =>
    {
        float bar = Math.Max(
            Math.Min(Edge(MathF.Abs(u) - 0.14f, 0.08f), Edge(MathF.Abs(v) - 0.75f, 0.08f)),
            Math.Min(Edge(MathF.Abs(v) - 0.14f, 0.08f), Edge(MathF.Abs(u) - 0.75f, 0.08f)));
        return new Color(1, 1, 1, bar);
    });
}
