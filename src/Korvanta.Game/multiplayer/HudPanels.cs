using System.Numerics;
using System.Text;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using Korvanta.Game.Session;
using Korvanta.Net;
using Korvanta.Net.Protocol;

namespace Korvanta.Game.Multiplayer;

/// <summary>What the session asks about the online side of a drive.</summary>
public static class OnlineSession
{
    /// <summary>True while this drive is in a room.</summary>
    public static bool IsOnline => RoomService.instance?.InOnlineDrive == true && PlayerData.instance is not { IsSinglePlayer: true };
    /// <summary>A pause overlay freezes the drive only when alone: a room goes on for everybody else.</summary>
    public static bool PauseFreezesDrive => !IsOnline;
}

/// <summary>The room's chat: the last 10 lines, who joined and left, a line to type and send. Shown only in a room.</summary>
public sealed class ChatPanelMount : IHudPanel
{
    public string Slot => HudSlots.Chat;
    public bool ShowOn(HudSlots hud) => OnlineSession.IsOnline;
    public void Mount(UIElement slot, HudSlots hud) => ChatPanel.Build(slot);
}

public sealed class ChatPanel : Component, IRoomCallbacks
{
    public const string ChatRPC = "Chat";
    public const string JoinedRPC = "PlayerJoinedRoomMessage";
    public const string JOINED_TOKEN = "PlayerJoinedGame", LEFT_TOKEN = "LeftRoom";
    public const int MAX_LINES = 10;

    public static ChatPanel? instance;
    public readonly List<string> messages = new();
    public string newLineString = "\n";
    public string inputLine = "";
    [NotCopied] public GameObject? MainChatPanel;
    [NotCopied] public UILabel? ChatText;
    [NotCopied] public UIInputField? textChatInputField;
    [NotCopied] public UIButton? imageActiveCHatPanel;
    [NotCopied] public GameObject? body;
    public bool isActivePanel;
    [NotCopied] private readonly HashSet<int> _announced = new();
    [NotCopied] private bool _sentLeave;
    [NotCopied] private Korvanta.Engine.Vehicles.VehicleController? _heldCar;

    public static ChatPanel Build(UIElement slot)
    {
        var bg = UIFactory.Image(slot, "ChatPanel", UIFactory.Center, Vector2.Zero, Vector2.Zero, UIStyle.Panel.WithAlpha(0.55f), 0.06f);
        bg.Stretch();
        var p = bg.AddComponent<ChatPanel>();
        p.MainChatPanel = bg.GameObject;
        var column = UIFactory.Column(bg, "ChatColumn", 6, 8);
        var header = UIFactory.Row(column, "ChatHeader", 40);
        var title = LobbyUI.Text(header, "ChatTitle", "OnlineChatTitle", "Chat", 40, UIStyle.SmallSize);
        title.Flex = 1; title.Align = TextAlign.Left;
        p.imageActiveCHatPanel = UIFactory.Button(header, "ChatToggleBtn", "–", new Vector2(48, 40), p.ActiveaionPanelCahtButtonPressed, 24);
        var body = UIFactory.Column(column, "ChatBody", 6);
        body.Flex = 1;
        p.body = body.GameObject;
        p.ChatText = UIFactory.Label(body, "ChatText", "", new Vector2(0, 200), UIStyle.SmallSize, TextAlign.Left);
        p.ChatText.Flex = 1; p.ChatText.Wrap = true; p.ChatText.VAlign = TextVAlign.Bottom; p.ChatText.PreShaped = true;
        var input = UIFactory.Row(body, "ChatInputRow", 44);
        p.textChatInputField = LobbyUI.Field(input, "ChatInputField", "OnlineChatPlaceholder", "Say something", PeerText.MAX_CHAT, 44);
        p.textChatInputField.Flex = 1;
        p.textChatInputField.EndEdit += p.OnEndEditTextChat;
        var send = LobbyUI.Button(input, "ChatSendBtn", "OnlineSend", "Send", p.SendButtonPressed, 110, UIStyle.Positive);
        send.Size = new Vector2(110, 44);
        return p;
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        RoomService.instance?.AddListener(this);
        var client = RoomService.instance?.Client;
        if (client is { InRoom: true })
        {
            ActivationPanel(true);
            string name = LocalizationManager.ShapeForDisplay(PeerText.Name(PreferencesUtility.GetNamePlayer()));
            client.Rpc(0, JoinedRPC, RpcTarget.Others, name + " " + JOINED_TOKEN);
        }
        else ActivationPanel(false);
        Refresh();
    }

    protected override void OnDisable()
    {
        // kept for older games in the room; this game shows leaving from the room service's own report
        var client = RoomService.instance?.Client;
        if (!_sentLeave && client is { InRoom: true })
        {
            _sentLeave = true;
            client.Rpc(0, JoinedRPC, RpcTarget.Others, LocalizationManager.ShapeForDisplay(PeerText.Name(PreferencesUtility.GetNamePlayer())) + " " + LEFT_TOKEN);
        }
    }

    protected override void OnDestroy()
    {
        ReleaseCar();
        RoomService.instance?.RemoveListener(this);
        if (instance == this) instance = null;
    }

    /// <summary>While the player types a line the car takes no keys (the letters would steer it); it rolls on.</summary>
    protected override void Update()
    {
        bool typing = textChatInputField is { IsFocused: true, IsActiveAndEnabled: true };
        if (typing && _heldCar == null && CarData.instance?.currentCarController is { IsDestroyed: false, CanControl: true } car)
        {
            _heldCar = car;
            car.CanControl = false;
            car.ExternallyControlled = true;   // keeps its inputs at rest instead of the parked handbrake
            car.GasInput = car.BrakeInput = car.SteerInput = car.HandbrakeInput = car.BoostInput = 0;
        }
        else if (!typing && _heldCar != null) ReleaseCar();
    }

    private void ReleaseCar()
    {
        if (_heldCar is { IsDestroyed: false } car)
        {
            car.ExternallyControlled = false;
            car.CanControl = true;
        }
        _heldCar = null;
    }

    public void ActiveaionPanelCahtButtonPressed() => ActivationPanel(!isActivePanel);

    public void ActivationPanel(bool on)
    {
        isActivePanel = on;
        body?.SetActive(on);
        // folded, only the header stays: the background goes too
        if (GetComponent<UIImage>() is { } bg) bg.Color = UIStyle.Panel.WithAlpha(on ? 0.55f : 0f);
        if (imageActiveCHatPanel != null)
        {
            imageActiveCHatPanel.Caption = on ? "–" : "+";
            imageActiveCHatPanel.NormalColor = (on ? UIStyle.Danger : UIStyle.Positive).WithAlpha(0.5f);
        }
    }

    public void OnEditTextChat(string text) { }
    public void OnEndEditTextChat(string text) => inputLine = text ?? "";

    public void SendButtonPressed()
    {
        var text = PeerText.Chat(textChatInputField?.Text ?? "");
        if (text.Length == 0) return;
        RoomService.instance?.Client?.Rpc(0, ChatRPC, RpcTarget.All, text);
        inputLine = "";
        textChatInputField?.SetTextWithoutNotify("");
        // the line is sent: typing is over and the car answers the keys again
        if (textChatInputField != null) textChatInputField.IsFocused = false;
        ReleaseCar();
        Refresh();
    }

    private static string SenderName(Player? sender)
    {
        var nick = PeerText.Name(sender?.NickName);
        return nick.Length > 0 ? nick : LocalizationManager.TextWithoutRtl("Player", "Player");
    }

    public void OnRpcReceived(RpcMessage rpc)
    {
        if (rpc.ViewId != 0) return;
        if (rpc.Name == ChatRPC)
        {
            if (rpc.Args.Length < 1 || rpc.Args[0] is not string raw) { Log.Warning($"chat line from player {rpc.SenderActorNumber} that is not a text ignored"); return; }
            var line = PeerText.Chat(raw);
            if (line.Length == 0) return;
            Add(line + " : " + SenderName(rpc.Sender));
        }
        else if (rpc.Name == JoinedRPC)
        {
            // only a player of the room announces itself, once, and the name shown is the one the room service knows:
            // the text sent carries no name that is believed
            if (rpc.Sender == null || rpc.Args.Length < 1 || rpc.Args[0] is not string text) return;
            if (!text.EndsWith(" " + JOINED_TOKEN, StringComparison.Ordinal)) return;
            if (!_announced.Add(rpc.SenderActorNumber)) return;
            Add(SenderName(rpc.Sender) + " " + LocalizationManager.TextWithoutRtl(JOINED_TOKEN, "joined"));
        }
    }

    public void OnPlayerLeftRoom(Player player)
    {
        _announced.Remove(player.ActorNumber);
        Add(SenderName(player) + " " + (player.IsInactive
            ? LocalizationManager.TextWithoutRtl("OnlineLostConnection", "lost the connection")
            : LocalizationManager.TextWithoutRtl(LEFT_TOKEN, "left")));
    }

    /// <summary>Adds a line (logical order) and shows the last ten.</summary>
    public void Add(string line)
    {
        Log.Info("chat: " + line);
        messages.Add(line);
        Refresh();
    }

    public void Refresh()
    {
        while (messages.Count > MAX_LINES) messages.RemoveAt(0);
        if (ChatText == null) return;
        var sb = new StringBuilder();
        foreach (var m in messages) sb.Append(LocalizationManager.ShapeForDisplay(m)).Append(newLineString);
        ChatText.Text = sb.ToString();
    }
}

/// <summary>Who else is in the room, rebuilt every 50 frames; "." while the player is alone.</summary>
public sealed class PlayersOnlineListMount : IHudPanel
{
    public string Slot => HudSlots.PlayersList;
    public bool ShowOn(HudSlots hud) => OnlineSession.IsOnline;
    public void Mount(UIElement slot, HudSlots hud)
    {
        var bg = UIFactory.Image(slot, "PlayersOnlineList", UIFactory.Center, Vector2.Zero, Vector2.Zero, UIStyle.Panel.WithAlpha(0.45f), 0.06f);
        bg.Stretch();
        var label = UIFactory.Label(bg, "PlayersOnlineText", ".", UIFactory.Center, Vector2.Zero, Vector2.Zero, UIStyle.SmallSize, TextAlign.Right);
        label.Stretch(10, 8, 10, 8);
        label.VAlign = TextVAlign.Top;
        label.PreShaped = true;
        bg.AddComponent<PlayersOnlineList>().text = label;
    }
}

public sealed class PlayersOnlineList : Component
{
    [NotCopied] public UILabel? text;

    protected override void Update()
    {
        if (Host.Time.FrameCount % 50 != 0) return;
        Rebuild(RoomService.instance?.Client);
    }

    /// <summary>The other active players, one a line, or "." while alone.</summary>
    public static string Text(RoomClient? client)
    {
        var room = client?.CurrentRoom;
        if (room == null || room.PlayerCount < 2) return ".";
        var sb = new StringBuilder();
        foreach (var p in client!.PlayerList)
        {
            if (p.IsLocal || p.IsInactive) continue;
            sb.Append('\n').Append(LocalizationManager.ShapeForDisplay($"'{PeerText.Name(p.NickName)}'" + (p.IsMasterClient ? "(master)" : "")));
        }
        return sb.Length == 0 ? "" : sb.ToString();
    }

    public void Rebuild(RoomClient? client)
    {
        if (text == null) return;
        // alone again after the others left: back to "." rather than keep showing who has gone
        text.Text = Text(client);
    }
}

/// <summary>The minimap: every player's car as a dot around the player's own (green), the others red.</summary>
public sealed class MinimapMount : IHudPanel
{
    public string Slot => HudSlots.Minimap;
    public bool ShowOn(HudSlots hud) => OnlineSession.IsOnline;
    public void Mount(UIElement slot, HudSlots hud)
    {
        var bg = UIFactory.Image(slot, "MiniMap", UIFactory.Center, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.07f, 0.1f, 0.6f), 1f);
        bg.Stretch();
        bg.Circle = true;
        bg.NoMirror = true;
        var map = bg.AddComponent<MiniMap>();
        map.area = bg;
        map.size = slot.Size;
    }
}

public sealed class MiniMap : Component
{
    /// <summary>World units from the centre to the edge of the map.</summary>
    public const float RANGE = 120f;
    [NotCopied] public UIImage? area;
    /// <summary>The minimap's size on the HUD (its slot's).</summary>
    public Vector2 size = new(220, 220);
    [NotCopied] private readonly List<UIImage> _dots = new();

    protected override void Update()
    {
        if (area == null) return;
        var centre = CarData.instance?.currentCar is { IsDestroyed: false } own ? own.Transform.Position : Vector3.Zero;
        float half = MathF.Max(1, MathF.Min(size.X, size.Y) / 2 - 8);
        int n = 0;
        foreach (var p in MiniMapPointNetwork.Shown)
        {
            var d = p.Transform.Position - centre;
            var at = new Vector2(d.X, -d.Z) / RANGE * half;
            if (at.Length() > half) at = Vector2.Normalize(at) * half;
            while (_dots.Count <= n)
            {
                var dot = UIFactory.Image(area, "MiniMapDot", UIFactory.Center, Vector2.Zero, new Vector2(12, 12), Color.White, 1f);
                dot.Circle = true;
                _dots.Add(dot);
            }
            var img = _dots[n++];
            img.GameObject.SetActive(true);
            img.GameObject.Name = p.isMine ? "MiniMapDotOwn" : "MiniMapDotOther";
            img.Position = at;
            img.Color = p.Color;
            img.Size = p.isMine ? new Vector2(16, 16) : new Vector2(12, 12);
        }
        for (int i = n; i < _dots.Count; i++) if (_dots[i].GameObject.ActiveSelf) _dots[i].GameObject.SetActive(false);
    }
}

/// <summary>
/// The message over the drive when the connection to the room is lost: why, in the player's language, and the way
/// home. The drive stops behind it; going home credits the session.
/// </summary>
public sealed class DisconnectMessageMount : IHudPanel
{
    public string Slot => HudSlots.DisconnectMessage;
    public bool ShowOn(HudSlots hud) => OnlineSession.IsOnline;
    public void Mount(UIElement slot, HudSlots hud) => DisconnectMessage.Build(slot);
}

public sealed class DisconnectMessage : Component
{
    public static DisconnectMessage? instance;
    [NotCopied] public UILabel? reasonText;
    [NotCopied] public GameObject? panel;
    public bool shown;

    public static DisconnectMessage Build(UIElement slot)
    {
        var (overlay, card) = LobbyUI.Overlay(slot, "DisconnectMessagePanel", new Vector2(760, 340));
        var m = slot.AddComponent<DisconnectMessage>();
        m.panel = overlay.GameObject;
        LobbyUI.Text(card, "DisconnectTitle", "Message_errorMessage_NotConnected", "Connection Lost", 60, UIStyle.HeadingSize).Bold = true;
        m.reasonText = LobbyUI.Plain(card, "DisconnectReason", "", 100, UIStyle.BodySize);
        m.reasonText.Wrap = true;
        var row = LobbyUI.Row(card, "DisconnectButtons");
        row.Justify = 0.5f;
        LobbyUI.Button(row, "BackToMainMenue", "OnlineBackToMenu", "Back to the garage", m.BackToMainMenue, 340, UIStyle.Positive);
        return m;
    }

    protected override void Awake()
    {
        instance = this;
        RoomService.DisconnectedDuringDrive += ShowMessage;
    }

    protected override void OnDestroy()
    {
        RoomService.DisconnectedDuringDrive -= ShowMessage;
        if (instance == this) instance = null;
        if (shown) Host.Time.TimeScale = 1;
    }

    /// <summary>Shows the message with its cause, hides the rest of the HUD, stops the chase camera and the drive.</summary>
    public void ShowMessage(DisconnectCause cause)
    {
        shown = true;
        if (reasonText != null) { reasonText.Text = OnlineTexts.Disconnect(cause); reasonText.PreShaped = true; }
        panel?.SetActive(true);
        var hud = GetComponent<UIElement>()?.Canvas;
        if (hud != null)
            foreach (var child in hud.GameObject.Children)
                if (child != GameObject && child.Name != HudSlots.DisconnectMessage) child.SetActive(false);
        if (Korvanta.Engine.Rendering.Camera.Main?.GameObject.GetComponent<VehicleCamera>() is { } follow) follow.Enabled = false;
        if (CarData.instance?.currentCarController is { IsDestroyed: false } c) c.CanControl = false;
        Host.Time.TimeScale = 0;
    }

    /// <summary>Home, with the drive's coins credited by the session.</summary>
    public void BackToMainMenue()
    {
        shown = false;
        Host.Time.TimeScale = 1;
        if (SessionController.instance is { } session) { session.BackToMenuAfterDisconnect(); return; }
        if (PlayerData.instance != null) PlayerData.instance.IsSinglePlayer = true;
        if (LevelData.instance != null) LevelData.instance.CurrentLevelPlay = GameConstants.HOME_SCENE_NAME;
        Host.Scenes.LoadSceneAsync(GameConstants.LOADING_MID_SCENE_NAME);
    }
}
