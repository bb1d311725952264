/*
 * Carries a scene object through creation, switching on and off, copying and destruction, calling
 * its components' lifecycle steps on the way. Whether an object is active follows from its own
 * flag, its destruction and its ancestors, and is cached against the shared
 * Transform.HierarchyVersion, so code here that changes the flag or destroys must raise that
 * version before asking again. SetActive, Instantiate and Destroy go through
 * PropagateActiveChange, which walks the subtree. Instantiate works in phases: clone the tree
 * while mapping old to new, remap references, notify the components, then activate.
 */
using System.Reflection;

namespace Chromabeat.Platform;

/// <summary>
/// A scene object: name, tag, parent/children (through its transform), an active flag and components.
/// New objects are active. Components are created (Awake) the first time their object is active in the hierarchy.
/// </summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public readonly Transform transform;
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    bool activeSelfFlag = true;
    internal bool destroyed;
    /// <summary>
    /// The cached answer in cachedActive counts only while this equals Transform.HierarchyVersion.
    /// </summary>
    internal int hierarchyStamp = -1;
    internal bool cachedActive;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        // A parent's scene wins; without one the running engine's active scene is taken, and with
        // no engine the object belongs to no scene.
        scene = parent?.gameObject.scene ?? Engine.CurrentOrNull?.ActiveScene;
        scene?.AddRoot(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public GameObject(string name, Transform? parent, params Type[] components) : this(name, parent)
    {
        // The object is already parented here, so under an active parent each component is
        // activated before the next type is created.
        foreach (var t in components) AddComponent(t);
    }

    public bool activeSelf => activeSelfFlag;
    public bool destroyedFlag => destroyed;

    public bool activeInHierarchy
    {
        get
        {
            int stamp = Transform.HierarchyVersion;
            if (hierarchyStamp == stamp) return cachedActive;
            // Asking the parent fills its cache too, so siblings asked under the same version stop
            // one level up.
            bool a = activeSelfFlag && !destroyed && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
            cachedActive = a;
            hierarchyStamp = stamp;
            return a;
        }
    }

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        // Has to be read before the flag changes; raising the version then forces the second read
        // to recompute. Under an inactive parent both reads give false, so only the flag changes
        // and no component is told.
        bool wasActive = activeInHierarchy;
        activeSelfFlag = value;
        Transform.HierarchyVersion++;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) PropagateActiveChange(nowActive);
    }

    internal void PropagateActiveChange(bool nowActive)
    {
        if (nowActive)
        {
            // Awake for never-created components, then OnEnable, parents first; a step that switches the
            // object off again ends the walk
            for (int i = 0; i < components.Count; i++) { components[i].InternalActivate(); if (!activeInHierarchy) return; }
            // Children whose own flag is off were inactive before and stay so, which is why the
            // walk skips them and all below them.
            var ch = transform.children;
            for (int i = 0; i < ch.Count; i++)
            {
                if (ch[i].gameObject.activeSelf) ch[i].gameObject.PropagateActiveChange(true);
                if (!activeInHierarchy) return;
            }
        }
        else
        {
            // A step that switches the object on again has already run its own activation walk, so
            // this one stops rather than deactivate what that walk activated.
            for (int i = 0; i < components.Count; i++) { components[i].InternalDeactivate(); if (activeInHierarchy) return; }
            var ch = transform.children;
            for (int i = 0; i < ch.Count; i++)
            {
                if (ch[i].gameObject.activeSelf) ch[i].gameObject.PropagateActiveChange(false);
                if (activeInHierarchy) return;
            }
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor, or this
    /// throws.
    /// </summary>
    public Component AddComponent(Type t) => AddComponentInstance((Component)Activator.CreateInstance(t)!);

    Component AddComponentInstance(Component c)
    {
        c.gameObject = this;
        // Owner and list entry are set before OnAttached, so that step can already use the object.
        // On an inactive object activation waits for PropagateActiveChange.
        components.Add(c);
        c.OnAttached();
        if (activeInHierarchy) c.InternalActivate();
        return c;
    }

    /// <summary>
    /// T may be an interface as well as a component type; the first match in order of adding wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            // Only the child's own flag is tested, so the object the search starts from is
            // searched even when it is inactive.
            if (!includeInactive && !ch[i].gameObject.activeSelf) continue;
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, each object before its children, so one list can
    /// gather several searches.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t) results.Add(t);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!includeInactive && !ch[i].gameObject.activeSelf) continue;
            ch[i].gameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Finds a descendant by path of names ("a/b/c").</summary>
    public GameObject? Find(string path)
    {
        Transform? t = transform;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            // Each part is looked up from the transform the last one found: "a/b/c" gives "a" with
            // rest "b/c", then "b" with rest "c", then "c", which has no slash and ends the
            // search. Slicing a span creates no string per part.
            var part = slash < 0 ? rest : rest[..slash];
            t = t.FindChild(part);
            if (t == null) return null;
            if (slash < 0) return t.gameObject;
            rest = rest[(slash + 1)..];
        }
    }

    public override string ToString() => name;

    // ---- copies and destruction ----

    /// <summary>Deep copy of a template object (components and children). References inside the copied hierarchy
    /// are remapped to the copy (fields, lists, arrays, button listeners and delegates bound to a copied component);
    /// lists and arrays are the copy's own; references outside the template stay shared.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        // Keys compare by reference, so a type that overrides Equals cannot make two distinct
        // objects share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, parent, map);
        var copied = new List<Component>();
        foreach (var kv in map)
            if (kv.Value is Component c) { RemapFields(c, map); copied.Add(c); }
        // every reference is in place before any copy hears about it
        foreach (var c in copied) c.AfterInstantiate();
        // CloneTree sets the flags without telling anyone, so the activation walk starts here.
        // Under an inactive parent it waits until that parent is activated.
        if (copy.activeInHierarchy) copy.PropagateActiveChange(true);
        return copy;
    }

    static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(src.name, parent);
        go.tag = src.tag;
        go.activeSelfFlag = false; // activate after all components are in place
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.CopyLocalFrom(src.transform);
        foreach (var c in src.components)
        {
            var cc = c.CloneForInstantiate();
            cc.gameObject = go;
            // Added directly rather than through AddComponentInstance, which would call OnAttached
            // before the children are cloned.
            go.components.Add(cc);
            map[c] = cc;
        }
        foreach (var ch in src.transform.children) CloneTree(ch.gameObject, go.transform, map);
        go.activeSelfFlag = src.activeSelfFlag;
        Transform.HierarchyVersion++;
        // Runs for children before their parent, and before RemapFields, so fields are not yet
        // remapped to the copy when OnAttached is called.
        foreach (var c in go.components) c.OnAttached();
        return go;
    }

    /// <summary>
    /// Reflection results kept per component type; the lock in FieldsOf guards every access.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> refFields = new();

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (refFields)
        {
            if (refFields.TryGetValue(t, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // the engine's own bookkeeping in Component is reset by CloneForInstantiate
            for (var tt = t; tt != null && tt != typeof(Component); tt = tt.BaseType)
                foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // Strings are immutable and can be shared. Value-type fields are left out, so
                    // a reference held inside a struct is not remapped.
                    if (!ft.IsValueType && ft != typeof(string)) list.Add(f);
                }
            fields = list.ToArray();
            refFields[t] = fields;
            return fields;
        }
    }

    static object? Remap(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is Delegate d) return RemapDelegate(d, map);
        // Anything else is shared with the template, including a list nested inside a list.
        return v;
    }

    internal static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        // a method bound to a copied component is bound to its copy; closures stay as they are
        if (d.Target != null && map.TryGetValue(d.Target, out var nt) && d.GetInvocationList().Length == 1)
        {
            try { return Delegate.CreateDelegate(d.GetType(), nt, d.Method); } catch (ArgumentException) { }
        }
        return d;
    }

    static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            // A direct reference to a copied object, transform or component is swapped here; the
            // cases below deal with containers and callbacks that hold such references.
            if (map.TryGetValue(v, out var mapped)) { f.SetValue(c, mapped); continue; }
            switch (v)
            {
                case Array arr when arr.Rank == 1:
                    {
                        // Clone copies the elements as they are, which is enough for an int[];
                        // reference elements are then remapped one by one.
                        var na = (Array)arr.Clone();
                        if (!arr.GetType().GetElementType()!.IsValueType)
                            for (int i = 0; i < na.Length; i++) na.SetValue(Remap(na.GetValue(i), map), i);
                        f.SetValue(c, na);
                        break;
                    }
                case System.Collections.IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    {
                        // The new list is not entered in the map, so two fields that shared one
                        // list end up with a list each. Only List<T> itself is copied; other
                        // collections, such as dictionaries, stay shared.
                        var nl = (System.Collections.IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                        bool refs = !v.GetType().GetGenericArguments()[0].IsValueType;
                        foreach (var item in list) nl.Add(refs ? Remap(item, map) : item);
                        f.SetValue(c, nl);
                        break;
                    }
                case ButtonClickedEvent ev:
                    f.SetValue(c, ev.CloneRemapped(map));
                    break;
                case Delegate d:
                    f.SetValue(c, RemapDelegate(d, map));
                    break;
            }
        }
    }

    public static void Destroy(GameObject go)
    {
        if (go.destroyed) return;
        // Read before the flag is set, since afterwards the answer is false and the components
        // would miss their deactivation.
        bool was = go.activeInHierarchy;
        go.destroyed = true; // inactive from here on, for the whole subtree
        Transform.HierarchyVersion++;
        if (was) go.PropagateActiveChange(false);
        // Comes after the deactivation walk, so components are switched off across the subtree
        // before any gets InternalDestroy.
        go.MarkDestroyed();
        go.transform.SetParent(null, false);
        go.scene?.RemoveRoot(go);
    }

    void MarkDestroyed()
    {
        destroyed = true;
        Transform.HierarchyVersion++;
        // InternalDestroy must not add or remove components on this object, because changing the
        // list during foreach throws.
        foreach (var c in components) c.InternalDestroy();
        var ch = transform.children;
        // Children are marked but stay attached to their destroyed parent; Destroy detaches only
        // the top object.
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.MarkDestroyed();
    }
}
