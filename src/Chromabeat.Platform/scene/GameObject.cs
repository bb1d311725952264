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
    internal int hierarchyStamp = -1;
    internal bool cachedActive;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        scene = parent?.gameObject.scene ?? Engine.CurrentOrNull?.ActiveScene;
        scene?.AddRoot(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public GameObject(string name, Transform? parent, params Type[] components) : this(name, parent)
    {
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
            bool a = activeSelfFlag && !destroyed && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
            cachedActive = a;
            hierarchyStamp = stamp;
            return a;
        }
    }

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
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
            // Awake for never-created components, then OnEnable, parents first.
            for (int i = 0; i < components.Count; i++) components[i].InternalActivate();
            var ch = transform.children;
            for (int i = 0; i < ch.Count; i++)
                if (ch[i].gameObject.activeSelf) ch[i].gameObject.PropagateActiveChange(true);
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].InternalDeactivate();
            var ch = transform.children;
            for (int i = 0; i < ch.Count; i++)
                if (ch[i].gameObject.activeSelf) ch[i].gameObject.PropagateActiveChange(false);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type t) => AddComponentInstance((Component)Activator.CreateInstance(t)!);

    Component AddComponentInstance(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        if (activeInHierarchy) c.InternalActivate();
        return c;
    }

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
            if (!includeInactive && !ch[i].gameObject.activeSelf) continue;
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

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
        foreach (var part in path.Split('/'))
        {
            t = t.FindChild(part);
            if (t == null) return null;
        }
        return t.gameObject;
    }

    public override string ToString() => name;

    // ---- copies and destruction ----

    /// <summary>Deep copy of a template object (components and children). References inside the copied hierarchy
    /// are remapped to the copy, like an engine prefab instantiation.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, parent, map);
        foreach (var kv in map)
            if (kv.Value is Component c) RemapFields(c, map);
        // Awake the copy's components if active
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
            go.components.Add(cc);
            map[c] = cc;
        }
        foreach (var ch in src.transform.children) CloneTree(ch.gameObject, go.transform, map);
        go.activeSelfFlag = src.activeSelfFlag;
        Transform.HierarchyVersion++;
        foreach (var c in go.components) c.OnAttached();
        return go;
    }

    static readonly Dictionary<Type, FieldInfo[]> refFields = new();

    static void RemapFields(Component c, Dictionary<object, object> map)
    {
        var t = c.GetType();
        if (!refFields.TryGetValue(t, out var fields))
        {
            var list = new List<FieldInfo>();
            for (var tt = t; tt != null && tt != typeof(object); tt = tt.BaseType)
                foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.Name == nameof(Component.gameObject)) continue;
                    var ft = f.FieldType;
                    if (!ft.IsValueType && ft != typeof(string)) list.Add(f);
                }
            fields = list.ToArray();
            refFields[t] = fields;
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (map.TryGetValue(v, out var mapped)) { f.SetValue(c, mapped); continue; }
            if (v is System.Collections.IList list && v.GetType().IsGenericType && f.FieldType.IsGenericType
                && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = f.FieldType.GetGenericArguments()[0];
                if (!(typeof(Component).IsAssignableFrom(et) || et == typeof(GameObject) || et == typeof(Transform))) continue;
                var nl = (System.Collections.IList)Activator.CreateInstance(f.FieldType)!;
                foreach (var item in list) nl.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(c, nl);
            }
        }
        c.AfterInstantiate();
    }

    public static void Destroy(GameObject go)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchy) go.PropagateActiveChange(false);
        go.MarkDestroyed();
        go.transform.SetParent(null, false);
        go.scene?.RemoveRoot(go);
    }

    void MarkDestroyed()
    {
        destroyed = true;
        Transform.HierarchyVersion++;
        foreach (var c in components) c.InternalDestroy();
        foreach (var ch in transform.children.ToArray()) ch.gameObject.MarkDestroyed();
    }
}
