using System.Diagnostics;
using System.Globalization;

namespace Korvanta.Engine;

/// <summary>
/// The engine core: owns time, timers, coroutines, scenes, input and the component registry, and runs one frame at a time.
/// It needs no window: tests and headless tools call <see cref="Frame"/> themselves; the desktop backend calls it once per drawn frame.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<Component> _components = new();
    private readonly Dictionary<Type, object> _services = new();
    private double _fixedAccumulator;
    private bool _paused;

    /// <summary>The host that scene objects created now belong to.</summary>
    public static GameHost? Current { get; private set; }

    private readonly GameHost? _previous;
    private bool _disposed;

    public GameHost()
    {
        // a host made inside another (a headless test drive) hands "current" back to the outer one when it is disposed
        _previous = Current;
        Current = this;
        Time = new GameTime();
        Timers = new Timers(Time);
        Coroutines = new CoroutineRunner(Time);
        Scenes = new SceneManager(this);
        Input = new InputState();
        App = new ApplicationServices(this);
    }

    public GameTime Time { get; }
    public Timers Timers { get; }
    public CoroutineRunner Coroutines { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public ApplicationServices App { get; }
    public IInputSource? InputSource { get; set; }
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Raised at the start of a frame, after input was read (the automation runner and UI event handling hook here).</summary>
    public event Action? FrameStarted;
    /// <summary>Raised before the components' frame update (UI clicks are handled here so that handlers see this frame's state).</summary>
    public event Action? BeforeUpdate;
    /// <summary>Raised once per physics step, after the components' fixed update (the physics world steps here).</summary>
    public event Action<float>? FixedStep;
    /// <summary>Raised after the late update: the place to draw.</summary>
    public event Action? Render;
    /// <summary>Raised at the very end of a frame (the preferences store commits the frame's changes here).</summary>
    public event Action? FrameEnded;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void RegisterComponent(Component c) { _components.Add(c); _snapshot = null; }
    internal void UnregisterComponent(Component c) { if (_components.Remove(c)) _snapshot = null; }

    // The components as they stand, rebuilt only when one is added or removed: callbacks may add and remove
    // components while the frame walks them, so the walk goes over this copy.
    private Component[]? _snapshot;
    private Component[] Snapshot() => _snapshot ??= _components.ToArray();

    // The same, kept to the components whose kind does something in each per-frame call: a map holds thousands of
    // mesh renderers and colliders whose updates are empty, and calling them all three times a frame cost a
    // millisecond and a half.
    private Component[]? _fixedUpdaters, _updaters, _lateUpdaters;
    private Component[]? _callersOf;

    private Component[] Callers(ref Component[]? list, PerFrame call)
    {
        var all = Snapshot();
        if (!ReferenceEquals(_callersOf, all)) { _fixedUpdaters = _updaters = _lateUpdaters = null; _callersOf = all; }
        return list ??= Array.FindAll(all, c => (PerFrameCalls(c.GetType()) & call) != 0);
    }

    [Flags]
    public enum PerFrame { None = 0, Fixed = 1, Update = 2, Late = 4 }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, PerFrame> s_perFrame = new();

    /// <summary>Which of FixedUpdate, Update and LateUpdate a kind of component has its own code for.</summary>
    public static PerFrame PerFrameCalls(Type type) => s_perFrame.GetOrAdd(type, static t =>
    {
        bool Own(string name)
        {
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            {
                var m = k.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                    | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
            return false;
        }
        return (Own(nameof(Component.FixedUpdate)) ? PerFrame.Fixed : 0) | (Own(nameof(Component.Update)) ? PerFrame.Update : 0)
            | (Own(nameof(Component.LateUpdate)) ? PerFrame.Late : 0);
    });
    public int ComponentCount => _components.Count;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        if (!float.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0) realDeltaSeconds = 0;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = realDeltaSeconds;
        Time.RealtimeSinceStartup += realDeltaSeconds;
        Time.DeltaTime = Math.Min(realDeltaSeconds, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.Time += Time.DeltaTime;

        Input.BeginFrame();
        InputSource?.Poll(Input);
        Safe(FrameStarted, "frame start");
        Scenes.ProcessPending();

        RunStarts();
        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            if (steps++ >= MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            Time.FixedTime += Time.FixedDeltaTime;
            ForEachActive(Callers(ref _fixedUpdaters, PerFrame.Fixed), c => c.FixedUpdate(), "FixedUpdate");
            long p0 = UpdateCosts != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { FixedStep?.Invoke(Time.FixedDeltaTime); }
            catch (Exception e) { Log.Error($"physics step failed: {e}"); }
            if (UpdateCosts is { } pc) pc[(typeof(GameHost), "physics step")] = pc.GetValueOrDefault((typeof(GameHost), "physics step")) + (System.Diagnostics.Stopwatch.GetTimestamp() - p0);
        }

        Safe(BeforeUpdate, "input handling");
        RunStarts();
        ForEachActive(Callers(ref _updaters, PerFrame.Update), c => c.Update(), "Update");
        Timers.Run();
        Coroutines.RunFrame();
        ForEachActive(Callers(ref _lateUpdaters, PerFrame.Late), c => c.LateUpdate(), "LateUpdate");
        Safe(Render, "render");
        Coroutines.RunEndOfFrame();
        Safe(FrameEnded, "frame end");
        if (Time.FrameCount % 300 == 0) App.CheckMemory();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each (headless runs and tests).</summary>
    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f) => RunFrames((int)MathF.Ceiling(seconds / dt), dt);

    private void RunStarts()
    {
        foreach (var c in Snapshot())
            if (!c.Started && c.IsActiveAndEnabled) c.RunStart();
    }

    private void ForEachActive(Component[] components, Action<Component> call, string what)
    {
        var costs = UpdateCosts;
        foreach (var c in components)
        {
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            long t0 = costs != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { call(c); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed in {what}: {e}"); }
            if (costs != null)
            {
                var key = (c.GetType(), what);
                costs[key] = costs.GetValueOrDefault(key) + (System.Diagnostics.Stopwatch.GetTimestamp() - t0);
            }
        }
    }

    /// <summary>
    /// Set (measuring only), the time each kind of component spends in FixedUpdate, Update and LateUpdate is added up
    /// here, in stopwatch ticks.
    /// </summary>
    public Dictionary<(Type type, string call), long>? UpdateCosts { get; set; }

    private static void Safe(Action? a, string what)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }

    // --- application events -------------------------------------------------------------------------

    public bool IsPaused => _paused;

    /// <summary>The application goes to the background (minimised, focus lost) or comes back.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled) c.Safe(() => c.OnApplicationPause(paused), "OnApplicationPause");
        App.RaisePause(paused);
    }

    /// <summary>Tells every component that the application is about to end.</summary>
    public void NotifyQuitting()
    {
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled) c.Safe(c.OnApplicationQuit, "OnApplicationQuit");
        App.RaiseQuitting();
    }

    public void Dispose()
    {
        foreach (var s in _services.Values) if (s is IDisposable d) { try { d.Dispose(); } catch (Exception e) { Log.Error($"disposing {s.GetType().Name}: {e.Message}"); } }
        _services.Clear();
        _disposed = true;
        if (Current == this) Current = _previous is { _disposed: false } ? _previous : null;
    }
}

/// <summary>Application-level services: quit, pause events, low memory, opening links, the system language.</summary>
public sealed class ApplicationServices
{
    private readonly GameHost _host;
    internal ApplicationServices(GameHost host) { _host = host; }

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public event Action<bool>? Paused;
    public event Action? Quitting;
    public event Action? LowMemory;
    /// <summary>Replaces how links are opened (tests record them instead of starting a browser).</summary>
    public Func<string, bool>? UrlOpener { get; set; }
    /// <summary>Overrides the system language (tests, and the --language option).</summary>
    public string? SystemLanguageOverride { get; set; }

    public void Quit(int exitCode = 0)
    {
        if (!QuitRequested) Log.Info(exitCode == 0 ? "quit requested" : $"quit requested with exit code {exitCode}");
        QuitRequested = true;
        if (exitCode != 0) ExitCode = exitCode;
    }

    internal void RaisePause(bool p) => Paused?.Invoke(p);
    internal void RaiseQuitting() => Quitting?.Invoke();

    private double _lastLowMemory = double.NegativeInfinity;

    /// <summary>
    /// The desktop's low-memory warning: raised when the machine's memory load passes the runtime's high-load mark,
    /// at most once a minute.
    /// </summary>
    internal void CheckMemory()
    {
        var info = GC.GetGCMemoryInfo();
        if (info.HighMemoryLoadThresholdBytes <= 0 || info.MemoryLoadBytes < info.HighMemoryLoadThresholdBytes) return;
        double now = _host.Time.RealtimeSinceStartup;
        if (now - _lastLowMemory < 60) return;
        _lastLowMemory = now;
        RaiseLowMemory();
    }

    public void RaiseLowMemory()
    {
        Log.Warning("low memory warning");
        LowMemory?.Invoke();
    }

    /// <summary>Opens a link in the system browser. Only http, https and mailto links are opened.</summary>
    public bool OpenUrl(string url)
    {
        if (UrlOpener != null) return UrlOpener(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "market"))
        {
            Log.Error($"refusing to open link '{url}': not a web link");
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            Log.Info($"opened link {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"could not open link {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>The system language as its English name ("Arabic", "English", "Russian", "French", …), from the environment's locale.</summary>
    public string SystemLanguage => SystemLanguageOverride ?? DetectSystemLanguage();

    public static string DetectSystemLanguage()
    {
        string? tag = null;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrWhiteSpace(s) && s != "C" && s != "POSIX") { tag = s; break; }
        }
        try
        {
            CultureInfo ci;
            if (tag != null)
            {
                var code = tag.Split(':')[0].Split('.')[0].Split('@')[0].Replace('_', '-');
                ci = CultureInfo.GetCultureInfo(code);
            }
            else ci = CultureInfo.CurrentUICulture;
            while (!ci.IsNeutralCulture && ci.Parent != CultureInfo.InvariantCulture && ci.Parent.Name != "") ci = ci.Parent;
            if (ci.Name == "" ) return "English";
            var name = ci.EnglishName;
            int paren = name.IndexOf(" (", StringComparison.Ordinal);
            return paren > 0 ? name[..paren] : name;
        }
        catch (CultureNotFoundException) { return "English"; }
    }
}
