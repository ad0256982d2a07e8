using System.Numerics;

namespace Korvanta.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform, a parent and children, and components.
/// Root objects belong to the scene that was being built (or was active) when they were created,
/// unless they are kept across scene loads.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private bool _activeSelf = true;
    private GameObject? _parent;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        Host = GameHost.Current ?? throw new InvalidOperationException("No GameHost exists: create one before creating scene objects.");
        Name = name;
        Transform = new Transform(this);
        if (parent != null) SetParent(parent, false);
        else Host.Scenes.AddRoot(this);
    }

    public GameHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }
    /// <summary>Kept alive across scene loads (set by <see cref="DontDestroyOnLoad"/>, inherited by children).</summary>
    public bool IsPersistent => _persistent || (_parent?.IsPersistent ?? false);
    private bool _persistent;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (_parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActiveChange(nowActive);
    }

    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent || newParent == this) return;
        for (var p = newParent; p != null; p = p._parent) if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this); else Host.Scenes.RemoveRoot(this);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this); else Host.Scenes.AddRoot(this);
        if (worldPositionStays) { Transform.Position = worldPos; Transform.Rotation = worldRot; }
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActiveChange(nowActive);
    }

    /// <summary>Moves the object to the end of its parent's children (for UI: drawn over its siblings, first to get clicks).</summary>
    public void SetAsLastSibling()
    {
        if (_parent == null || IsDestroyed) return;
        if (_parent._children.Remove(this)) _parent._children.Add(this);
    }

    internal void PropagateActiveChange(bool nowActive)
    {
        // Children first get notified top-down on enable, and bottom-up on disable, like a real engine does.
        if (nowActive)
        {
            foreach (var c in _components.ToArray()) c.OnHierarchyActivated();
            foreach (var child in _children.ToArray()) if (child._activeSelf) child.PropagateActiveChange(true);
        }
        else
        {
            foreach (var child in _children.ToArray()) if (child._activeSelf) child.PropagateActiveChange(false);
            foreach (var c in _components.ToArray()) c.OnHierarchyDeactivated();
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        _components.Add(component);
        Host.RegisterComponent(component);
        if (ActiveInHierarchy) component.OnHierarchyActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in _children.ToArray())
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive)) yield return c;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent) if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>Direct child by name, or a path "a/b/c" of child names.</summary>
    public GameObject? FindChild(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>Any descendant with this name, depth first, active or not.</summary>
    public GameObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            if (c.FindDescendant(name) is { } d) return d;
        }
        return null;
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Keeps this root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root._parent != null) root = root._parent;
        if (root._persistent) return;
        root._persistent = true;
        root.Host.Scenes.RemoveRoot(root);
        root.Host.Scenes.AddRoot(root);
    }

    /// <summary>Destroys the object now: it is deactivated, its components get their destroyed callback, and it leaves the scene.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) obj.PropagateActiveChange(false);
        obj.DestroyRecursive();
        if (obj._parent != null) obj._parent._children.Remove(obj); else obj.Host.Scenes.RemoveRoot(obj);
        obj._parent = null;
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.GameObject._components.Remove(c);
        c.DestroyComponent();
    }

    private void DestroyRecursive()
    {
        foreach (var child in _children.ToArray()) child.DestroyRecursive();
        foreach (var c in _components.ToArray()) c.DestroyComponent();
        IsDestroyed = true;
    }

    /// <summary>
    /// Copies this object, its children and their components. Component data is copied field by field;
    /// references to objects and components inside the copied tree are pointed at their copies,
    /// lists and arrays are copied, anything else (meshes, materials, textures) is shared.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Vector3? position = null, Quaternion? rotation = null, GameObject? parent = null)
    {
        var objects = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = template.CloneTree(parent, objects);
        var pairs = new List<(Component from, Component to)>();
        foreach (var (from, to) in objects.ToArray())
        {
            if (from is not GameObject src) continue;
            var dst = (GameObject)to;
            foreach (var c in src._components)
            {
                if (c.IsDestroyed) continue;
                var nc = (Component)Activator.CreateInstance(c.GetType())!;
                nc.Enabled = c.Enabled;
                nc.Attach(dst);
                dst._components.Add(nc);
                dst.Host.RegisterComponent(nc);
                objects[c] = nc;
                pairs.Add((c, nc));
            }
        }
        foreach (var (from, to) in pairs) from.CopyTo(to, o => o != null && objects.TryGetValue(o, out var m) ? m : o);
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        copy._activeSelf = template._activeSelf;
        if (copy.ActiveInHierarchy) copy.PropagateActiveChange(true);
        return copy;
    }

    private GameObject CloneTree(GameObject? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(Name, parent) { Tag = Tag, Layer = Layer };
        copy._activeSelf = map.Count != 0 && _activeSelf; // the top stays inactive until its data is in place
        map[this] = copy;
        copy.Transform.LocalPosition = Transform.LocalPosition;
        copy.Transform.LocalRotation = Transform.LocalRotation;
        copy.Transform.LocalScale = Transform.LocalScale;
        foreach (var child in _children) if (!child.IsDestroyed) child.CloneTree(copy, map);
        return copy;
    }

    /// <summary>Finds an active object by name in the loaded scenes (persistent objects included).</summary>
    public static GameObject? Find(string name) => GameHost.Current?.Scenes.Find(name, includeInactive: false);

    public static GameObject? FindWithTag(string tag) =>
        GameHost.Current?.Scenes.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Tag == tag);

    public static IEnumerable<GameObject> FindGameObjectsWithTag(string tag) =>
        GameHost.Current?.Scenes.AllObjects().Where(o => o.ActiveInHierarchy && o.Tag == tag) ?? Enumerable.Empty<GameObject>();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        GameHost.Current?.Scenes.AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    public static IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        GameHost.Current?.Scenes.AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>()) ?? Enumerable.Empty<T>();

    public override string ToString() => $"GameObject({Name})";
}
