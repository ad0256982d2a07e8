using System.Numerics;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMouse = Raylib_cs.MouseButton;

namespace Korvanta.Engine.Raylib;

/// <summary>How the game window opens.</summary>
public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Korvanta";
    public bool Resizable { get; init; } = true;
    /// <summary>Frames per second the loop waits for (0: as fast as it can).</summary>
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
    public bool Fullscreen { get; init; }
    /// <summary>Starts without showing the window (scripted runs that only take screenshots).</summary>
    public bool Hidden { get; init; }
    public string? RegularFontPath { get; init; }
    public string? BoldFontPath { get; init; }
    /// <summary>The characters the fonts load (Latin, Cyrillic, Turkish and Arabic presentation forms); basic Latin is always added.</summary>
    public IReadOnlyList<int>? Codepoints { get; init; }
    public bool Audio { get; init; } = true;
    /// <summary>Tell the game it is paused when the window loses the focus (always when it is minimised).</summary>
    public bool PauseOnFocusLoss { get; init; } = true;
}

/// <summary>
/// The desktop window: draws the host's scene and UI, feeds it keyboard, mouse, typed text and tilt, plays its sounds,
/// and saves screenshots. Check <see cref="DisplayCheck.IsDisplayAvailable"/> before creating one.
/// All calls must come from the thread that created it.
/// </summary>
public sealed class RaylibWindow : IRenderer, IInputSource, IDisposable
{
    private readonly RaylibWindowOptions _options;
    private readonly GpuCache _cache;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly SceneTarget _target;
    private readonly UIRenderer _ui;
    private readonly AudioMixer _audio;
    private readonly List<string> _pendingShots = new();
    private GameHost? _host;
    private readonly FrameTimeOverlay _overlay = new();
    private Func<UIDrawList?>? _uiSource;
    private bool _inFrame, _disposed, _wasFocused, _pausedByWindow, _quitNotified;
    private long _frame;

    private RaylibWindow(RaylibWindowOptions options)
    {
        _options = options;
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(flags);
        InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no usable OpenGL 3.3 display)");
        // Escape is the game's back key, never a way to close the window.
        SetExitKey(KeyboardKey.Null);
        if (options.Resizable) SetWindowMinSize(640, 360);
        SetTargetFPS(Math.Max(0, options.TargetFps));
        _cache = new GpuCache();
        _fonts = FontSet.Load(options.RegularFontPath, options.BoldFontPath, options.Codepoints);
        _scene = new SceneRenderer(_cache, _fonts);
        Renderer = GlNative.Renderer();
        SoftwareRenderer = GlNative.IsSoftware(Renderer);
        if (SoftwareRenderer) _scene.FlushTriangles = SoftwareFlushTriangles;
        _target = new SceneTarget();
        _ui = new UIRenderer(_fonts, _cache);
        _audio = new AudioMixer(options.Audio);
        Log.Info($"window open: {GetScreenWidth()}x{GetScreenHeight()}, sound {(_audio.Ready ? "on" : "off")}, drawn by {(Renderer.Length > 0 ? Renderer : "an unknown renderer")}{(SoftwareRenderer ? " (software: anti-aliasing by an edge filter)" : "")}");
    }

    /// <summary>
    /// Opens the window. Returns null (with a log line) when it cannot be opened. The window has one sample a pixel;
    /// each frame's anti-aliasing follows the quality level of the moment (see <see cref="SceneTarget"/>).
    /// </summary>
    public static RaylibWindow? Open(RaylibWindowOptions options)
    {
        if (!DisplayCheck.IsDisplayAvailable(out var reason))
        {
            Log.Error($"cannot open the game window: {reason}");
            return null;
        }
        try { return new RaylibWindow(options); }
        catch (Exception e)
        {
            Log.Error($"cannot open the game window: {e.Message}");
            try { if (IsWindowReady()) CloseWindow(); } catch (Exception) { }
            return null;
        }
    }

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();
    /// <summary>The loaded fonts, which also measure text for the UI layout.</summary>
    public ITextMeasurer TextMeasurer => _fonts.Measurer;
    public FontSet Fonts => _fonts;
    public bool AudioReady => _audio.Ready;
    public bool ShadowsActive => _scene.ShadowsActive;
    /// <summary>What the last frame's 3D view sent to the graphics card.</summary>
    public RenderStats SceneStats => _scene.Stats;
    /// <summary>Changes what the quality level's renderer profile holds (the benchmark's switches).</summary>
    public Func<RenderProfile, RenderProfile>? ProfileOverride { get => _scene.ProfileOverride; set => _scene.ProfileOverride = value; }
    public RenderProfile Profile => _scene.Profile;
    /// <summary>The next frame lists what it draws to this (the benchmark's --dump).</summary>
    public void DumpNextFrame(Action<string> to) => _scene.DumpOnce = to;
    /// <summary>Batches the last frame's UI was drawn in.</summary>
    public int UIBatches => _ui.Batches;
    /// <summary>Off: copies of one mesh and material are drawn one by one (to measure what instancing saves).</summary>
    public bool Instancing { get => _scene.Instancing; set => _scene.Instancing = value; }
    /// <summary>What draws: the OpenGL driver's renderer name.</summary>
    public string Renderer { get; } = "";
    /// <summary>How many triangles a software renderer is handed at a time (see <see cref="SceneRenderer.FlushTriangles"/>).</summary>
    public const int SoftwareFlushTriangles = 10000;
    public int FlushTriangles { get => _scene.FlushTriangles; set => _scene.FlushTriangles = value; }
    /// <summary>Drawn by the processor (Mesa's llvmpipe and the like).</summary>
    public bool SoftwareRenderer { get; }
    /// <summary>
    /// On a software renderer a level that asks for anti-aliasing gets the edge filter instead of four samples a
    /// pixel (which cost more than the rest of the frame there); off, it gets the samples (to compare the two).
    /// </summary>
    public bool EdgeFilterOnSoftware { get; set; } = true;
    /// <summary>How the last frame's edges were smoothed.</summary>
    public EdgeSmoothing Smoothing { get; private set; }

    private EdgeSmoothing SmoothingFor(RenderProfile p) =>
        p.Multisampling <= 0 ? EdgeSmoothing.None
        : SoftwareRenderer && EdgeFilterOnSoftware ? EdgeSmoothing.PostProcess : EdgeSmoothing.Multisampling;

    /// <summary>The scene, then the UI, into the picture the level's anti-aliasing asks for, ending on the screen.</summary>
    private void DrawSceneAndUI(GameHost host, bool drawScene, bool drawUI, Action? beforeResolve = null)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var wanted = SmoothingFor(_scene.ProfileFor(host));
        _scene.ReturnTarget = _target.Begin(wanted, w, h);
        Smoothing = _target.Active;
        try
        {
            try { if (drawScene) _scene.Render(host, w, h, _frame); else ClearBackground(Raylib_cs.Color.Black); }
            catch (Exception e) { Log.Error($"drawing the scene failed: {e}"); RestoreState(); }
        }
        finally { _scene.ReturnTarget = null; }
        Rlgl.DrawRenderBatchActive();
        _target.EndScene();
        UIDrawList? list = null;
        try { list = _uiSource?.Invoke(); }
        catch (Exception e) { Log.Error($"building the UI failed: {e.Message}"); }
        if (list != null && drawUI) _ui.Draw(list, _frame);
        beforeResolve?.Invoke();
        Rlgl.DrawRenderBatchActive();
        _target.EndFrame();
    }
    public long FramesDrawn => _frame;
    /// <summary>True once the player closed the window.</summary>
    public bool CloseRequested { get; private set; }
    /// <summary>
    /// Waits for the graphics card at the end of every frame's drawing, so <see cref="LastTiming"/> can tell its share
    /// (the benchmark; it costs the overlap of the card's work with the next frame).
    /// </summary>
    public bool MeasureGpu { get; set; }
    /// <summary>Where the last frame's time went.</summary>
    public FrameTiming LastTiming { get; private set; }
    /// <summary>Switches for measuring what the 3D view and the UI each cost (the benchmark's --set scene=0 / ui=0).</summary>
    public bool DrawScene { get; set; } = true;
    public bool DrawUI { get; set; } = true;
    /// <summary>Runs after the game's update and before drawing (the benchmark puts its camera here).</summary>
    public Action? BeforeDraw { get; set; }
    /// <summary>The frame-time corner (frames per second and milliseconds); F3 switches it.</summary>
    public bool ShowFrameTime { get => _overlay.Visible; set => _overlay.Visible = value; }

    /// <summary>Binds the window to a host: it becomes the host's input source, and the UI comes from <paramref name="ui"/> each frame.</summary>
    public void Attach(GameHost host, Func<UIDrawList?> ui)
    {
        _host = host;
        _uiSource = ui;
        host.InputSource = this;
        host.SetService<ITextMeasurer>(_fonts.Measurer);
        host.SetService<IRenderer>(_rendererService ??= new RendererService(this));
    }

    private RendererService? _rendererService;

    /// <summary>What the host's services hold: the window's size and screenshots, but not its lifetime (disposing the host leaves the window to its owner).</summary>
    private sealed class RendererService : IRenderer
    {
        private readonly RaylibWindow _window;
        public RendererService(RaylibWindow window) { _window = window; }
        public int Width => _window._disposed ? 0 : _window.Width;
        public int Height => _window._disposed ? 0 : _window.Height;
        public bool Screenshot(string path) => _window.Screenshot(path);
    }

    /// <summary>
    /// Runs the game until the window is closed, the game quits, or <paramref name="keepRunning"/> says no.
    /// Each pass: read window events, run one engine frame, draw it, show it.
    /// When it ends because the player closed the window or the game quit, the host's components are told the
    /// application is quitting (<see cref="GameHost.NotifyQuitting"/>, once); the caller then disposes the window.
    /// </summary>
    public void Run(GameHost host, Func<UIDrawList?> ui, Func<bool>? keepRunning = null)
    {
        Attach(host, ui);
        while (!_disposed)
        {
            if (!Step()) break;
            if (keepRunning != null && !keepRunning()) return;
        }
        if (host.App.QuitRequested && !_quitNotified)
        {
            _quitNotified = true;
            host.NotifyQuitting();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames (scripted runs); <paramref name="fixedDelta"/> &gt; 0 feeds that time step instead of the real one. False once the game should stop.</summary>
    public bool RunFrames(GameHost host, Func<UIDrawList?> ui, int frames, float fixedDelta = 0)
    {
        Attach(host, ui);
        for (int i = 0; i < frames; i++) if (!Step(fixedDelta)) return false;
        return true;
    }

    /// <summary>One frame: window events, the engine frame, drawing. False once the window closed or the game asked to quit.</summary>
    public bool Step(float fixedDelta = 0)
    {
        if (_disposed || _host == null) return false;
        var host = _host;
        if (WindowShouldClose() && !CloseRequested)
        {
            CloseRequested = true;
            Log.Info("window closed by the player");
            host.App.Quit();
        }
        if (host.App.QuitRequested) return false;
        UpdatePause(host);
        _inFrame = true;
        try
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            float dt = fixedDelta > 0 ? fixedDelta : GetFrameTime();
            try { host.Frame(dt); }
            catch (Exception e) { Log.Error($"frame failed: {e}"); }
            try { BeforeDraw?.Invoke(); }
            catch (Exception e) { Log.Error($"before drawing: {e.Message}"); }
            if (host.Input.GetKeyDown(Key.F3)) _overlay.Visible = !_overlay.Visible;
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawFrame(host, t0, t1);
        }
        finally { _inFrame = false; }
        return !host.App.QuitRequested;
    }

    private void UpdatePause(GameHost host)
    {
        bool minimised = IsWindowMinimized();
        bool focused = IsWindowFocused();
        if (focused) _wasFocused = true;
        // Without a window manager (a virtual display) the window may never get the focus: only a loss after having had it counts.
        bool away = minimised || (_options.PauseOnFocusLoss && _wasFocused && !focused);
        if (away != _pausedByWindow)
        {
            _pausedByWindow = away;
            host.SetPaused(away);
        }
    }

    // made once: a lambda here would be a new delegate every frame
    private Action? _drawStatsAndOverlay;

    /// <summary>The frame's upload counts move to its figures, and the frame-time overlay goes over the UI.</summary>
    private void DrawStatsAndOverlay()
    {
        _scene.Stats.MeshUploads = _cache.MeshUploads; _scene.Stats.TextureUploads = _cache.TextureUploads; _scene.Stats.UploadedBytes = _cache.UploadedBytes;
        _cache.MeshUploads = _cache.TextureUploads = 0; _cache.UploadedBytes = 0;
        _overlay.Draw(_fonts, LastTiming, _scene.Stats, _ui.Batches);
    }

    private void DrawFrame(GameHost host, long t0, long t1)
    {
        _frame++;
        long t2 = t1, t3 = t1;
        BeginDrawing();
        try
        {
            DrawSceneAndUI(host, DrawScene, DrawUI, _drawStatsAndOverlay ??= DrawStatsAndOverlay);
            try { _audio.Update(host, _frame); }
            catch (Exception e) { Log.Error($"sound update failed: {e.Message}"); }
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (MeasureGpu) GlNative.Finish();
            t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_pendingShots.Count > 0)
            {
                foreach (var p in _pendingShots) WriteScreen(p);
                _pendingShots.Clear();
            }
        }
        finally { EndDrawing(); }
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        static double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastTiming = new FrameTiming(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4), Ms(t0, t4));
        _overlay.Add(LastTiming);
    }

    private static void RestoreState()
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1); Rlgl.EnableBackfaceCulling(); Rlgl.EnableDepthMask();
            EndMode3D();
        }
        catch (Exception) { }
    }

    // --- input ----------------------------------------------------------------------------------------

    /// <summary>Writes this frame's keys, mouse, typed characters and tilt into the host's input.</summary>
    public void Poll(InputState input)
    {
        if (_disposed) return;
        var pairs = KeyMap.PairArray;
        for (int i = 0; i < pairs.Length; i++)
            if (IsKeyDown(pairs[i].Window)) input.SetKey(pairs[i].Game, true);
        // Release only keys none of whose window keys is held (keypad and main keys share game keys).
        for (int i = 0; i < pairs.Length; i++)
            if (input.GetKey(pairs[i].Game) && !AnyDown(pairs[i].Game)) input.SetKey(pairs[i].Game, false);
        // A key pressed and released between two frames is not down any more; the window's queue of presses still has it.
        for (int k = GetKeyPressed(), n = 0; k != 0 && n < 32; k = GetKeyPressed(), n++)
        {
            var g = KeyMap.ToGame((KeyboardKey)k);
            if (g != Key.None && !input.GetKey(g)) input.PressKey(g);
        }
        input.SetMouse(GetMousePosition(), GetMouseWheelMove());
        PollButtons(input);
        for (int cp = GetCharPressed(), n = 0; cp != 0 && n < 64; cp = GetCharPressed(), n++)
            if (cp >= 32 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) input.Type(char.ConvertFromUtf32(cp));
        bool pad = IsGamepadAvailable(0);
        input.SetTilt(KeyMap.Tilt(pad, pad ? GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f, IsKeyDown(KeyboardKey.Q), IsKeyDown(KeyboardKey.E)));
    }

    // Presses and releases from the desktop's own event stream where it offers one, so that a tap shorter than a
    // frame still clicks; elsewhere the window library's button state.
    private readonly X11PointerEvents? _pointerEvents = X11PointerEvents.TryOpen();
    private readonly PointerEdges _edges = new();

    private void PollButtons(InputState input)
    {
        bool left = IsMouseButtonDown(RlMouse.Left), right = IsMouseButtonDown(RlMouse.Right), middle = IsMouseButtonDown(RlMouse.Middle);
        if (_pointerEvents == null)
        {
            input.SetMouseButton(Korvanta.Engine.MouseButton.Left, left);
            input.SetMouseButton(Korvanta.Engine.MouseButton.Right, right);
            input.SetMouseButton(Korvanta.Engine.MouseButton.Middle, middle);
            return;
        }
        // raw events come from the whole screen: only those while the pointer is on the focused game window count
        _pointerEvents.Drain(_edges, IsWindowFocused() && IsCursorOnScreen());
        _edges.Apply(input, Korvanta.Engine.MouseButton.Left, left);
        _edges.Apply(input, Korvanta.Engine.MouseButton.Right, right);
        _edges.Apply(input, Korvanta.Engine.MouseButton.Middle, middle);
    }

    private static bool AnyDown(Key g)
    {
        var pairs = KeyMap.PairArray;
        for (int i = 0; i < pairs.Length; i++) if (pairs[i].Game == g && IsKeyDown(pairs[i].Window)) return true;
        return false;
    }

    // --- screenshots ----------------------------------------------------------------------------------

    /// <summary>
    /// Saves a PNG. Called during a frame (from a component, a coroutine or the UI), the picture is taken at the end of that
    /// frame's drawing, with its UI, and true means it was queued. Called between frames, the current scene and UI are drawn
    /// once more (no engine frame runs) and saved at once.
    /// </summary>
    public bool Screenshot(string path)
    {
        if (_disposed) { Log.Error($"screenshot {path}: the window is closed"); return false; }
        try
        {
            var full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (_inFrame) { _pendingShots.Add(full); return true; }
            if (_host == null) { Log.Error($"screenshot {path}: nothing has been drawn yet"); return false; }
            bool ok = false;
            _frame++;
            BeginDrawing();
            try
            {
                DrawSceneAndUI(_host, true, true);
                ok = WriteScreen(full);
            }
            finally { EndDrawing(); }
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot {path} failed: {e.Message}");
            return false;
        }
    }

    private static bool WriteScreen(string full)
    {
        var img = LoadImageFromScreen();
        try
        {
            if (img.Width == 0 || img.Height == 0) { Log.Error($"screenshot {full}: the screen could not be read"); return false; }
            if (!ExportImage(img, full)) { Log.Error($"screenshot {full}: the file could not be written"); return false; }
            Log.Info($"screenshot saved: {full}");
            return true;
        }
        finally { UnloadImage(img); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_host != null && ReferenceEquals(_host.InputSource, this)) _host.InputSource = null;
        _pointerEvents?.Dispose();
        try { _audio.Dispose(); } catch (Exception e) { Log.Error($"closing sound: {e.Message}"); }
        try { _target.Dispose(); _scene.Dispose(); _cache.Dispose(); _fonts.Dispose(); } catch (Exception e) { Log.Error($"releasing graphics: {e.Message}"); }
        CloseWindow();
    }
}
