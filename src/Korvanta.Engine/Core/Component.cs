using System.Collections;
using System.Reflection;

namespace Korvanta.Engine;

/// <summary>Marks a component field that a copy of the object must not take over (caches, runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order: <see cref="Awake"/> (once, when the object is first active),
/// <see cref="OnEnable"/>, <see cref="Start"/> (once, before the first frame it takes part in), then every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>, every physics step <see cref="FixedUpdate"/>;
/// <see cref="OnDisable"/> when it or its object is switched off, <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;
    internal bool Awoken, Started, EnabledState;
    internal readonly List<Coroutine> Coroutines = new();

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public GameHost Host => GameObject.Host;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; private set; }

    /// <summary>Enabled and on an active object: it receives frame callbacks.</summary>
    public bool IsActiveAndEnabled => EnabledState && !IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject == null || IsDestroyed || !GameObject.ActiveInHierarchy) return;
            if (value) { if (!Awoken) RunAwake(); RunEnable(); }
            else RunDisable();
        }
    }

    internal void Attach(GameObject go) => _gameObject = go;

    internal void OnHierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!Awoken) RunAwake();
        if (_enabled && !EnabledState && !IsDestroyed && GameObject.ActiveInHierarchy) RunEnable();
    }

    internal void OnHierarchyDeactivated()
    {
        if (EnabledState) RunDisable();
    }

    private void RunAwake()
    {
        Awoken = true;
        Safe(Awake, nameof(Awake));
    }

    private void RunEnable()
    {
        EnabledState = true;
        Safe(OnEnable, nameof(OnEnable));
    }

    private void RunDisable()
    {
        EnabledState = false;
        foreach (var co in Coroutines) co.Stop();
        Coroutines.Clear();
        Safe(OnDisable, nameof(OnDisable));
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        if (EnabledState) RunDisable();
        IsDestroyed = true;
        if (Awoken) Safe(OnDestroy, nameof(OnDestroy));
        Host.UnregisterComponent(this);
    }

    internal void RunStart()
    {
        Started = true;
        Safe(Start, nameof(Start));
    }

    /// <summary>Runs a callback and logs, instead of passing on, whatever it throws: one broken component must not stop the game.</summary>
    internal void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{GetType().Name} on '{_gameObject?.Name}' failed in {what}: {e}"); }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collider other) { }
    /// <summary>Called when the application is paused (sent to the background) or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // --- helpers -----------------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Starts a coroutine that lives as long as this component stays enabled.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        Coroutines.Add(co);
        Host.Coroutines.Add(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co) { co?.Stop(); if (co != null) Coroutines.Remove(co); }

    public void StopAllCoroutines() { foreach (var c in Coroutines) c.Stop(); Coroutines.Clear(); }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, unless this component is destroyed first.</summary>
    public TimerHandle Invoke(Action action, float delay) => Host.Timers.After(delay, () => { if (!IsDestroyed) action(); }, owner: this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds of game time.</summary>
    public TimerHandle InvokeRepeating(Action action, float delay, float interval) =>
        Host.Timers.Every(delay, interval, () => { if (!IsDestroyed) action(); }, owner: this);

    public void CancelInvoke() => Host.Timers.CancelOwner(this);

    /// <summary>
    /// Copies this component's data into a fresh component of the same type on a copied object.
    /// The default copies every instance field declared below <see cref="Component"/> except those marked
    /// <see cref="NotCopiedAttribute"/>; references are passed through <paramref name="remap"/>; lists and arrays are copied.
    /// </summary>
    protected internal virtual void CopyTo(Component target, Func<object?, object?> remap)
    {
        for (var t = GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) { f.SetValue(target, f.GetValue(this)); continue; }
                if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && f.FieldType.IsSubclassOf(typeof(Delegate))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                f.SetValue(target, CopyValue(f.GetValue(this), remap));
            }
        }
    }

    private static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case Engine.GameObject or Component: return remap(value);
            case Array arr when arr.Rank == 1:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), remap), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, remap));
                return copy;
            }
            default: return value;
        }
    }
}

/// <summary>Base of every collider; the physics layer supplies the shapes.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps to components but does not push bodies.</summary>
    public bool IsTrigger;
}
