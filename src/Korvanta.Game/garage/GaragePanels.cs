using Korvanta.Engine;
using Korvanta.Engine.UI;

namespace Korvanta.Game.Garage;

/// <summary>
/// A page of the garage (car browser, upgrades, paint, decals, wheels, driver…). Any class of the game that implements
/// this, with a public constructor without arguments, is found by <see cref="GaragePanels"/> when the home screen is built:
/// adding a page never means editing a list. The page builds its contents once, into the full-screen panel it is given,
/// from the UI toolkit's rows, columns and grids.
/// </summary>
public interface IGaragePage
{
    /// <summary>The page panel's object name; scripts and other pages open it by this name (for example "PaintPanel").</summary>
    string Name { get; }
    /// <summary>The garage menu that lists it ("Car", "Customize", "Wheels", "Driver"), or "" when only other pages open it.</summary>
    string Menu => "";
    /// <summary>Order within its menu.</summary>
    int Order => 0;
    /// <summary>Translation key and English text of its menu button and title.</summary>
    string TitleKey { get; }
    string TitleFallback { get; }
    /// <summary>The camera viewpoint shown while the page is open (see the garage cameras).</summary>
    int Viewpoint => 0;
    /// <summary>Fills the page's panel (called once, the first time the page opens).</summary>
    void Build(UIImage panel, GaragePanels garage);
    /// <summary>Each time the page is shown and hidden.</summary>
    void Opened() { }
    void Closed() { }
    /// <summary>The garage puts its back button (named <c>Name + "BackBtn"</c>) on the page; false for a page with its own.</summary>
    bool HasBackButton => true;
}

/// <summary>
/// Something the home screen shows over the showroom that is not a page: a prompt that decides for itself whether to
/// appear (the rating question, the social prompt, the first-time tutorial). Found like the pages, mounted once each time
/// the home screen is built.
/// </summary>
public interface IHomeWidget
{
    void Mount(UICanvas canvas, GaragePanels garage);
}

/// <summary>
/// The one place every garage page registers with: pages are discovered (<see cref="IGaragePage"/>) or registered
/// (<see cref="Register"/>), built on first open, and shown one at a time over the showroom. Opening a page closes the one
/// before it and asks the camera for the page's viewpoint (<see cref="ViewpointRequested"/>: 0–5 and 8 fly to a fixed view,
/// 6 and <see cref="CameraManagers.VIEW_ORBIT"/> orbit the whole car, <see cref="CameraManagers.VIEW_INTERIOR"/> and
/// <see cref="CameraManagers.VIEW_CHARACTER"/> pick the interior or the driver); <see cref="Close"/> returns to the home view and the free orbit. Every page gets a back button at
/// its top corner that also answers the back key (<see cref="IGaragePage.HasBackButton"/> to do without); <see cref="Back"/>
/// returns to the page opened before, or home. Menus list their pages with <see cref="PagesIn"/>.
/// </summary>
public sealed class GaragePanels : Component
{
    public static GaragePanels? instance;

    /// <summary>Raised with the viewpoint a page wants when it opens, and 0 when the garage returns home.</summary>
    public event Action<int>? ViewpointRequested;
    /// <summary>Raised after a page opened (its name) or the garage returned home (null).</summary>
    public event Action<string?>? PageChanged;

    [NotCopied] private readonly List<IGaragePage> _pages = new();
    [NotCopied] private readonly Dictionary<string, UIImage> _built = new();
    [NotCopied] private UICanvas? _canvas;
    [NotCopied] private IGaragePage? _current;
    // the pages opened before the current one, oldest first: the back button walks back through them
    [NotCopied] private readonly List<string> _history = new();

    public IGaragePage? Current => _current;
    public IReadOnlyList<IGaragePage> Pages => _pages;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Takes the canvas the pages are shown on and finds every page of the game.</summary>
    public void Build(UICanvas canvas)
    {
        _canvas = canvas;
        foreach (var page in Foundation.GameUI.Instances<IGaragePage>()) Register(page);
        foreach (var widget in Foundation.GameUI.Instances<IHomeWidget>())
        {
            try { widget.Mount(canvas, this); }
            catch (Exception e) { Log.Error($"home screen widget {widget.GetType().Name} could not be mounted: {e.Message}"); }
        }
    }

    /// <summary>Adds a page (a second page of the same name is refused with a log line).</summary>
    public void Register(IGaragePage page)
    {
        if (_pages.Any(p => p.Name == page.Name)) { Log.Error($"garage page '{page.Name}' is registered twice"); return; }
        _pages.Add(page);
    }

    public IEnumerable<IGaragePage> PagesIn(string menu) => _pages.Where(p => p.Menu == menu).OrderBy(p => p.Order);

    public IGaragePage? Find(string name) => _pages.FirstOrDefault(p => p.Name == name);

    /// <summary>The page's panel, built on first use (null for an unknown page).</summary>
    public UIImage? PanelOf(string name)
    {
        if (_built.TryGetValue(name, out var built)) return built;
        var page = Find(name);
        if (page == null || _canvas == null) return null;
        var panel = UIFactory.Panel(_canvas, page.Name, Color.Clear, 0);
        panel.BlocksInput = false;
        _built[name] = panel;
        try { page.Build(panel, this); }
        catch (Exception e) { Log.Error($"garage page '{name}' could not be built: {e}"); }
        try { if (page.HasBackButton) Garage.GarageUI.BackButton(panel, page.Name + "BackBtn", Back); }
        catch (Exception e) { Log.Error($"garage page '{name}' has no back button: {e.Message}"); }
        panel.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>Shows a page (closing the one shown before). False, with a log line, for an unknown page.</summary>
    public bool Open(string name)
    {
        var page = Find(name);
        var panel = PanelOf(name);
        if (page == null || panel == null) { Log.Warning($"no garage page named '{name}'"); return false; }
        if (_current == page && panel.GameObject.ActiveSelf) return true;
        int seen = _history.IndexOf(name);
        if (seen >= 0) _history.RemoveRange(seen, _history.Count - seen);
        else if (_current != null) _history.Add(_current.Name);
        HideCurrent();
        _current = page;
        panel.GameObject.SetActive(true);
        Safe(page.Opened, name);
        ViewpointRequested?.Invoke(page.Viewpoint);
        PageChanged?.Invoke(name);
        return true;
    }

    /// <summary>Asks the camera for a viewpoint while a page stays open (a page with several views: decal regions, texts).</summary>
    public void RequestViewpoint(int viewpoint) => ViewpointRequested?.Invoke(viewpoint);

    /// <summary>Closes the shown page and returns to the home view.</summary>
    public void Close()
    {
        _history.Clear();
        if (_current == null) return;
        HideCurrent();
        ViewpointRequested?.Invoke(0);
        PageChanged?.Invoke(null);
    }

    /// <summary>The back button: the page opened before this one, or home when there is none.</summary>
    public void Back()
    {
        while (_history.Count > 0)
        {
            var previous = _history[^1];
            _history.RemoveAt(_history.Count - 1);
            if (Find(previous) == null) continue;
            HideCurrent();
            OpenWithoutHistory(previous);
            return;
        }
        Close();
    }

    private void OpenWithoutHistory(string name)
    {
        var page = Find(name)!;
        var panel = PanelOf(name)!;
        _current = page;
        panel.GameObject.SetActive(true);
        Safe(page.Opened, name);
        ViewpointRequested?.Invoke(page.Viewpoint);
        PageChanged?.Invoke(name);
    }

    private void HideCurrent()
    {
        if (_current == null) return;
        var page = _current;
        _current = null;
        if (_built.TryGetValue(page.Name, out var panel)) panel.GameObject.SetActive(false);
        Safe(page.Closed, page.Name);
    }

    private static void Safe(Action a, string name)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"garage page '{name}' failed: {e.Message}"); }
    }
}
