using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Text;
using Korvanta.Engine.UI;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;
using Korvanta.Game.Session;

namespace Korvanta.Game.Services;

/// <summary>
/// The home screen's tutorial: how to drive, drift and earn, with the keyboard, the mouse and a gamepad. It opens by
/// itself on the first visit of the home screen after the language was chosen (once a run), and from the settings' help.
/// </summary>
public sealed class TutorialsManeger : Component
{
    public static TutorialsManeger? instance;
    public GameObject? tutorialPanel;
    private static bool _shownThisRun;

    /// <summary>Found with the home screen's widgets: builds the tutorial panel on the home canvas.</summary>
    public sealed class Widget : IHomeWidget
    {
        public void Mount(UICanvas canvas, GaragePanels garage)
        {
            var go = new GameObject("TutorialsManeger", canvas.GameObject);
            var manager = go.AddComponent<TutorialsManeger>();
            manager.tutorialPanel = TutorialContent.Build(canvas, () => manager.HideTutorial());
            manager.tutorialPanel.SetActive(false);
        }
    }

    /// <summary>Forgets that the tutorial opened in this run (a fresh start of the game in the same process).</summary>
    public static void ResetRun() => _shownThisRun = false;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start() => Invoke(ShowOnFirstVisit, 0.5f);

    [NotCopied] private bool _playerBusy;

    protected override void Update()
    {
        // a player who is already clicking their way somewhere is not stopped by the tutorial
        if (!Decided && (Host.Input.GetMouseButtonDown(MouseButton.Left) || Host.Input.KeysDown.Count > 0)) _playerBusy = true;
    }

    // The launch on which the player chose a language counts 2; that launch's first home visit opens the tutorial.
    private void ShowOnFirstVisit()
    {
        Decided = true;
        if (_shownThisRun || _playerBusy || PreferencesUtility.getAppLaunchCounter() > 2) return;
        if (!HomeIsQuiet(Host)) return;
        ShowTutorial();
    }

    // the home screen's own overlays: while one is open the player is doing something
    private static readonly string[] BusyPanels = { "SelectPlayType", "SelectLevelPanel", "FuelPanel", "CoinsPanel", "DailyRewardPanel", "MessagePanel" };

    /// <summary>True while the home screen shows nothing but itself: no question, no garage page, no shop or map choice.</summary>
    public static bool HomeIsQuiet(GameHost host)
    {
        if (UISystem.For(host).ModalShown || GaragePanels.instance?.Current != null) return false;
        foreach (var name in BusyPanels)
            if (host.Scenes.Find(name, includeInactive: false) is { ActiveInHierarchy: true }) return false;
        return true;
    }

    /// <summary>True once this visit's tutorial has opened or has been let be (other prompts wait for it).</summary>
    public bool Decided { get; private set; }

    public void ShowTutorial()
    {
        _shownThisRun = true;
        tutorialPanel?.SetActive(true);
    }

    public void HideTutorial() => tutorialPanel?.SetActive(false);
    public bool IsShown => tutorialPanel is { ActiveSelf: true };
}

/// <summary>The tutorial's pages: what each key and button does.</summary>
internal static class TutorialContent
{
    private static string T(string key, string fallback) => LocalizationManager.Text(key, fallback);

    public static GameObject Build(UICanvas canvas, Action close)
    {
        var (dim, page) = GameUI.Card(canvas, "TutorialPanel", new Vector2(900, 640), spacing: 6);
        GameUI.Title(page, "TutorialTitle", "TutorialTitle", "How to drift").Color = UIStyle.Accent;
        (string key, string keys, string fallback)[] lines =
        {
            ("TutorialThrottle", "↑ / W", "Throttle"),
            ("TutorialBrake", "↓ / S", "Brake, then reverse"),
            ("TutorialSteer", "← → / A D", "Steer (or the on-screen wheel, or tilt: Q / E and a gamepad stick)"),
            ("TutorialHandbrake", "Space", "Handbrake: throw the car into a drift"),
            ("TutorialNitro", "Shift", "Nitrous"),
            ("TutorialCamera", "C", "Next camera"),
            ("TutorialBack", "Esc", "Back, and pause during a drive"),
            ("TutorialMouse", "", "The mouse works every button on screen"),
        };
        foreach (var (key, keys, fallback) in lines)
        {
            var row = UIFactory.Row(page, key + "Row", height: 40, align: CrossAlign.Center);
            var k = UIFactory.Label(row, key + "Keys", keys, new Vector2(180, 40), UIStyle.BodySize);
            k.Bold = true; k.Color = UIStyle.Accent;
            var text = UIFactory.Label(row, key, T(key, fallback), new Vector2(0, 40), UIStyle.BodySize, TextAlign.Left);
            // a long translation is drawn a little smaller rather than past the card's edge
            text.Flex = 1; text.PreShaped = true; text.ShrinkToFit = true;
        }
        var earn = UIFactory.Label(page, "TutorialEarn", T("TutorialEarn", "Long drifts, near misses and distance earn coins. Three hard hits end the drive."), new Vector2(0, 50), UIStyle.SmallSize);
        earn.Wrap = true; earn.PreShaped = true; earn.Color = UIStyle.TextMuted;
        UIFactory.Spacer(page);
        var buttons = UIFactory.Row(page, "TutorialButtons", height: UIStyle.ButtonHeight);
        UIFactory.Spacer(buttons);
        var ok = UIFactory.Button(buttons, "TutorialOkBtn", T("OkButton", "OK"), new Vector2(220, UIStyle.ButtonHeight), close);
        ok.CaptionPreShaped = true;
        UIFactory.Spacer(buttons);
        return dim.GameObject;
    }
}

/// <summary>A text bubble that any click or touch dismisses.</summary>
public sealed class TutorialHelpPanel : Component
{
    public static TutorialHelpPanel? instance;
    public UILabel? tutorialText;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Sets the bubble's text, shaped for Arabic with Eastern Arabic digits.</summary>
    public void SetTutorialText(string text) => SetTutorialText(text, null);

    public void SetTutorialText(string text, float? size)
    {
        if (tutorialText == null) return;
        tutorialText.Text = ArabicShaper.Shape(text, keepDiacritics: false, easternDigits: true);
        tutorialText.PreShaped = true;
        if (size is { } s) tutorialText.FontSize = s;
    }

    protected override void Update()
    {
        if (Host.Input.GetMouseButtonUp(MouseButton.Left)) GameObject.SetActive(false);
    }
}

/// <summary>
/// The driving screen's hints: with tilt steering chosen, how to tilt (shown for a few seconds when the drive starts).
/// </summary>
public sealed class TutorialPanel : Component
{
    public GameObject? accelerometerTutorialPanel;
    public float timeWait = 5f;

    /// <summary>Found with the HUD's panels: the hint sits over the driving screen.</summary>
    public sealed class HudPanel : IHudPanel
    {
        public string Slot => HudSlots.DisconnectMessage;

        public void Mount(UIElement slot, HudSlots hud)
        {
            var hint = UIFactory.Image(hud.GetComponent<UICanvas>()!, "AccelerometerTutorial", UIFactory.Top, new Vector2(0, 110), new Vector2(640, 80), UIStyle.Panel, 0.3f);
            var text = UIFactory.Label(hint, "AccelerometerTutorialText", LocalizationManager.Text("TutorialTilt", "Tilt to steer: Q and E, or a gamepad stick"), UIFactory.Center, Vector2.Zero, new Vector2(620, 70), UIStyle.BodySize);
            text.PreShaped = true;
            hint.GameObject.SetActive(false);
            var go = new GameObject("TutorialPanel", hud.GameObject);
            go.AddComponent<TutorialPanel>().accelerometerTutorialPanel = hint.GameObject;
        }
    }

    protected override void Start()
    {
        if (VehicleGlobalSettings.Instance.UseTilt) ActiveaccelerometerTutorial(true);
    }

    public void SetActivePanel(GameObject panel, bool state) => panel.SetActive(state);

    public void ActiveaccelerometerTutorial(bool state)
    {
        if (accelerometerTutorialPanel == null) return;
        accelerometerTutorialPanel.SetActive(state);
        if (state) Host.Timers.After(timeWait, () => { if (!accelerometerTutorialPanel.IsDestroyed) accelerometerTutorialPanel.SetActive(false); }, owner: this);
    }

    public bool TiltHintShown => accelerometerTutorialPanel is { ActiveSelf: true };
}

/// <summary>
/// The hint beside the screenshot button: shown the first two times the player sees its panel after a fresh install.
/// (Panels are built hidden at the start of a drive; the count moves when the panel is really shown.)
/// </summary>
public sealed class TutorialRecoredPanel : Component
{
    [NotCopied] private long _createdOnFrame = -1;

    protected override void Awake()
    {
        _createdOnFrame = Host.Time.FrameCount;
        if (PreferencesUtility.GetTutorialCount() > 1) GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (Host.Time.FrameCount == _createdOnFrame) return;   // built, not yet shown
        if (PreferencesUtility.GetTutorialCount() > 1) { GameObject.SetActive(false); return; }
        PreferencesUtility.TutorialLunched();
    }

    public void InActivePanel() => GameObject.SetActive(false);
}
