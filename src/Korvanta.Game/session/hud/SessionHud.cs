using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>
/// The driving HUD: the map's title, the way home, the speedometer, and the HUD's mount points (<see cref="HudSlots"/>).
/// </summary>
public static class SessionHud
{
    public static UICanvas Build(GameHost host, string titleKey, string fallbackTitle)
    {
        var canvas = UIFactory.Canvas("HudCanvas");
        var title = UIFactory.Label(canvas, "MapTitle", LocalizationManager.Text(titleKey, fallbackTitle), UIFactory.Top, new Vector2(0, 16), new Vector2(700, 50), 34);
        title.PreShaped = true; title.Bold = true;
        var home = UIFactory.Button(canvas, "HomeBtn", "", UIFactory.TopLeft, new Vector2(20, 20), new Vector2(170, 60), () =>
        {
            if (LevelData.instance != null) LevelData.instance.CurrentLevelPlay = GameConstants.HOME_SCENE_NAME;
            host.Scenes.LoadSceneAsync(GameConstants.LOADING_MID_SCENE_NAME);
        });
        home.Pivot = Vector2.Zero;
        UIFactory.Label(home, "HomeButton", "Home", UIFactory.Center, Vector2.Zero, new Vector2(160, 50), 26).AddComponent<TextTranslator>();
        var speed = UIFactory.Label(canvas, "SpeedText", "", UIFactory.BottomRight, new Vector2(-30, -20), new Vector2(260, 90), 64, TextAlign.Right);
        speed.Pivot = new Vector2(1, 1); speed.Bold = true;
        speed.AddComponent<Speedometer>();
        canvas.GameObject.AddComponent<HudSlots>().Build(canvas);
        return canvas;
    }
}

/// <summary>
/// A panel that mounts itself into one of the HUD's slots. Any class of the game that implements this (with a public
/// constructor without arguments) is found and mounted when a drive's HUD is built — no list to edit.
/// </summary>
public interface IHudPanel
{
    /// <summary>One of the <see cref="HudSlots"/> names.</summary>
    string Slot { get; }
    /// <summary>Whether the panel belongs on this drive (for example the chat only in an online room).</summary>
    bool ShowOn(HudSlots hud) => true;
    /// <summary>Builds the panel inside the slot's element.</summary>
    void Mount(UIElement slot, HudSlots hud);
}

/// <summary>
/// The HUD's mount points: named, empty elements at fixed places of the driving screen that other parts of the game fill
/// (through <see cref="IHudPanel"/>, or by <see cref="Get"/> from their own code):
/// <list type="bullet">
/// <item>"MusicSlot" — top right, under the top buttons: the music panel and the next-track button.</item>
/// <item>"ChatSlot" — left, middle: the room's chat.</item>
/// <item>"PlayersListSlot" — top right: who is in the room.</item>
/// <item>"MinimapSlot" — bottom left: the minimap.</item>
/// <item>"DisconnectMessageSlot" — the whole screen, on top: the disconnect message and its way home.</item>
/// </list>
/// A slot lays out its panel with the UI toolkit's anchors or containers; the session may move a slot, not its contents.
/// </summary>
public sealed class HudSlots : Component
{
    public const string Music = "MusicSlot", Chat = "ChatSlot", PlayersList = "PlayersListSlot", Minimap = "MinimapSlot", DisconnectMessage = "DisconnectMessageSlot";

    public static HudSlots? Current { get; private set; }
    /// <summary>Raised when a drive's HUD has its slots, after the discovered panels are mounted.</summary>
    public static event Action<HudSlots>? Built;

    [NotCopied] private readonly Dictionary<string, UIElement> _slots = new();

    /// <summary>The slot's element (its children are the mounted panels).</summary>
    public UIElement Get(string name) => _slots.TryGetValue(name, out var e) ? e : throw new ArgumentException($"no HUD slot named '{name}'");
    public IReadOnlyCollection<string> Names => _slots.Keys;

    public void Build(UICanvas canvas)
    {
        Add(canvas, Music, UIFactory.TopRight, new Vector2(-20, 100), new Vector2(320, 120));
        Add(canvas, PlayersList, UIFactory.TopRight, new Vector2(-20, 230), new Vector2(320, 300));
        Add(canvas, Chat, UIFactory.Left, new Vector2(20, 0), new Vector2(460, 300));
        Add(canvas, Minimap, UIFactory.BottomLeft, new Vector2(20, -20), new Vector2(220, 220));
        var top = Add(canvas, DisconnectMessage, UIFactory.Center, Vector2.Zero, Vector2.Zero);
        top.Stretch();
        Current = this;
        foreach (var panel in GameUI.Instances<IHudPanel>())
        {
            try { if (panel.ShowOn(this)) panel.Mount(Get(panel.Slot), this); }
            catch (Exception e) { Log.Error($"HUD panel {panel.GetType().Name} could not be mounted: {e.Message}"); }
        }
        Built?.Invoke(this);
    }

    protected override void OnDestroy() { if (Current == this) Current = null; }

    private UIElement Add(UICanvas canvas, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var slot = UIFactory.Add<UIElement>(canvas, name, anchor, position, size);
        slot.Pivot = anchor;
        _slots[name] = slot;
        return slot;
    }
}
