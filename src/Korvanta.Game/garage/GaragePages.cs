/*
 * Builds the garage's menu page, the upgrades page and the driving mode page as cards over the
 * showroom view. Build lays out the controls of a page, and Opened brings them up to date with the
 * current car, so values are not read during the layout. An upgrade press runs from UpgradePanel
 * through a dialog on the shared ConfirmationPanel to CarTrade, and the result comes back to
 * Answered, which repaints the rows. A driving mode press needs no question: it goes straight to
 * CarData, and the highlight is then read back from there. Levels, prices and the mode are kept
 * outside the pages, which hold just their controls.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using static Korvanta.Game.Garage.GarageUI;

namespace Korvanta.Game.Garage;

/// <summary>The side card every garage page shows its controls on: under the top bar, at the reading side.</summary>
public static class PageCard
{
    public static UIStack Side(UIImage panel, string name, string titleKey, string titleFallback, float width = 460)
    {
        // The height of 0 given here is provisional; the anchors and the size set next decide it.
        var card = UIFactory.Image(panel, name, UIFactory.TopLeft, new Vector2(96, 92), new Vector2(width, 0), UIStyle.Card.WithAlpha(0.92f), 0.05f);
        card.AnchorMin = new Vector2(0, 0); card.AnchorMax = new Vector2(0, 1); card.Pivot = new Vector2(0, 0);
        // With the anchors stretched from top to bottom, a negative height is taken off the
        // panel's own: 92 above the card and 20 below it. On a panel 1080 high the card is 968
        // high.
        card.Size = new Vector2(width, -92 - 20);
        card.BlocksInput = true;
        var col = UIFactory.Column(card, name + "Column", 12, 20);
        Heading(col, name + "Title", titleKey, titleFallback, 50).Align = TextAlign.Left;
        return col;
    }
}

/// <summary>
/// The garage's first page: every registered page, grouped by its menu (car, customisation, wheels, driver), one
/// button each, in a list that scrolls when there are many.
/// </summary>
public sealed class MainGaragePanel : IGaragePage
{
    public const string NAME = "MainGaragePanel";
    /// <summary>
    /// The order here is the order on screen. The first text of an entry has to equal the Menu of
    /// the pages it gathers, as "Car" does for the upgrades and driving mode pages; a page with a
    /// menu name not listed here gets no button.
    /// </summary>
    public static readonly (string menu, string key, string fallback)[] Menus =
    {
        ("Car", "Garage_MenuCar", "Performance"), ("Customize", "Garage_MenuCustomize", "Customise"),
        ("Wheels", "WheelsButton", "Wheels"), ("Driver", "CharacterButton", "Driver"),
    };

    public string Name => NAME;
    public string TitleKey => "GarageButton";
    public string TitleFallback => "Garage";
    public int Viewpoint => CameraManagers.VIEW_ORBIT;

    /// <summary>
    /// The pages are collected once, while the menu is built, so a page has to be registered with
    /// the garage before this runs to get its button.
    /// </summary>
    public void Build(UIImage panel, GaragePanels garage)
    {
        var col = PageCard.Side(panel, "GarageMenu", TitleKey, TitleFallback, 420);
        var scroll = UIFactory.ScrollList(col, "GarageMenuList");
        // Flex gives the list the height that the card's title leaves over, which is why its own
        // size is zero.
        scroll.Flex = 1; scroll.Size = Vector2.Zero;
        var list = UIFactory.Column(scroll, "GarageMenuItems", 10);
        list.FitContent = true;
        // sized so that the four menus with today's pages fit a 16:9 window without scrolling
        const float headingHeight = 28, buttonHeight = 58;
        foreach (var (menu, key, fallback) in Menus)
        {
            var pages = garage.PagesIn(menu).ToList();
            // A menu without pages is skipped before its heading is made, so no heading stands
            // over an empty grid.
            if (pages.Count == 0) continue;
            var h = Text(list, "Menu_" + menu, key, fallback, new Vector2(0, headingHeight), UIStyle.BodySize, TextAlign.Left);
            h.Color = UIStyle.Accent; h.Bold = true;
            // Two buttons of 180 with a gap of 12 take 372, which fits the 380 left of the 420
            // wide card after its padding of 20 on both sides. Widening the buttons means widening
            // the card too.
            var grid = UIFactory.Grid(list, "MenuGrid_" + menu, new Vector2(180, buttonHeight), 2, 12);
            grid.FitContent = true; grid.CenterColumns = false;
            foreach (var p in pages)
            {
                var page = p;
                Button(grid, "Open_" + page.Name, page.TitleKey, page.TitleFallback, new Vector2(180, buttonHeight), () => garage.Open(page.Name), Look.Secondary, 22);
            }
        }
    }
}

/// <summary>The performance page: the four upgrades of the current car beside its figures, with what the next level adds.</summary>
public sealed class PerformancePage : IGaragePage
{
    public const string NAME = "PerformancePanel";
    public string Name => NAME;
    public string Menu => "Car";
    public int Order => 0;
    public string TitleKey => "UpgradeButton";
    public string TitleFallback => "Upgrades";
    public int Viewpoint => CameraManagers.VIEW_ORBIT;
    /// <summary>
    /// Filled by Build in the order of the UpgradeKind values, which is also the order of the rows
    /// on the card. Build appends to it, so a second Build on the same page would leave the earlier
    /// rows in the list.
    /// </summary>
    [NotCopied] private readonly List<UpgradePanel> _panels = new();
    [NotCopied] private CarSpecsPanel? _specs;

    public void Build(UIImage panel, GaragePanels garage)
    {
        var col = PageCard.Side(panel, "PerformanceCard", TitleKey, TitleFallback, 520);
        // Has to exist before the rows, because they are handed this card to draw their previews
        // on.
        _specs = CarSpecsPanel.Build(panel);
        var specsCard = _specs.GetComponent<UIImage>()!;
        specsCard.Place(UIFactory.TopRight, new Vector2(-24, 92), new Vector2(340, 350), new Vector2(1, 0));
        // The callback walks the list when it is called, not when it is made, so the first row
        // also refreshes the rows added after it.
        foreach (var kind in Enum.GetValues<UpgradeKind>())
            _panels.Add(UpgradePanel.Build(col, kind, _specs, () => { foreach (var p in _panels) p.initializeGUI(); }));
    }

    /// <summary>
    /// The figures card is brought to the current car first, then the rows put their previews of
    /// the next level on it.
    /// </summary>
    public void Opened()
    {
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_PerformanceUpgrades);
        _specs?.ShowCar();
        foreach (var p in _panels) p.initializeGUI();
    }

    /// <summary>
    /// Takes the previews off the figures card, so gains that were not bought do not stay on it
    /// after the page closes.
    /// </summary>
    public void Closed() { foreach (var p in _panels) p.ClearCaption(); _specs?.resetTempSliders(); }
}

/// <summary>
/// One upgrade of the current car (engine, nitrous, brakes or suspension): three level cells, the price of the next
/// level and its button, and on the figures card a preview of exactly what that level adds.
/// </summary>
public class UpgradePanel : Component
{
    public UpgradeKind kind;
    /// <summary>
    /// Optional: when it is null, a press uses the scene's shared panel.
    /// </summary>
    public ConfirmationPanel? confirmationPanel;
    public CarSpecsPanel? carSpecsPanel;
    public UIButton? upgradeButton;
    public UILabel? priceText, descriptionText, gainText;
    public GameObject? priceInfoContainer;
    /// <summary>
    /// One cell per level, lowest first; the index of a cell is compared with the level to colour
    /// it.
    /// </summary>
    public readonly List<UIImage> levelImagesIndicator = new();
    public Color colorButtonCompleted = new(0.25f, 0.45f, 0.28f, 1);
    public static readonly Color Bought = new(0.4f, 0.8f, 0.3f, 1), NotBought = new(0.3f, 0.3f, 0.3f, 1);
    /// <summary>
    /// Repaints the whole page after an answer, this row included.
    /// </summary>
    [NotCopied] private Action? _refreshAll;

    /// <summary>
    /// Needs an entry for each UpgradeKind: Build and OnUpgradePressed index it directly, and a
    /// missing kind would throw.
    /// </summary>
    public static readonly Dictionary<UpgradeKind, (string name, string key, string fallback, string evt)> Titles = new()
    {
        [UpgradeKind.Engine] = ("MotorUpgradePanel", "EngineUpgradeTitle", "Engine", GameConstants.EVENT_MotorUpgread),
        [UpgradeKind.Nitrous] = ("NitrousUpgradePanel", "NitroUpgradeTitle", "Nitrous", GameConstants.EVENT_AcelerationUpgread),
        [UpgradeKind.Brakes] = ("BrakesUpgradePanel", "BrakeUpgradeTitle", "Brakes", GameConstants.EVENT_BreaksUpgread),
        [UpgradeKind.Suspension] = ("SuspensionUpgradePanel", "SuspensionUpgradeTitle", "Suspension", GameConstants.EVENT_Suspention),
    };

    public static UpgradePanel Build(UIStack parent, UpgradeKind kind, CarSpecsPanel specs, Action refreshAll)
    {
        var (name, key, fallback, _) = Titles[kind];
        var (card, col) = Card(parent, name, new Vector2(0, 112), 12, 6);
        card.Color = new Color(0.17f, 0.18f, 0.23f, 1);
        // The component type decides which dialog the row opens. A kind added to the enum without
        // a case here would get the suspension panel.
        UpgradePanel p = kind switch
        {
            UpgradeKind.Engine => card.AddComponent<MotorUpgradePanel>(),
            UpgradeKind.Nitrous => card.AddComponent<NitrousUpgradePanel>(),
            UpgradeKind.Brakes => card.AddComponent<BrakesUpgradePanel>(),
            _ => card.AddComponent<SuspensionUpgradePanel>(),
        };
        // The kind has to be set before the first initializeGUI, since level, price and gain are
        // all looked up by it.
        p.kind = kind; p.carSpecsPanel = specs; p._refreshAll = refreshAll;
        var top = UIFactory.Row(col, name + "Top", 36, 8, CrossAlign.Center);
        var title = Text(top, name + "Title", key, fallback, new Vector2(0, 36), UIStyle.BodySize, TextAlign.Left);
        // The title takes the free width, which pushes the level cells to the far end of the row.
        title.Bold = true; title.Flex = 1;
        // The number of cells comes from the trade rules, so a changed maximum level needs no
        // change here.
        for (int i = 0; i < TradeMax(kind); i++)
            p.levelImagesIndicator.Add(UIFactory.Image(top, name + "Level" + i, new Vector2(34, 14), NotBought, 1));
        var bottom = UIFactory.Row(col, name + "Bottom", 50, 10, CrossAlign.Center);
        p.gainText = Plain(bottom, name + "Gain", "", new Vector2(0, 40), UIStyle.SmallSize, TextAlign.Left);
        p.gainText.Flex = 1; p.gainText.Color = UIStyle.TextMuted;
        var price = UIFactory.Row(bottom, name + "Price", 40, 6, CrossAlign.Center);
        price.Size = new Vector2(130, 40);
        price.Justify = 1;
        NavigationPanel.CoinIcon(price, 20);
        p.priceText = Plain(price, name + "PriceText", "", new Vector2(100, 40), UIStyle.BodySize, TextAlign.Right);
        p.priceText.Color = UIStyle.Accent; p.priceText.Bold = true;
        // Hiding this container takes away the coin icon and the number together once there is no
        // next price.
        p.priceInfoContainer = price.GameObject;
        p.upgradeButton = Button(bottom, name + "Btn", "UpgradeButtonTitle", "Upgrade", new Vector2(150, 50), p.OnUpgradePressed, Look.Main, 22);
        return p;
    }

    private static int TradeMax(UpgradeKind k) => CarTrade.MaxLevel(k);

    /// <summary>
    /// Asked from CarTrade at each read and not stored, so a purchase or a switch of car shows at
    /// the next repaint.
    /// </summary>
    public int Level => CarTrade.Level(kind);
    public int MaxLevel => CarTrade.MaxLevel(kind);

    /// <summary>
    /// Repaints the row from the current level. It can be called any number of times, and both
    /// branches set the same controls, because one row serves cars with levels left and cars
    /// without.
    /// </summary>
    public void initializeGUI()
    {
        int level = Level;
        // At level 2 of 3, cells 0 and 1 get the bought colour and cell 2 the other one.
        for (int i = 0; i < levelImagesIndicator.Count; i++) levelImagesIndicator[i].Color = i < level ? Bought : NotBought;
        // The enum's number doubles as the index of the bar on the figures card, so the order of
        // UpgradeKind and the order of the bars must stay the same.
        int bar = (int)kind;
        if (upgradeButton == null) return;
        if (level >= MaxLevel)
        {
            upgradeButton.Interactable = false;
            upgradeButton.DisabledColor = colorButtonCompleted;
            SetCaption(upgradeButton, T("Message_UpgradeCompleted", "UpgreadCompleted"));
            priceInfoContainer?.SetActive(false);
            if (gainText != null) SetText(gainText, "✓ " + L("Garage_AllLevels", "All levels bought"));
            // Without this, the preview of the level just bought would remain on a bar that has
            // nothing more to gain.
            ClearPreview(bar);
        }
        else
        {
            // Undoes the completed state, which the row may still show from a car with all its
            // levels bought.
            upgradeButton.Interactable = true;
            SetCaption(upgradeButton, T("UpgradeButtonTitle", "Upgread"));
            priceInfoContainer?.SetActive(true);
            if (priceText != null) priceText.Text = LocalNumbers.Format(CarTrade.NextPrice(kind));
            // the preview shows what the next level really adds to this car
            int gain = CarTrade.GainPerLevel(kind);
            // The unit is added for the engine alone, whose gain is top speed: a gain of 12 reads
            // "+12 km/h" there and "+12" on the other rows, with the fallback texts.
            if (gainText != null) SetText(gainText, $"{L("Garage_NextLevel", "Next level:")} +{LocalNumbers.Format(gain)}{(kind == UpgradeKind.Engine ? " " + L("SpeedUnit", "km/h") : "")}");
            switch (kind)
            {
                case UpgradeKind.Engine: carSpecsPanel?.tempIncreaseTopSpeedSliderValueBy(gain); break;
                case UpgradeKind.Nitrous: carSpecsPanel?.tempIncreaseAccelerationSliderValueBy(gain); break;
                case UpgradeKind.Brakes: carSpecsPanel?.tempIncreaseBrakeSliderValueBy(gain); break;
                default: carSpecsPanel?.tempIncreaseSuspensionSliderValueBy(gain); break;
            }
        }
    }

    private void ClearPreview(int bar)
    {
        if (carSpecsPanel == null) return;
        // The stored value is cleared along with hiding the bar, so no old gain is left behind in
        // the card's data.
        carSpecsPanel.previewValues[bar] = 0;
        carSpecsPanel.previews[bar]?.GameObject.SetActive(false);
    }

    public void ClearCaption() { }

    /// <summary>
    /// Reports the press first, so the event counts presses and not purchases. The coins then
    /// decide the question: buy the upgrade, or get more coins. Without a panel or player data
    /// nothing is asked.
    /// </summary>
    public void OnUpgradePressed()
    {
        AnalyticsManager.Send(Titles[kind].evt);
        var panel = confirmationPanel ?? ConfirmationPanel.instance;
        if (panel == null || PlayerData.instance is not { } p) return;
        if (p.hasEnoughCoins(CarTrade.NextPrice(kind))) panel.Show(MakeDialog());
        else panel.Show(new ShouldBuyCoinsCallBack());
    }

    /// <summary>
    /// The subclasses replace this with the dialog of their own kind; a plain UpgradePanel falls
    /// back to the engine's.
    /// </summary>
    protected virtual UpgradeDialog MakeDialog() => new MotorUpgradeDialog(this);

    internal void Answered(TradeResult r)
    {
        // Runs inside the yes of the dialog still on the panel. Showing another dialog here
        // replaces it, and the panel stays open because it finds a different dialog after the
        // answer. Nothing was bought, so the repaint is skipped.
        if (r == TradeResult.NotEnoughCoins) { ConfirmationPanel.instance?.Show(new ShouldBuyCoinsCallBack()); return; }
        // Other refusals show their message and still go on to the repaint, since the level on
        // screen may be the outdated part.
        if (r != TradeResult.Done) HomeScreenPanel.instance?.message?.Show(CarTrade.Message(r));
        _refreshAll?.Invoke();
        CarSwitcherPanel.instance?.Refresh();
    }
}

public sealed class MotorUpgradePanel : UpgradePanel { protected override UpgradeDialog MakeDialog() => new MotorUpgradeDialog(this); }
public sealed class NitrousUpgradePanel : UpgradePanel { protected override UpgradeDialog MakeDialog() => new NitrousUpgradeDialog(this); }
public sealed class BrakesUpgradePanel : UpgradePanel { protected override UpgradeDialog MakeDialog() => new BreakUpgradeDialog(this); }
public sealed class SuspensionUpgradePanel : UpgradePanel { protected override UpgradeDialog MakeDialog() => new SuspensionUpgradeDialog(this); }

/// <summary>The upgrade question: the level it offers is remembered, and the yes buys it only if it is still that level.</summary>
public abstract class UpgradeDialog(UpgradePanel panel) : ConfirmationDialogInterface
{
    /// <summary>
    /// Read when the dialog is created, which is when the question is asked. If level 1 was current
    /// then, 1 is what goes to BuyUpgrade, even if the level has changed before the yes.
    /// </summary>
    public readonly int offeredLevel = panel.Level;
    public void onYesClicked()
    {
        AdsManager.instance?.ShowInterstitial();
        panel.Answered(CarTrade.BuyUpgrade(panel.kind, offeredLevel));
    }
    /// <summary>
    /// Nothing was reserved or paid when the question opened, so there is nothing to undo; the
    /// panel closes itself after the answer.
    /// </summary>
    public void onNoClicked() { }
    public void setTexts(UILabel m, UILabel y, UILabel n)
    {
        ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_MotorUpgradeDialog", "Are you sure you want to buy this upgrade?");
        // Must follow SetKeyedTexts, which overwrites the whole message. The price is looked up
        // again here rather than passed in by the row.
        m.Text += "\n" + LocalNumbers.Amount("CoinsPriceLabel", "{0} coins", CarTrade.NextPrice(panel.kind));
    }
}
/// <summary>
/// These dialogs add nothing to the base: what is bought follows from the kind of the panel they
/// are given, not from the dialog's type.
/// </summary>
public sealed class MotorUpgradeDialog(UpgradePanel p) : UpgradeDialog(p);
public sealed class NitrousUpgradeDialog(UpgradePanel p) : UpgradeDialog(p);
public sealed class BreakUpgradeDialog(UpgradePanel p) : UpgradeDialog(p);
public sealed class SuspensionUpgradeDialog(UpgradePanel p) : UpgradeDialog(p);

/// <summary>The driving mode, one for every car: the button of the mode in effect is the highlighted one.</summary>
public sealed class ChangeDriftTypePanel : IGaragePage
{
    public const string NAME = "ChangeDriftTypePanel";
    public string Name => NAME;
    public string Menu => "Car";
    public int Order => 1;
    public string TitleKey => "Garage_DrivingModes";
    public string TitleFallback => "Driving mode";
    public int Viewpoint => CameraManagers.VIEW_ORBIT;
    public UIButton? HajwlaButtonImg, driftButton, raceButton, normalButton;
    public Color activeImgColor = UIStyle.Accent;
    [NotCopied] private ButtonStateController? _group;
    [NotCopied] private UILabel? _current;

    /// <summary>
    /// The position of an entry must equal its mode number, because Highlight uses the mode as an
    /// index into this table.
    /// </summary>
    public static readonly (string name, string key, string fallback, string hintKey, string hint, int mode)[] Modes =
    {
        ("HajwlaBtn", "Garage_ModeHajwleh", "Hajwala", "Garage_ModeHajwlehHint", "Endless slides: the tail swings out at a touch.", 0),
        ("DriftBtn", "Garage_ModeDrift", "Drift", "Garage_ModeDriftHint", "Drift racing: long controlled slides with grip to push.", 1),
        ("RaceBtn", "Garage_ModeRace", "Race", "Garage_ModeRaceHint", "Grip and speed: the car holds the line.", 2),
        ("NormalBtn", "Garage_ModeNormal", "Normal", "Garage_ModeNormalHint", "Everyday handling between grip and slide.", 3),
    };

    public void Build(UIImage panel, GaragePanels garage)
    {
        var col = PageCard.Side(panel, "DriveModeCard", TitleKey, TitleFallback, 460);
        _group = panel.AddComponent<ButtonStateController>();
        _group.pressedColor = activeImgColor;
        foreach (var (name, key, fallback, hintKey, hint, mode) in Modes)
        {
            int m = mode;
            // The button's own caption is empty, as the title and the hint are separate labels in
            // a column inside it.
            var b = UIFactory.Button(col, name, "", new Vector2(0, 92), () => SetMode(m));
            b.Roundness = 0.15f;
            var inner = UIFactory.Column(b, name + "Column", 2, 12);
            inner.Justify = 0.5f;
            var l = Text(inner, name + "Title", key, fallback, new Vector2(0, 34), UIStyle.BodySize + 2, TextAlign.Left);
            l.Bold = true;
            var h = Text(inner, name + "Hint", hintKey, hint, new Vector2(0, 28), UIStyle.SmallSize - 2, TextAlign.Left);
            _group.ImageButtons.Add(b);
            // Has to agree with ButtonOf, which finds the button to highlight by the same mode
            // numbers.
            switch (mode) { case 0: HajwlaButtonImg = b; break; case 1: driftButton = b; break; case 2: raceButton = b; break; default: normalButton = b; break; }
        }
        _current = Plain(col, "DriveModeCurrent", "", new Vector2(0, 30), UIStyle.SmallSize);
        _current.Color = UIStyle.TextMuted;
    }

    public void Opened()
    {
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_DrivingModes);
        Highlight();
    }

    /// <summary>The mode in effect: the one the car catalogue applied (a stored value outside 1 to 3 is mode 0).</summary>
    public static int ModeInEffect() => CarData.instance?.SelectedDriftTypeGet is int m and >= 1 and <= 3 ? m : 0;

    /// <summary>
    /// Any number outside 1 to 3 gives the button of mode 0, matching the way ModeInEffect treats
    /// stored values.
    /// </summary>
    public UIButton? ButtonOf(int mode) => mode switch { 1 => driftButton, 2 => raceButton, 3 => normalButton, _ => HajwlaButtonImg };

    /// <summary>
    /// Asks for the mode in effect instead of taking the pressed one, so the page shows what
    /// CarData holds. ModeInEffect returns 0 to 3, which keeps the index within the table.
    /// </summary>
    private void Highlight()
    {
        int mode = ModeInEffect();
        if (ButtonOf(mode) is { } b) _group?.setButtonAsClicked(b);
        if (_current != null) SetText(_current, $"{L("Garage_ModeInUse", "In use:")} {L(Modes[mode].key, Modes[mode].fallback)}");
    }

    /// <summary>
    /// The mode is set before Highlight reads it back; the other way round, the previous button
    /// would stay lit. Without CarData the press changes nothing and mode 0 is highlighted.
    /// </summary>
    public void SetMode(int mode)
    {
        CarData.instance?.SetDriftType(mode);
        AnalyticsManager.Send(GameConstants.EVENT_DriftMode);
        Highlight();
    }

    public void DriftHajwleh() => SetMode(0);
    public void Drift() => SetMode(1);
    public void Race() => SetMode(2);
    public void Normal() => SetMode(3);
}
