using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Garage.Customization;

/// <summary>
/// What every customisation page shares: the garage's side card (the other side in Arabic) with the page's title, its
/// controls and Save at the bottom, beside the garage's back button; a per-frame tick while it is shown; the shared
/// yes/no question; and the current car and its record. Pages edit <see cref="CarData"/>'s record in memory, show each
/// change on the display car at once, store on save, and ask on leaving when something changed.
/// </summary>
public abstract class CustomizationPage : IGaragePage
{
    /// <summary>The garage camera's fixed viewpoints the pages use.</summary>
    public static class Views
    {
        public const int FRONT = 0, RIGHT = 1, LEFT = 2, TOP = 3, BACK = 4, PLATE = 5, WHEELS = 8;
    }

    public abstract string Name { get; }
    public virtual string Menu => "";
    public virtual int Order => 0;
    public abstract string TitleKey { get; }
    public abstract string TitleFallback { get; }
    public virtual int Viewpoint => CameraManagers.VIEW_ORBIT;
    /// <summary>Width of the side card.</summary>
    protected virtual float CardWidth => 460;

    protected GaragePanels? Garage { get; private set; }
    protected UIImage? Panel { get; private set; }
    /// <summary>The Save button of the bottom row.</summary>
    protected UIButton? SaveButtonControl { get; private set; }
    public bool IsOpen { get; private set; }

    protected static CarData? Data => CarData.instance;
    protected static CarParametersInitializer? Car => CarData.instance?.currentCarParametersInitializer;
    protected static CarInitialProperties? Props => CarData.instance?.currentCarInitialProperties;

    public void Build(UIImage panel, GaragePanels garage)
    {
        Panel = panel;
        Garage = garage;
        panel.GameObject.AddComponent<PageTicker>().Page = this;
        // the garage's side card (its back button sits beside it); the page's controls, then Save at the bottom
        var column = PageCard.Side(panel, Name + "Card", TitleKey, TitleFallback, CardWidth);
        column.Spacing = 10;
        BuildContent(column);
        UIFactory.Spacer(column);
        if (HasSave)
        {
            SaveButtonControl = UIFactory.Button(column, Name + "Save", Text("SaveButton", "Save"), new Vector2(0, 58), Save);
            SaveButtonControl.CaptionPreShaped = true;
            SaveButtonControl.NormalColor = UIStyle.Positive;
        }
        Built();
    }

    protected virtual bool HasSave => true;
    protected abstract void BuildContent(UIStack column);
    protected virtual void Built() { }

    public void Opened()
    {
        IsOpen = true;
        try { OnOpened(); }
        catch (Exception e) { Log.Error($"page {Name} could not open cleanly: {e.Message}"); }
    }

    public void Closed()
    {
        IsOpen = false;
        OnClosed();
    }

    protected abstract void OnOpened();
    protected abstract void OnClosed();
    /// <summary>Every frame while the page is shown.</summary>
    public virtual void Tick(float dt) { }

    /// <summary>The Save button.</summary>
    public abstract void Save();

    /// <summary>Leaves the page after a save, as its back button does (leaving asks about unsaved changes).</summary>
    protected void Leave()
    {
        if (Garage?.Current == this) Garage.Back();
    }

    protected void RequestViewpoint(int v) => Garage?.RequestViewpoint(v);

    // ---- texts and the shared question ----

    protected static string Text(string key, string fallback) => LocalizationManager.Text(key, fallback);

    /// <summary>Asks the shared yes/no question; without a dialog panel (no home screen) the answer is no, logged.</summary>
    protected static void Ask(string key, string fallback, Action yes, Action no)
    {
        var panel = ConfirmationPanel.instance;
        if (panel == null || panel.IsDestroyed) { Log.Warning($"no dialog panel to ask \"{fallback}\"; the change is not kept"); no(); return; }
        panel.Show(new Question(key, fallback, yes, no));
    }

    protected static void Interstitial() => AdsManager.instance?.ShowInterstitial();

    protected static void Event(string name) => AnalyticsManager.Send(name);

    private sealed class Question : ConfirmationDialogInterface
    {
        private readonly string _key, _fallback;
        private readonly Action _yes, _no;
        public Question(string key, string fallback, Action yes, Action no) { _key = key; _fallback = fallback; _yes = yes; _no = no; }
        public void onYesClicked() => _yes();
        public void onNoClicked() => _no();
        public void setTexts(UILabel m, UILabel y, UILabel n) => ConfirmationPanel.SetKeyedTexts(m, y, n, _key, _fallback);
    }

    // ---- building blocks ----

    protected static UILabel Heading(Component parent, string name, string key, string fallback)
    {
        var l = UIFactory.Label(parent, name, Text(key, fallback), new Vector2(0, 28), UIStyle.SmallSize, TextAlign.Left);
        l.Color = UIStyle.TextMuted; l.PreShaped = true;
        return l;
    }

    protected static UIButton Choice(Component parent, string name, string key, string fallback, Action onClick, float height = 50)
    {
        var b = UIFactory.Button(parent, name, Text(key, fallback), new Vector2(0, height), onClick, UIStyle.SmallSize);
        b.CaptionPreShaped = true;
        b.NormalColor = UIStyle.Secondary; b.HoverColor = UIStyle.SecondaryHover;
        return b;
    }

    /// <summary>Marks one of a set of buttons as the chosen one.</summary>
    protected static void Highlight(IEnumerable<UIButton?> buttons, UIButton? chosen)
    {
        foreach (var b in buttons)
        {
            if (b == null) continue;
            b.NormalColor = b == chosen ? UIStyle.Accent : UIStyle.Secondary;
            b.CaptionColor = b == chosen ? UIStyle.TextOnAccent : UIStyle.Text;
        }
    }

    /// <summary>A colour picker as tall as given, across the card (never mirrored: its hue bar stays on the right).</summary>
    protected static UIColorPicker Picker(Component parent, string name, float height)
    {
        var p = new GameObject(name, parent.GameObject).AddComponent<UIColorPicker>();
        p.Size = new Vector2(0, height);
        p.NoMirror = true;
        return p;
    }

    /// <summary>Ready-made colours under a picker: a press moves the picker there, as a drag would.</summary>
    public static readonly Color[] QuickColours =
    {
        new(0.86f, 0.1f, 0.1f), new(1f, 0.55f, 0.05f), new(1f, 0.85f, 0.1f), new(0.1f, 0.6f, 0.25f),
        new(0.1f, 0.35f, 0.9f), new(0.55f, 0.2f, 0.8f), new(0.96f, 0.96f, 0.96f), new(0.07f, 0.07f, 0.08f),
    };

    protected static UIStack QuickColourRow(Component parent, string name, UIColorPicker picker)
    {
        var row = UIFactory.Row(parent, name, 34, 6);
        for (int i = 0; i < QuickColours.Length; i++)
        {
            var c = QuickColours[i];
            var b = UIFactory.Button(row, name + i, "", new Vector2(0, 34), () => picker.Color = c);
            b.Flex = 1; b.NormalColor = c; b.HoverColor = c.WithAlpha(0.8f); b.Roundness = 0.2f;
        }
        return row;
    }

    /// <summary>A row of equal buttons.</summary>
    protected static UIStack ButtonRow(Component parent, string name, float height = 50) => UIFactory.Row(parent, name, height, 8);

    protected static UIButton RowButton(UIStack row, string name, string key, string fallback, Action onClick)
    {
        var b = Choice(row, name, key, fallback, onClick, row.Size.Y);
        b.Flex = 1;
        return b;
    }
}

/// <summary>Runs a customisation page's per-frame work while its panel is shown.</summary>
public sealed class PageTicker : Component
{
    [NotCopied] public CustomizationPage? Page;

    protected override void Update()
    {
        if (Page == null || !Page.IsOpen) return;
        try { Page.Tick(Host.Time.DeltaTime); }
        catch (Exception e) { Log.Error($"page {Page.Name} failed this frame: {e.Message}"); }
    }
}
