using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>
/// The driving HUD. Top left: pause, coins and the hits left; top centre: drift, near misses and distance with the live
/// drift chain under them; top right: get out, and the extra buttons (camera, slow motion, reset, music) that hide after
/// five seconds; bottom: steering on the left, the speedometer with gear and nitrous in the middle, pedals, handbrake and
/// nitrous on the right. On foot the walking arrows, jump, get in and the gestures replace the driving controls.
/// The pause, save-me and results panels, the cracked glass of game over and the cockpit dashboard lie over it.
/// <para>Slots (<see cref="HudSlots"/>), placed to fit this layout: "MusicSlot" top right under the top row, left of the extra buttons' column,
/// "PlayersListSlot" top right under the music slot, "MinimapSlot" top left under the coins (it was bottom left,
/// where the steering now is), "ChatSlot" left middle under the minimap, "DisconnectMessageSlot" the whole screen on top.</para>
/// </summary>
public static class SessionHud
{
    public static UICanvas Build(GameHost host, string titleKey, string fallbackTitle) => HudBuilder.Build(host, titleKey, fallbackTitle);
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
/// <item>"MusicSlot" — top right, under the top row and beside the extra buttons: the music panel and the next-track button. A music panel
/// that should open and close with the HUD's music button (freezing the drive while open) sets itself as
/// <see cref="GamePlayUIController.ShelatPanel"/>.</item>
/// <item>"ChatSlot" — left, under the minimap: the room's chat.</item>
/// <item>"PlayersListSlot" — top right, under the music slot: who is in the room.</item>
/// <item>"MinimapSlot" — top left, under the coins: the minimap.</item>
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
        Add(canvas, Music, UIFactory.TopRight, new Vector2(-156, 96), new Vector2(320, 120));
        Add(canvas, PlayersList, UIFactory.TopRight, new Vector2(-156, 226), new Vector2(320, 220));
        Add(canvas, Minimap, UIFactory.TopLeft, new Vector2(20, 100), new Vector2(200, 200));
        Add(canvas, Chat, UIFactory.TopLeft, new Vector2(20, 312), new Vector2(420, 200));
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
