/*
 * Holds the parentless objects of a scene in insertion order; Transform.SetParent keeps the list
 * current as objects gain or lose a parent.
 */
namespace Chromabeat.Platform;

/// <summary>A scene: the root objects built by a scene builder.</summary>
public sealed class Scene
{
    public readonly string name;
    internal readonly List<GameObject> roots = new();
    internal Scene(string name) { this.name = name; }
    /// <summary>
    /// Adding twice keeps one entry. RemoveRoot leaves go.scene set, which lets SetParent(null)
    /// find this scene again.
    /// </summary>
    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); go.scene = this; }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    public IReadOnlyList<GameObject> Roots => roots;

    public GameObject? FindRoot(string n)
    {
        foreach (var r in roots) if (r.name == n) return r;
        return null;
    }
}
