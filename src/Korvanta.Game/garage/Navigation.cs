using Korvanta.Engine;
using Korvanta.Engine.UI;

namespace Korvanta.Game.Garage;

/// <summary>
/// The system back key (Esc) on a back button: the button shown last is the one that reacts, and only one reaction
/// happens per press. While <see cref="isBlockBack"/> is set (a loading overlay) the key does nothing. The list and the
/// flag are forgotten at every scene change, so a button of a scene that is gone can never hold the key.
/// </summary>
public sealed class BackButtonScript : Component
{
    /// <summary>Visible back buttons, most recently shown first.</summary>
    public static readonly List<BackButtonScript> buttonsList = new();
    public static bool isBlockBack;
    /// <summary>Frame in which a back press was last used (the home screen's quit question waits for a press nobody took).</summary>
    public static long HandledFrame = -1;
    private static GameHost? _hookedHost;

    public UIButton? button;

    protected override void Awake()
    {
        button ??= GetComponent<UIButton>();
        HookSceneChanges(Host);
    }

    /// <summary>Clears the list and the blocking flag whenever a scene is unloaded.</summary>
    public static void HookSceneChanges(GameHost host)
    {
        if (_hookedHost == host) return;
        _hookedHost = host;
        host.Scenes.SceneUnloading += _ => Reset();
    }

    public static void Reset()
    {
        buttonsList.Clear();
        isBlockBack = false;
    }

    protected override void OnEnable()
    {
        buttonsList.Remove(this);
        buttonsList.Insert(0, this);
    }

    protected override void OnDisable() => buttonsList.Remove(this);
    protected override void OnDestroy() => buttonsList.Remove(this);

    /// <summary>True when a back press this frame was already used by a back button.</summary>
    public static bool BackHandledThisFrame(GameHost host) => HandledFrame == host.Time.FrameCount;

    /// <summary>The back button of a game that would react now, or null.</summary>
    public static BackButtonScript? FrontOf(GameHost host)
    {
        buttonsList.RemoveAll(b => b.IsDestroyed || !b.GameObject.ActiveInHierarchy);
        foreach (var b in buttonsList) if (b.Host == host) return b;
        return null;
    }

    protected override void Update()
    {
        if (!Host.Input.BackKeyDown || isBlockBack || BackHandledThisFrame(Host)) return;
        if (FrontOf(Host) != this) return;
        HandledFrame = Host.Time.FrameCount;
        button?.Press();
    }
}

/// <summary>Paints the chosen button of a group with the pressed colour and the others with the idle colour.</summary>
public sealed class ButtonStateController : Component
{
    public readonly List<UIButton> ImageButtons = new();
    public Color pressedColor = UIStyle.Accent;
    public Color idelColor = UIStyle.Secondary;
    /// <summary>Captions on the pressed colour use dark text so they stay readable.</summary>
    public Color pressedTextColor = UIStyle.TextOnAccent, idleTextColor = UIStyle.Text;

    public void setButtonAsClicked(UIButton chosen)
    {
        foreach (var b in ImageButtons) Paint(b, ReferenceEquals(b, chosen));
    }

    public void InactivateAllButtons()
    {
        foreach (var b in ImageButtons) Paint(b, false);
    }

    private void Paint(UIButton b, bool pressed)
    {
        b.NormalColor = pressed ? pressedColor : idelColor;
        b.HoverColor = pressed ? pressedColor : UIStyle.SecondaryHover;
        b.CaptionColor = pressed ? pressedTextColor : idleTextColor;
        foreach (var l in b.GameObject.GetComponentsInChildren<UILabel>()) l.Color = pressed ? pressedTextColor : idleTextColor;
    }

    protected override void OnDisable() => InactivateAllButtons();
}

/// <summary>The button that goes back to the home screen from anywhere in the garage.</summary>
public sealed class HomeButton : Component
{
    /// <summary>What the home button hides, and the home screen it shows.</summary>
    public readonly List<GameObject> allPanels = new();
    public GameObject? HomeScenePanel;

    public void HomeButtonPressed()
    {
        foreach (var p in allPanels) if (!p.IsDestroyed) p.SetActive(false);
        GaragePanels.instance?.Close();
        HomeScenePanel?.SetActive(true);
    }
}
