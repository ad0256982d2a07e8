using System.Globalization;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;

namespace Korvanta.Game.Foundation;

/// <summary>
/// Runs a small automation script while the game plays normally, one command a line:
/// <c>wait SECONDS</c>, <c>click NAME</c>, <c>key NAME</c>, <c>hold NAME SECONDS</c>, <c>type TEXT</c>,
/// <c>screenshot FILE</c>, <c>expect-scene NAME</c>, <c>wait-scene NAME [TIMEOUT]</c>, <c>wait-element NAME [TIMEOUT]</c>,
/// <c>wait-text NAME TIMEOUT TEXT</c>, <c>quit</c>.
/// Blank lines and lines starting with # are skipped. A failed step ends the game with exit code 1 and a clear log line.
/// </summary>
public sealed class ScriptRunner
{
    private readonly GameHost _host;
    private readonly List<(int line, string cmd, string arg)> _steps = new();
    private int _next;
    private double _waitUntil = -1;
    private string? _waitScene;
    private string? _waitElement;
    private string? _waitText;
    private readonly List<(Key key, double until)> _held = new();
    private int _pendingFrames;

    /// <summary>Takes the screenshots (the window backend); null in headless runs, where screenshots are skipped.</summary>
    public IRenderer? Renderer { get; set; }
    public bool Finished => _next >= _steps.Count && _waitUntil < 0 && _waitScene == null && _waitElement == null;
    public bool Failed { get; private set; }

    public ScriptRunner(GameHost host, string text)
    {
        _host = host;
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i].Trim();
            if (l.Length == 0 || l.StartsWith('#')) continue;
            int sp = l.IndexOf(' ');
            _steps.Add((i + 1, sp < 0 ? l.ToLowerInvariant() : l[..sp].ToLowerInvariant(), sp < 0 ? "" : l[(sp + 1)..].Trim()));
        }
        host.FrameStarted += Step;
        host.Scenes.SceneLoaded += name => _loadedSinceCommand.Add(name);
    }

    // scenes opened since the last command ran: a scene that opened and closed again between two frames of the
    // script still counts for wait-scene
    private readonly HashSet<string> _loadedSinceCommand = new();

    /// <summary>
    /// Commands that parts of the game add for their own scripted checks (name, then the argument; the handler returns
    /// an error text, or null when the step worked).
    /// </summary>
    public static readonly Dictionary<string, Func<GameHost, string, string?>> ExtraCommands = new(StringComparer.OrdinalIgnoreCase);

    public static ScriptRunner? FromFile(GameHost host, string path)
    {
        try { return new ScriptRunner(host, File.ReadAllText(path)); }
        catch (Exception e)
        {
            Log.Error($"script {path} cannot be read: {e.Message}");
            host.App.Quit(1);
            return null;
        }
    }

    private double Now => _host.Time.RealtimeSinceStartup;

    private void Fail(int line, string message)
    {
        Failed = true;
        Log.Error($"script failed at line {line}: {message}");
        _next = _steps.Count;
        _waitUntil = -1; _waitScene = null; _waitElement = null; _waitText = null;
        _host.App.Quit(1);
    }

    private void Step()
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var h = _held[i];
            if (Now < h.until) _host.Input.SetKey(h.key, true);
            else { _host.Input.ReleaseInjected(h.key); _held.RemoveAt(i); }
        }
        if (_pendingFrames > 0) { _pendingFrames--; return; }
        if (_waitUntil >= 0) { if (Now < _waitUntil) return; _waitUntil = -1; }
        if (_waitScene != null)
        {
            if (_host.Scenes.ActiveSceneName == _waitScene || _loadedSinceCommand.Contains(_waitScene)) { _waitScene = null; _loadedSinceCommand.Clear(); }
            else if (Now >= _sceneDeadline) { Fail(_sceneLine, $"scene '{_waitScene}' did not open within the time (active: '{_host.Scenes.ActiveSceneName}')"); return; }
            else return;
        }
        if (_waitElement != null)
        {
            var shownElement = UISystem.For(_host).Find<UIElement>(_waitElement);
            bool done = shownElement != null && (_waitText == null || shownElement is UILabel l && l.Text.Contains(_waitText, StringComparison.Ordinal));
            if (done) { _waitElement = null; _waitText = null; }
            else if (Now >= _sceneDeadline) { Fail(_sceneLine, _waitText == null ? $"no element named '{_waitElement}' was shown within the time" : $"'{_waitElement}' did not show '{_waitText}' within the time"); return; }
            else return;
        }
        // run commands until one has to wait
        while (_next < _steps.Count && _waitUntil < 0 && _waitScene == null && _waitElement == null && _pendingFrames == 0 && !Failed)
        {
            var (line, cmd, arg) = _steps[_next++];
            if (cmd != "wait-scene") _loadedSinceCommand.Clear();
            Log.Info($"script line {line}: {cmd} {arg}");
            switch (cmd)
            {
                case "wait":
                    if (!TryFloat(arg, out var s)) { Fail(line, $"'{arg}' is not a number of seconds"); return; }
                    _waitUntil = Now + s;
                    break;
                case "click":
                    if (!UISystem.For(_host).Click(arg))
                    {
                        var shown = string.Join(", ", UISystem.For(_host).PressableNames().Distinct().Take(40));
                        Fail(line, $"no pressable element named '{arg}' (pressable now: {shown})");
                        return;
                    }
                    _pendingFrames = 1; // let the click's effects show before the next command
                    break;
                case "choose":
                {
                    // choose DROPDOWN OPTION: an option of a drop-down, by its position (0, 1, …) or its text
                    int space = arg.IndexOf(' ');
                    var dropdown = space > 0 ? UISystem.For(_host).Find<UIDropdown>(arg[..space]) : null;
                    var option = space > 0 ? arg[(space + 1)..].Trim() : "";
                    bool chosen = dropdown != null && dropdown.Interactable &&
                        (int.TryParse(option, out var index) && index >= 0 && index < dropdown.Options.Count ? SetDropdown(dropdown, index) : dropdown.Choose(option));
                    if (!chosen) { Fail(line, $"no drop-down option '{option}' to choose in '{arg}'"); return; }
                    _pendingFrames = 1;
                    break;
                }
                case "set":
                {
                    // set SLIDER VALUE: moves a slider as a drag would
                    var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var slider = parts.Length == 2 ? UISystem.For(_host).Find<UISlider>(parts[0]) : null;
                    if (slider == null || !slider.Interactable || !TryFloat(parts[1], out var value)) { Fail(line, $"set wants a shown slider and a value, got '{arg}'"); return; }
                    slider.Value = value;
                    _pendingFrames = 1;
                    break;
                }
                case "key":
                    if (!Enum.TryParse<Key>(arg, true, out var key)) { Fail(line, $"unknown key '{arg}'"); return; }
                    _host.Input.PressKey(key);
                    _pendingFrames = 1;
                    break;
                case "hold":
                {
                    var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 2 || !Enum.TryParse<Key>(parts[0], true, out var hk) || !TryFloat(parts[1], out var secs))
                    { Fail(line, $"hold wants a key and seconds, got '{arg}'"); return; }
                    _host.Input.HoldKey(hk);
                    _held.RemoveAll(h => h.key == hk);
                    _held.Add((hk, Now + secs)); // several keys can be held at once (throttle and steering)
                    break;
                }
                case "type":
                    _host.Input.Type(arg);
                    _pendingFrames = 1;
                    break;
                case "screenshot":
                {
                    var path = DataPaths.InData(arg);
                    if (Renderer == null) { Log.Warning($"no window: screenshot {path} skipped"); break; }
                    if (!Renderer.Screenshot(path)) { Fail(line, $"screenshot {path} could not be written"); return; }
                    Log.Info($"screenshot requested: {path}");
                    _pendingFrames = 2;
                    break;
                }
                case "expect-scene":
                    if (_host.Scenes.ActiveSceneName != arg) { Fail(line, $"expected scene '{arg}' but '{_host.Scenes.ActiveSceneName}' is active"); return; }
                    break;
                case "wait-scene":
                {
                    if (!NameAndTimeout(arg, out var scene, out var timeout)) { Fail(line, "wait-scene wants a scene name"); return; }
                    _waitScene = scene;
                    _sceneDeadline = Now + timeout;
                    _sceneLine = line;
                    break;
                }
                case "wait-element":
                {
                    // waits until a UI element of that name is shown (another player's room in the list, a message)
                    if (!NameAndTimeout(arg, out var element, out var timeout)) { Fail(line, "wait-element wants an element name"); return; }
                    _waitElement = element;
                    _sceneDeadline = Now + timeout;
                    _sceneLine = line;
                    break;
                }
                case "wait-text":
                {
                    // waits until a label shows a text (a chat line from another player)
                    var parts = arg.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length < 3 || !TryFloat(parts[1], out var t)) { Fail(line, "wait-text wants an element name, a timeout and a text"); return; }
                    _waitElement = parts[0];
                    _waitText = parts[2];
                    _sceneDeadline = Now + t;
                    _sceneLine = line;
                    break;
                }
                case "quit":
                    Log.Info("script finished: quit");
                    _host.App.Quit(0);
                    return;
                default:
                    if (ExtraCommands.TryGetValue(cmd, out var extra))
                    {
                        string? error;
                        try { error = extra(_host, arg); }
                        catch (Exception e) { error = e.Message; }
                        if (error != null) { Fail(line, error); return; }
                        _pendingFrames = 1;
                        break;
                    }
                    Fail(line, $"unknown command '{cmd}'");
                    return;
            }
        }
    }

    private static bool SetDropdown(UIDropdown d, int index) { d.Value = index; d.IsOpen = false; return true; }

    // "NAME [SECONDS]": what to wait for, and for how long at most (15 s unless said)
    private static bool NameAndTimeout(string arg, out string name, out float timeout)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        name = parts.Length > 0 ? parts[0] : "";
        timeout = parts.Length > 1 && TryFloat(parts[1], out var t) ? t : 15f;
        return parts.Length > 0;
    }

    private double _sceneDeadline;
    private int _sceneLine;

    private static bool TryFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0 && float.IsFinite(v);
}
