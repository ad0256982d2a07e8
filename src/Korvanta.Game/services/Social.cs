using System.Diagnostics;
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;

namespace Korvanta.Game.Services;

/// <summary>Desktop forms of the phone's app queries and the maker's links.</summary>
public static class Helpers
{
    /// <summary>
    /// Whether an app with this identifier can be started here. On the desktop that is a program of that name on the
    /// search path; a name that is not a plain program name, or any failure of the look-up, counts as not installed.
    /// </summary>
    public static bool IsAppInstalled(string packageId)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(packageId) || packageId.Length > 128 || packageId.Any(c => !(char.IsLetterOrDigit(c) || c is '.' or '-' or '_'))) return false;
            var path = Environment.GetEnvironmentVariable("PATH") ?? "";
            foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, packageId);
                if (File.Exists(candidate) || File.Exists(candidate + ".exe")) return true;
            }
        }
        catch (Exception e) { Log.Warning($"app look-up for '{packageId}' failed: {e.Message}"); }
        return false;
    }

    /// <summary>The maker's other games: in the store app when there is one, otherwise on the web.</summary>
    public static string MoreGamesLink() =>
        IsAppInstalled("com.android.vending") || IsAppInstalled("com.google.market") ? GameConstants.Tovrel_GOOLEPLAY_APP : GameConstants.Tovrel_GOOLEPLAY_WEB;

    public static void moreGameButtonPressed()
    {
        GameHost.Current?.App.OpenUrl(MoreGamesLink());
    }
}

/// <summary>
/// The rating question on the home screen: five stars, submit, cancel. It comes back every third home visit until the
/// player rates three stars or more (then the store page opens and it never returns).
/// </summary>
public sealed class RateUsPopup : Component
{
    public static RateUsPopup? Instance;
    public const string CanRateKey = "CanRate", SessionsKey = "sessions";
    public int SessionsBetweenAttempts = 3;
    public int MinimumStarsToSubmit = 3;
    public int selectedStars = 1;
    public string AndroidBundleId = "com.tovrel.korvanta";
    /// <summary>The store's product page (the app's identifier is added as the query key "id").</summary>
    public string StorePage = "https://korvanta.example/store/apps/details";
    public GameObject? PopUpRoot;
    [NotCopied] private readonly List<UILabel> _stars = new();

    private static Korvanta.Engine.Storage.IPreferencesStore Store => PreferencesUtility.Store;

    public sealed class Widget : IHomeWidget
    {
        public void Mount(UICanvas canvas, GaragePanels garage) => new GameObject("RateUsPopup", canvas.GameObject).AddComponent<RateUsPopup>().Build(canvas);
    }

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    private void Build(UICanvas canvas)
    {
        var (dim, page) = GameUI.Card(canvas, "RateUsPopup", new Vector2(680, 350), spacing: 18, align: CrossAlign.Center);
        PopUpRoot = dim.GameObject;
        GameUI.Title(page, "RateTitle", "RateTitle", "Enjoying Korvanta?", 600);
        var hint = UIFactory.Label(page, "RateHint", LocalizationManager.Text("RateHint", "Tell us with the stars"), new Vector2(600, 36), UIStyle.BodySize);
        hint.PreShaped = true; hint.Color = UIStyle.TextMuted;
        var stars = UIFactory.Row(page, "RateStars", height: 80, spacing: 16);
        stars.Size = new Vector2(5 * 80 + 4 * 16, 80);
        for (int i = 0; i < 5; i++)
        {
            int index = i;
            var b = UIFactory.Button(stars, $"RateStar{i + 1}", "", new Vector2(80, 80), () => SelectStars(index));
            b.NormalColor = b.HoverColor = b.PressedColor = Color.Clear;
            _stars.Add(UIFactory.Label(b, "StarGlyph", "★", UIFactory.Center, Vector2.Zero, new Vector2(80, 80), 64));
        }
        var buttons = UIFactory.Row(page, "RateButtons", height: UIStyle.ButtonHeight);
        buttons.Size = new Vector2(600, UIStyle.ButtonHeight);
        var cancel = UIFactory.Button(buttons, "RateCancelBtn", LocalizationManager.Text("RateLater", "Not now"), new Vector2(0, UIStyle.ButtonHeight), Cancel);
        cancel.Flex = 1; cancel.NormalColor = UIStyle.Secondary; cancel.HoverColor = UIStyle.SecondaryHover; cancel.CaptionPreShaped = true;
        var submit = UIFactory.Button(buttons, "RateSubmitBtn", LocalizationManager.Text("RateSubmit", "Rate"), new Vector2(0, UIStyle.ButtonHeight), Submit);
        submit.Flex = 1; submit.CaptionPreShaped = true;
        SelectStars(selectedStars - 1);
        PopUpRoot.SetActive(false);
    }

    protected override void Start()
    {
        if (Store.GetInt(CanRateKey, 1) == 1 && Store.GetInt(SessionsKey, 0) >= SessionsBetweenAttempts) ShowPopup();
        Store.SetInt(SessionsKey, Store.GetInt(SessionsKey, 0) + 1);
    }

    public bool IsShown => PopUpRoot is { ActiveSelf: true };
    public void ShowPopup() => PopUpRoot?.SetActive(true);
    private void Hide() => PopUpRoot?.SetActive(false);

    public void SelectStars(int index)
    {
        selectedStars = Math.Clamp(index + 1, 1, 5);
        for (int j = 0; j < _stars.Count; j++) _stars[j].Color = j <= index ? UIStyle.Accent : UIStyle.Track;
    }

    public void Submit()
    {
        if (selectedStars < MinimumStarsToSubmit)
        {
            Store.SetInt(CanRateKey, 1);   // asked again later
        }
        else
        {
            Host.App.OpenUrl($"{StorePage}?id={Uri.EscapeDataString(AndroidBundleId)}");
            Store.SetInt(CanRateKey, 0);   // never again
        }
        Store.SetInt(SessionsKey, 0);
        Hide();
    }

    /// <summary>Cancel and back only close it: it comes back at the next visit.</summary>
    public void Cancel() => Hide();
}

/// <summary>The social prompt: shown once per installation, closed 2 s after the player leaves for the link and comes back.</summary>
public sealed class InstagramPopup : Component
{
    public const string ShownKey = "InstagramPopUp";
    public GameObject? root;
    [NotCopied] private bool _waitingForQuiet;

    public sealed class Widget : IHomeWidget
    {
        public void Mount(UICanvas canvas, GaragePanels garage) => new GameObject("InstagramPopup", canvas.GameObject).AddComponent<InstagramPopup>().Build(canvas);
    }

    private void Build(UICanvas canvas)
    {
        var (dim, page) = GameUI.Card(canvas, "InstagramPopupPanel", new Vector2(640, 340), align: CrossAlign.Center);
        root = dim.GameObject;
        GameUI.Title(page, "InstagramTitle", "FollowUsTitle", "Follow Korvanta", 580);
        var text = UIFactory.Label(page, "InstagramText", LocalizationManager.Text("FollowUsText", "New cars, maps and paint, first on our page."), new Vector2(580, 70), UIStyle.BodySize);
        text.Wrap = true; text.PreShaped = true; text.Color = UIStyle.TextMuted;
        UIFactory.Spacer(page);   // the answers sit at the card's foot, as on every other question
        var buttons = UIFactory.Row(page, "InstagramButtons", height: UIStyle.ButtonHeight);
        buttons.Size = new Vector2(560, UIStyle.ButtonHeight);
        var close = UIFactory.Button(buttons, "InstagramCloseBtn", LocalizationManager.Text("CloseButton", "Close"), new Vector2(0, UIStyle.ButtonHeight), Hide);
        close.Flex = 1; close.NormalColor = UIStyle.Secondary; close.HoverColor = UIStyle.SecondaryHover; close.CaptionPreShaped = true;
        var follow = UIFactory.Button(buttons, "InstagramBtn", LocalizationManager.Text("FollowUsButton", "Follow"), new Vector2(0, UIStyle.ButtonHeight));
        follow.Flex = 1; follow.CaptionPreShaped = true;
        follow.GameObject.AddComponent<FollowUsButton>().InstagramBtn = follow;
        root.SetActive(false);
    }

    protected override void Start()
    {
        Host.App.Paused += OnFocusChange;
        if (PreferencesUtility.Store.GetInt(ShownKey, 0) == 1) { Hide(); return; }
        // not over another prompt (the first visit's tutorial, which opens after half a second): it waits until that is closed
        _waitingForQuiet = true;
        _notBefore = Host.Time.RealtimeSinceStartup + 1.0;
    }

    [NotCopied] private double _notBefore, _nextLook;

    protected override void Update()
    {
        if (!_waitingForQuiet) return;
        // after the tutorial, and only on a quiet home screen that the player has left alone for a moment
        if (Host.Input.GetMouseButtonDown(MouseButton.Left) || Host.Input.KeysDown.Count > 0) _notBefore = Host.Time.RealtimeSinceStartup + 1.5;
        if (Host.Time.RealtimeSinceStartup < _notBefore) return;
        // looking the home screen over searches the scene: twice a second is often enough
        if (Host.Time.RealtimeSinceStartup < _nextLook) return;
        _nextLook = Host.Time.RealtimeSinceStartup + 0.5;
        if (!TutorialsManeger.HomeIsQuiet(Host)) return;
        if (TutorialsManeger.instance is { Decided: false }) return;
        _waitingForQuiet = false;
        root?.SetActive(true);
        PreferencesUtility.Store.SetInt(ShownKey, 1);
    }

    protected override void OnDestroy() => Host.App.Paused -= OnFocusChange;

    private void OnFocusChange(bool paused)
    {
        if (root is { ActiveSelf: true }) Host.Timers.After(2f, Hide, realTime: true, owner: this);
    }

    public bool IsShown => root is { ActiveSelf: true };
    public void Hide() { _waitingForQuiet = false; if (root != null && !root.IsDestroyed) root.SetActive(false); }
}

/// <summary>Opens the game's social page and reports it.</summary>
public sealed class FollowUsButton : Component
{
    public UIButton? InstagramBtn;
    public string instagramLink = GameConstants.INSTEGRAM_WEB;

    protected override void Start()
    {
        InstagramBtn ??= GetComponent<UIButton>();
        if (InstagramBtn != null) InstagramBtn.Clicked += Follow;
    }

    public void Follow()
    {
        Host.App.OpenUrl(instagramLink);
        AnalyticsManager.Send("InstagramPopupBtn");
    }
}

/// <summary>
/// The game-over panel's screenshot button: saves a picture of the screen in the data folder, named by the local time
/// ("yyyy-MM-dd-HHmmss.png"), and hands it to the desktop (the file manager opens on it). Two presses in one frame take one picture.
/// </summary>
public sealed class ShareImageCanvas : Component
{
    public bool isProcessing;
    public UIButton? buttonShare;
    public string shareMessage = "";
    /// <summary>Open the saved picture's folder with the desktop's file manager (off in tests and scripted runs).</summary>
    public static bool HandToDesktop = true;
    /// <summary>The last picture written (null until one is).</summary>
    public string? LastPath { get; private set; }

    protected override void Awake()
    {
        shareMessage = LocalizationManager.TextWithoutRtl("recordedVideoTitle", GameConstants.SHARE_SCREENSHOT_MESSAGE);
        buttonShare ??= GetComponent<UIButton>();
        if (buttonShare != null) buttonShare.Clicked += ButtonShare;
    }

    /// <summary>Puts the picture button at the end of a row of buttons, with its hint under it the first two times.</summary>
    public static ShareImageCanvas AddButton(UIStack row, float size = 64)
    {
        var b = UIFactory.Button(row, "ShareImageBtn", "▣", new Vector2(size, size), null, UIStyle.HeadingSize);
        b.NormalColor = UIStyle.Secondary; b.HoverColor = UIStyle.SecondaryHover;
        // the hint sits just under the button, pointing at it, inside the card's margin (which is the style's padding)
        float hintHeight = UIStyle.Padding - 4;
        var hint = UIFactory.Label(b, "ShareImageHint", LocalizationManager.Text("ShareImageHint", "Save a picture of this drive"), UIFactory.Bottom, new Vector2(-100, 1), new Vector2(320, hintHeight), 15, TextAlign.Right);
        hint.Pivot = new Vector2(0.5f, 0); hint.PreShaped = true; hint.Color = UIStyle.Accent; hint.IgnoreLayout = true;
        hint.GameObject.AddComponent<TutorialRecoredPanel>();
        return b.GameObject.AddComponent<ShareImageCanvas>();
    }

    public void ButtonShare()
    {
        if (buttonShare != null) buttonShare.Interactable = false;
        if (isProcessing) return;
        isProcessing = true;
        StartCoroutine(TakeScreenshot());
    }

    private System.Collections.IEnumerator TakeScreenshot()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return null;   // the frame with the panel is on screen now
        try
        {
            var renderer = Host.GetService<IRenderer>();
            var path = Path.Combine(DataPaths.DataDir, Clock.Now().ToString("yyyy-MM-dd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            if (renderer == null) Log.Warning("no window: the screenshot cannot be taken");
            else if (renderer.Screenshot(path))
            {
                LastPath = path;
                Log.Info($"screenshot saved: {path}");
                if (HandToDesktop) ShowInFileManager(path);
            }
        }
        catch (Exception e) { Log.Error($"screenshot failed: {e.Message}"); }
        finally
        {
            // whatever happened, the button works again
            isProcessing = false;
            if (buttonShare != null) buttonShare.Interactable = true;
        }
    }

    private static void ShowInFileManager(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(folder);   // one argument, no shell
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { Log.Info($"the picture was saved; no file manager to show it: {e.Message}"); }
    }
}
