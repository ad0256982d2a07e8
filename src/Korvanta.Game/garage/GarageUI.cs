using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Garage;

/// <summary>
/// The garage's building blocks on top of the UI toolkit's rows and columns: translated buttons and texts, cards,
/// headings, the coin amount and the page back button, all in the one shared style. Every text is fetched by key,
/// shaped, and shrinks to fit its box.
/// </summary>
public static class GarageUI
{
    public static string T(string key, string fallback) => LocalizationManager.Text(key, fallback);
    /// <summary>The text of a key in logical order, for lines put together from words and numbers and shaped as a whole
    /// by <see cref="SetText"/> (an Arabic line then keeps its number on the right side).</summary>
    public static string L(string key, string fallback) => LocalizationManager.TextWithoutRtl(key, fallback);

    public enum Look { Main, Secondary, Positive, Danger, Accent }

    /// <summary>A button whose caption is the text of <paramref name="key"/>.</summary>
    public static UIButton Button(Component parent, string name, string key, string fallback, Vector2 size, Action? onClick, Look look = Look.Main, float? fontSize = null) =>
        Styled(UIFactory.Button(parent, name, T(key, fallback), size, onClick, fontSize), look);

    /// <summary>A button with a caption given as it is (an amount, a symbol).</summary>
    public static UIButton PlainButton(Component parent, string name, string caption, Vector2 size, Action? onClick, Look look = Look.Main, float? fontSize = null) =>
        Styled(UIFactory.Button(parent, name, LocalizationManager.ShapeForDisplay(caption), size, onClick, fontSize), look);

    public static UIButton Styled(UIButton b, Look look)
    {
        b.CaptionPreShaped = true;
        (b.NormalColor, b.HoverColor) = look switch
        {
            Look.Secondary => (UIStyle.Secondary, UIStyle.SecondaryHover),
            Look.Positive => (UIStyle.Positive, new Color(0.26f, 0.70f, 0.38f, 1)),
            Look.Danger => (UIStyle.Danger, new Color(0.88f, 0.28f, 0.25f, 1)),
            Look.Accent => (UIStyle.Accent, new Color(1f, 0.8f, 0.3f, 1)),
            _ => (UIStyle.Button, UIStyle.ButtonHover),
        };
        if (look == Look.Accent) b.CaptionColor = UIStyle.TextOnAccent;
        return b;
    }

    public static UILabel Text(Component parent, string name, string key, string fallback, Vector2 size, float? fontSize = null, TextAlign align = TextAlign.Center) =>
        Plain(parent, name, T(key, fallback), size, fontSize, align);

    /// <summary>A label whose text is already what it shows (shaped here when it holds Arabic).</summary>
    public static UILabel Plain(Component parent, string name, string text, Vector2 size, float? fontSize = null, TextAlign align = TextAlign.Center)
    {
        var l = UIFactory.Label(parent, name, LocalizationManager.ShapeForDisplay(text), size, fontSize, align);
        l.PreShaped = true;
        l.ShrinkToFit = true;
        return l;
    }

    public static UILabel Heading(Component parent, string name, string key, string fallback, float height = 52)
    {
        var l = Text(parent, name, key, fallback, new Vector2(0, height), UIStyle.HeadingSize);
        l.Bold = true;
        return l;
    }

    public static void SetText(UILabel l, string text) { l.Text = LocalizationManager.ShapeForDisplay(text); l.PreShaped = true; }
    public static void SetCaption(UIButton b, string text) { b.Caption = LocalizationManager.ShapeForDisplay(text); b.CaptionPreShaped = true; }

    /// <summary>A rounded card of the shared card colour holding a column, placed by its parent row or column.</summary>
    public static (UIImage card, UIStack column) Card(Component parent, string name, Vector2 size, float padding = 16, float? spacing = null)
    {
        var card = UIFactory.Image(parent, name, size, UIStyle.Card, 0.08f);
        card.BlocksInput = true;
        var col = UIFactory.Column(card, name + "Column", spacing, padding);
        return (card, col);
    }

    /// <summary>A dimmed full-screen overlay with a centred card: shops and message boxes.</summary>
    public static (UIImage overlay, UIImage card, UIStack column) Overlay(Component parent, string name, Vector2 cardSize)
    {
        var overlay = UIFactory.Panel(parent, name, new Color(0.02f, 0.03f, 0.05f, 0.8f), 0);
        var card = UIFactory.Image(overlay, name + "Card", UIFactory.Center, Vector2.Zero, cardSize, UIStyle.Card, 0.06f);
        card.BlocksInput = true;
        card.OutlineColor = UIStyle.Accent.WithAlpha(0.6f); card.OutlineWidth = 2;
        var col = UIFactory.Column(card, name + "Column", 16, 24);
        return (overlay, card, col);
    }

    /// <summary>The round back button at a panel's top corner (top right in Arabic), answering the back key while it is the newest.</summary>
    public static UIButton BackButton(Component parent, string name, Action onClick)
    {
        var b = UIFactory.Button(parent, name, UILayout.RightToLeft ? "›" : "‹", UIFactory.TopLeft, new Vector2(20, 88), new Vector2(64, 64), onClick, 40);
        b.Pivot = new Vector2(0, 0);
        b.NormalColor = UIStyle.Secondary; b.HoverColor = UIStyle.SecondaryHover; b.Roundness = 1;
        b.IgnoreLayout = true;
        b.AddComponent<BackButtonScript>();
        return b;
    }

    /// <summary>A closing × in a card's top corner that also answers the back key.</summary>
    public static UIButton CloseButton(Component card, string name, Action onClick)
    {
        var b = UIFactory.Button(card, name, "×", UIFactory.TopRight, new Vector2(-10, 10), new Vector2(52, 52), onClick, 32);
        b.Pivot = new Vector2(1, 0);
        b.NormalColor = UIStyle.Secondary; b.HoverColor = UIStyle.SecondaryHover; b.Roundness = 1;
        b.IgnoreLayout = true;
        b.AddComponent<BackButtonScript>();
        return b;
    }

    /// <summary>The arrow that points backwards in the reading direction (and forwards with <paramref name="forward"/>).</summary>
    public static string Arrow(bool forward) => forward != UILayout.RightToLeft ? "›" : "‹";
}
