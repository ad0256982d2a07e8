using Korvanta.Engine;

namespace Korvanta.Game.Foundation;

/// <summary>
/// A process-wide service that lives on its own object, survives scene loads, and keeps a static <c>instance</c>.
/// A second copy (for example when a scene holding one is loaded again) destroys itself at once and leaves the first untouched.
/// </summary>
public abstract class PersistentService<T> : Component where T : PersistentService<T>
{
    public static T? instance { get; internal set; }

    /// <summary>True on a second copy that is destroying itself.</summary>
    protected bool IsDuplicate { get; private set; }

    protected sealed override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            IsDuplicate = true;
            Log.Info($"{typeof(T).Name}: a second copy was created and destroys itself");
            GameObject.Destroy(GameObject);
            return;
        }
        instance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
        OnCreated();
    }

    /// <summary>The service's own start-up, run once on the copy that became <c>instance</c>.</summary>
    protected virtual void OnCreated() { }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Forgets the current instance (tests, and a full reset of the game).</summary>
    public static void ResetInstance() => instance = null;
}

/// <summary>A scene-wide service: keeps a static <c>instance</c> while its scene is loaded.</summary>
public abstract class SceneService<T> : Component where T : SceneService<T>
{
    public static T? instance { get; private set; }
    protected override void Awake() => instance = (T)this;
    protected override void OnDestroy() { if (instance == this) instance = null; }
}

/// <summary>Local time for every real-time rule (fuel refills, daily reward). Tests move it.</summary>
public static class Clock
{
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;
}
