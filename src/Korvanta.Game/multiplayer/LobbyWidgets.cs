using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Multiplayer;

/// <summary>Small builders the lobby's pages share: overlays with a card, translated labels and buttons, fields.</summary>
public static class LobbyUI
{
    public static string T(string key, string fallback) => LocalizationManager.Text(key, fallback);

    /// <summary>A full-screen dimmed overlay holding a centred card (a column), hidden until shown.</summary>
    public static (UIImage overlay, UIStack card) Overlay(Component parent, string name, Vector2 cardSize)
    {
        var overlay = UIFactory.Panel(parent, name, new Color(0, 0, 0, 0.6f), 0);
        var cardBg = UIFactory.Image(overlay, name + "Card", UIFactory.Center, Vector2.Zero, cardSize, UIStyle.Card, 0.08f);
        cardBg.BlocksInput = true;
        var card = UIFactory.Column(cardBg, name + "Column", UIStyle.Spacing, UIStyle.Padding);
        overlay.GameObject.SetActive(false);
        return (overlay, card);
    }

    public static UILabel Text(Component parent, string name, string key, string fallback, float height = 48, float? size = null)
    {
        var l = UIFactory.Label(parent, name, T(key, fallback), new Vector2(0, height), size);
        l.PreShaped = true;
        return l;
    }

    /// <summary>A label for text that comes from other players or the player: shaped when drawn, never pre-shaped.</summary>
    public static UILabel Plain(Component parent, string name, string text, float height = 40, float? size = null, TextAlign align = TextAlign.Center)
    {
        var l = UIFactory.Label(parent, name, text, new Vector2(0, height), size, align);
        return l;
    }

    public static UIButton Button(Component parent, string name, string key, string fallback, Action onClick, float width = 220, Color? color = null)
    {
        var b = UIFactory.Button(parent, name, T(key, fallback), new Vector2(width, UIStyle.ButtonHeight), onClick);
        b.CaptionPreShaped = true;
        if (color is { } c) b.NormalColor = c;
        return b;
    }

    public static UIInputField Field(Component parent, string name, string placeholderKey, string placeholder, int limit, float height = 56)
    {
        var f = UIFactory.Add<UIInputField>(parent, name, UIFactory.Center, Vector2.Zero, new Vector2(0, height));
        f.Placeholder = T(placeholderKey, placeholder);
        f.CharacterLimit = limit;
        return f;
    }

    public static UIStack Row(Component parent, string name, float height = 0) => UIFactory.Row(parent, name, height > 0 ? height : UIStyle.ButtonHeight);
}

/// <summary>The busy overlay of the lobby. While it is shown the back key does nothing.</summary>
public sealed class LoadingPanel : Component
{
    /// <summary>True while a loading panel is shown (the garage's back key waits); cleared when it hides, and when its scene goes away.</summary>
    public static bool isBlockBack { get => Garage.BackButtonScript.isBlockBack; private set => Garage.BackButtonScript.isBlockBack = value; }
    [NotCopied] public UILabel? waitingText;

    public bool IsShown => GameObject.ActiveSelf;

    public void showWithText(string text)
    {
        if (waitingText != null) { waitingText.Text = text; waitingText.PreShaped = true; }
        GameObject.SetActive(true);
        isBlockBack = true;
    }

    public void hidePanel()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
        isBlockBack = false;
    }

    protected override void OnDisable() => isBlockBack = false;
    protected override void OnDestroy() => isBlockBack = false;
}

/// <summary>The lobby's one-button message box, or its reconnect-or-exit form after a lost connection.</summary>
public sealed class ErrorPanel : Component
{
    [NotCopied] public UILabel? errorText;
    [NotCopied] public UIButton? okBurtton, reConnectButton, exitButton;
    [NotCopied] public LoadingPanel? loadingPanel;
    public string connectingString = "Connecting";
    public bool connectionError;
    /// <summary>The lobby's way out (back to the home screen's choice).</summary>
    [NotCopied] public Action? exitFromLobby;

    public string ShownText => errorText?.Text ?? "";
    public bool IsShown => GameObject.ActiveSelf;

    public void showWithText(string text)
    {
        okBurtton?.GameObject.SetActive(true);
        reConnectButton?.GameObject.SetActive(false);
        exitButton?.GameObject.SetActive(false);
        Show(text);
    }

    public void showReConnectWithText(string text)
    {
        okBurtton?.GameObject.SetActive(false);
        reConnectButton?.GameObject.SetActive(true);
        exitButton?.GameObject.SetActive(true);
        Show(text);
    }

    private void Show(string text)
    {
        if (errorText != null) { errorText.Text = text; errorText.PreShaped = true; }
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
    }

    public void Hide() { if (GameObject.ActiveSelf) GameObject.SetActive(false); }

    public void ReConnect()
    {
        connectionError = true;
        Hide();
        connectingString = LocalizationManager.Text("Message_connectingString", "Connecting");
        loadingPanel?.showWithText(connectingString);
        if (RoomService.instance?.Reconnect() != true)
        {
            loadingPanel?.hidePanel();
            showReConnectWithText(LocalizationManager.Text("Message_errorPanel_FailedToConnect", "Failed to establish a connection"));
        }
    }

    public void Exit()
    {
        Hide();
        exitFromLobby?.Invoke();
    }
}
