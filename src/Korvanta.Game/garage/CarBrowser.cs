using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using static Korvanta.Game.Garage.GarageUI;

namespace Korvanta.Game.Garage;

/// <summary>
/// The car browser of the home screen: the arrows and the strip of pictures choose a car, which is built on the
/// turntable; the specs card shows its four figures; an owned car offers the garage, its sale (cars after the first
/// five) and Play, a car not owned its price and the buy button.
/// </summary>
public sealed class CarSwitcherPanel : Component
{
    public static CarSwitcherPanel? instance;
    public UIButton? buttonLeft, buttonRight;
    /// <summary>Seconds during which a switch cannot follow the last one.</summary>
    public float clickRate = 0.35f;
    public GameObject? currentCar;
    public GameObject? lockPanel, buttonsPanel, sellButtonObj;
    public CarScrollPanel? strip;
    public CarSpecsPanel? specs;
    public LockPanel? locker;
    [NotCopied] private HomeScreenPanel? _home;
    [NotCopied] private bool _switchLocked;
    [NotCopied] private double _unlockAt;

    public bool SwitchingAllowed => !_switchLocked;

    public static CarSwitcherPanel Build(UIElement screen, HomeScreenPanel home)
    {
        var panel = screen.AddComponent<CarSwitcherPanel>();
        panel._home = home;
        instance = panel;

        // the specs card, top left under the bar
        panel.specs = CarSpecsPanel.Build(screen);

        // the strip along the bottom: ‹ pictures ›
        var bottom = UIFactory.Row(screen, "CarSwitcherPanel", 0, 10, CrossAlign.Center);
        bottom.AnchorMin = new Vector2(0, 1); bottom.AnchorMax = new Vector2(1, 1); bottom.Pivot = new Vector2(0.5f, 1);
        bottom.Size = new Vector2(-40, 136); bottom.Position = new Vector2(0, -16);
        panel.buttonLeft = PlainButton(bottom, "PrevCarBtn", "‹", new Vector2(60, 120), panel.SelectPreviousCar, Look.Secondary, 44);
        panel.strip = CarScrollPanel.Build(bottom, panel);
        panel.buttonRight = PlainButton(bottom, "NextCarBtn", "›", new Vector2(60, 120), panel.SelectNextCar, Look.Secondary, 44);
        panel.buttonLeft.Roundness = panel.buttonRight.Roundness = 0.3f;
        // in a right-to-left layout the row runs from the right: "previous" sits on the right and "next" on the left,
        // so their arrows point the other way
        if (UILayout.RightToLeft) { panel.buttonLeft.Caption = "›"; panel.buttonRight.Caption = "‹"; }

        // owned car: garage, sell, play — a column at the bottom right above the strip
        var owned = UIFactory.Column(screen, "ButtonsPanel", 12, 0, CrossAlign.Stretch);
        owned.Place(UIFactory.BottomRight, new Vector2(-24, -170), new Vector2(320, 0), new Vector2(1, 1));
        owned.FitContent = true;
        panel.buttonsPanel = owned.GameObject;
        home.buttonsPanel = owned.GameObject;
        var pair = UIFactory.Row(owned, "GarageSellRow", 60, 12);
        Button(pair, "GarageBtn", "GarageButton", "Garage", new Vector2(0, 60), home.GarageButtonPressed, Look.Secondary).Flex = 1;
        home.sellButton = Button(pair, "SellCarBtn", "SellButton", "Sell", new Vector2(0, 60), home.SellCarButton, Look.Danger, 20);
        home.sellButton.Flex = 1;
        panel.sellButtonObj = home.sellButton.GameObject;
        var play = Button(owned, "PlayBtn", "PlayButton", "Play", new Vector2(320, 96), home.PlayButtonPressed, Look.Main, 44);
        play.Roundness = 0.45f;

        // not owned: the price and the buy button
        panel.locker = LockPanel.Build(screen, panel, home);
        panel.lockPanel = panel.locker.GameObject;
        home.lockPanel = panel.lockPanel;
        return panel;
    }

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable() => UnlockSwitching();

    protected override void Update()
    {
        if (_switchLocked && Host.Time.RealtimeSinceStartup >= _unlockAt) UnlockSwitching();
    }

    /// <summary>Shows the current car's panels and figures again (after the browser comes back, a trade, a page).</summary>
    public void Refresh()
    {
        var data = CarData.instance;
        if (data == null) return;
        currentCar = data.currentCar;
        PanelButtonsState();
        strip?.RefreshLocks();
        strip?.ActiveBorder(data.CurrentCarIndex);
        specs?.ShowCar();
        locker?.Refresh();
        _home?.SetTextSellButton(data.CarSellPrice);
        sellButtonObj?.SetActive(CarTrade.IsSellable(data.CurrentCarIndex));
    }

    public void PanelButtonsState()
    {
        bool locked = CarData.instance?.CarIsLocked ?? true;
        lockPanel?.SetActive(locked);
        buttonsPanel?.SetActive(!locked);
    }

    public void SelectNextCar()
    {
        if (!SwitchingAllowed || CarData.instance is not { } data) return;
        int i = data.CurrentCarIndex;
        int next = i + 1 >= data.CarsCount ? i : i + 1;
        SwitchTo(next);
        strip?.MoveScroll(-1);
    }

    public void SelectPreviousCar()
    {
        if (!SwitchingAllowed || CarData.instance is not { } data || data.CarsCount == 0) return;
        int prev = (data.CurrentCarIndex - 1) % data.CarsCount;
        if (prev < 0) prev = 0;
        SwitchTo(prev);
        strip?.MoveScroll(+1);
    }

    /// <summary>A picture of the strip was touched: switches unless a switch just happened.</summary>
    public void selectCarButton(int index)
    {
        if (!SwitchingAllowed) return;
        SelectCar(index);
    }

    public void SelectCar(int index)
    {
        if (!SwitchingAllowed) return;
        SwitchTo(index);
    }

    private void SwitchTo(int index)
    {
        lockPanel?.SetActive(false);
        selectCar(index);
        LockSwitching();
    }

    /// <summary>Builds car <paramref name="i"/> on the turntable and shows its panels (an index outside the catalogue shows car 0).</summary>
    public void selectCar(int i)
    {
        var data = CarData.instance;
        if (data == null) return;
        if (i < 0 || i >= data.CarsCount) i = 0;
        data.CurrentCarIndex = i;
        strip?.ActiveBorder(i);
        currentCar = CarShowcase.BuildDisplay(Host);
        GarageCameraRig.FollowCar(currentCar);
        Refresh();
        strip?.ShowThumbnail(i);
    }

    private void LockSwitching()
    {
        _switchLocked = true;
        _unlockAt = Host.Time.RealtimeSinceStartup + clickRate;
        if (buttonLeft != null) buttonLeft.Interactable = false;
        if (buttonRight != null) buttonRight.Interactable = false;
    }

    public void UnlockSwitching()
    {
        _switchLocked = false;
        if (buttonLeft != null) buttonLeft.Interactable = true;
        if (buttonRight != null) buttonRight.Interactable = true;
    }

    /// <summary>After a purchase or a sale: the lock marks, the panels and the figures follow the new ownership.</summary>
    public void AfterTrade() => Refresh();
}

/// <summary>
/// The strip of car pictures in catalogue order. The arrows move it one picture at a time and it never scrolls past its
/// first or last picture; the chosen car's picture is framed, and cars not owned are dimmed with a price badge.
/// </summary>
public sealed class CarScrollPanel : Component
{
    public static CarScrollPanel? instance;
    public readonly List<SelectCarButtonElements> SelectCarButtonElementsArray = new();
    public float LengthScroll;
    public UIScrollView? m_ScrollRect;
    [NotCopied] private CarSwitcherPanel? _browser;
    public const float THUMB_W = 200, THUMB_H = 112, GAP = 12;

    public static CarScrollPanel Build(UIStack row, CarSwitcherPanel browser)
    {
        var view = UIFactory.Add<UIScrollView>(row, "CarScrollPanel", UIFactory.Center, Vector2.Zero, new Vector2(0, 120));
        view.Flex = 1;
        view.Horizontal = true; view.FitContentHeight = true; view.WheelStep = THUMB_W + GAP;
        var strip = view.AddComponent<CarScrollPanel>();
        strip._browser = browser;
        strip.m_ScrollRect = view;
        strip.LengthScroll = THUMB_W + GAP;
        var content = UIFactory.Row(view, "CarStripContent", 0, GAP, CrossAlign.Center);
        content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1); content.Pivot = new Vector2(0, 0.5f);
        content.Size = Vector2.Zero; content.Position = Vector2.Zero;
        content.FitContent = true;
        // touching or scrolling the strip holds the camera still
        view.Scrolled += _ => strip.OnScrollChanged();
        var data = CarData.instance;
        if (data != null)
            for (int i = 0; i < data.CarsCount; i++)
                strip.SelectCarButtonElementsArray.Add(SelectCarButtonElements.Build(content, strip, i, data.carTags[i]));
        instance = strip;
        return strip;
    }

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        RefreshLocks();
        if (CarData.instance is { } d) ShowThumbnail(d.CurrentCarIndex, centre: true);
    }

    public void OnScrollChanged() { if (CameraManagers.instance?.cameraMoveIns is { } cam) cam.canMoveOnUi = true; }

    /// <summary>Moves the strip by one picture: −1 towards the later cars, +1 towards the earlier ones (never past an end).</summary>
    public void MoveScroll(int direction) => m_ScrollRect?.ScrollTo(m_ScrollRect.ScrollOffset - LengthScroll * direction);

    /// <summary>Scrolls just enough to show picture <paramref name="i"/> whole (or centres it).</summary>
    public void ShowThumbnail(int i, bool centre = false)
    {
        var v = m_ScrollRect;
        if (v == null || i < 0) return;
        float start = i * LengthScroll, end = start + THUMB_W;
        float width = v.ViewLength > 0 ? v.ViewLength : 900;
        v.ContentHeight = SelectCarButtonElementsArray.Count * LengthScroll - GAP;
        if (centre) v.ScrollTo(start - (width - THUMB_W) / 2);
        else if (start < v.ScrollOffset) v.ScrollTo(start);
        else if (end > v.ScrollOffset + width) v.ScrollTo(end - width);
    }

    public void RefreshLocks()
    {
        foreach (var t in SelectCarButtonElementsArray)
        {
            if (PreferencesUtility.isCarLocked(t.carTag) != 0) t.CloseLockElemnets(); else t.OpenLockElemnets();
        }
    }

    public void ActiveBorder(int i)
    {
        InActiveallBorders();
        if (i >= 0 && i < SelectCarButtonElementsArray.Count) SelectCarButtonElementsArray[i].SetBorder(true);
    }

    public void InActiveallBorders() { foreach (var t in SelectCarButtonElementsArray) t.SetBorder(false); }
    public void CloseLockElemnets(int i) { if (i >= 0 && i < SelectCarButtonElementsArray.Count) SelectCarButtonElementsArray[i].CloseLockElemnets(); }
    public void OpenLockElemnets(int i) { if (i >= 0 && i < SelectCarButtonElementsArray.Count) SelectCarButtonElementsArray[i].OpenLockElemnets(); }

    internal void Pick(int index) => _browser?.selectCarButton(index);
}

/// <summary>One picture of the strip: the car drawn from its model, its name, a frame when chosen, a price badge while not owned.</summary>
public sealed class SelectCarButtonElements : Component
{
    public UIImage? Border, carImage, lockImage;
    public UILabel? priceText;
    public string carTag = "";
    public int index;
    [NotCopied] private CarScrollPanel? _strip;

    public static SelectCarButtonElements Build(UIStack row, CarScrollPanel strip, int index, string tag)
    {
        var b = UIFactory.Button(row, "SelectCar_" + index, "", new Vector2(CarScrollPanel.THUMB_W, CarScrollPanel.THUMB_H));
        b.NormalColor = new Color(0.16f, 0.17f, 0.21f, 0.95f); b.HoverColor = new Color(0.22f, 0.24f, 0.29f, 0.95f);
        b.Roundness = 0.15f;
        var e = b.AddComponent<SelectCarButtonElements>();
        e._strip = strip; e.index = index; e.carTag = tag;
        b.Clicked += e.SelectCarButton;
        // the picture object carries the car's tag as its name
        e.carImage = UIFactory.Add<UIImage>(b, tag, UIFactory.Center, new Vector2(0, -8), new Vector2(CarScrollPanel.THUMB_W - 12, CarScrollPanel.THUMB_H - 30));
        e.carImage.Color = Color.White;
        e.carImage.NoMirror = true;
        var data = CarData.instance;
        e.carImage.Texture = CarThumbnails.For(tag, () => data?.GetTemplate(index), 188, 82);
        if (e.carImage.Texture == null) e.carImage.Color = Color.Clear;
        var name = UIFactory.Label(b, "CarName", CarNames.Title(tag), UIFactory.Bottom, new Vector2(0, -4), new Vector2(CarScrollPanel.THUMB_W - 16, 24), 17);
        name.PreShaped = true; name.ShrinkToFit = true; name.Color = UIStyle.TextMuted;
        name.Pivot = new Vector2(0.5f, 1);
        e.lockImage = UIFactory.Image(b, "LockBadge", UIFactory.TopRight, new Vector2(-6, 6), new Vector2(96, 26), new Color(1, 208 / 255f, 0, 1), 1);
        e.lockImage.Pivot = new Vector2(1, 0);
        e.priceText = UIFactory.Label(e.lockImage, "LockPrice", "", UIFactory.Center, Vector2.Zero, new Vector2(92, 24), 16);
        e.priceText.Color = UIStyle.TextOnAccent; e.priceText.Bold = true; e.priceText.ShrinkToFit = true; e.priceText.TextPadding = 4;
        e.Border = UIFactory.Image(b, "Border", UIFactory.Center, Vector2.Zero, new Vector2(CarScrollPanel.THUMB_W, CarScrollPanel.THUMB_H), Color.Clear, 0);
        e.Border.Stretch();
        e.Border.OutlineColor = UIStyle.Accent; e.Border.OutlineWidth = 3;
        e.Border.GameObject.SetActive(false);
        return e;
    }

    public void SelectCarButton() => _strip?.Pick(index);

    public void SetBorder(bool on) => Border?.GameObject.SetActive(on);

    public bool IsMarkedLocked => lockImage is { Color.A: > 0 };

    public void CloseLockElemnets()
    {
        if (carImage != null && carImage.Texture != null) carImage.Color = new Color(1, 1, 1, 160 / 255f);
        if (lockImage != null) lockImage.Color = new Color(1, 208 / 255f, 0, 1);
        if (priceText != null) priceText.Text = LocalNumbers.Format(PriceOf(carTag));
        priceText?.GameObject.SetActive(true);
    }

    public void OpenLockElemnets()
    {
        if (carImage != null && carImage.Texture != null) carImage.Color = Color.White;
        if (lockImage != null) lockImage.Color = new Color(1, 208 / 255f, 0, 0);
        priceText?.GameObject.SetActive(false);
    }

    private static int PriceOf(string tag) => CarTemplates.Data(tag)?.properties.price ?? 0;
}

/// <summary>The display names of the cars, in the player's language where a name is translated.</summary>
public static class CarNames
{
    public static string Title(string tag)
    {
        var plain = tag.StartsWith("CAR_", StringComparison.Ordinal) ? tag[4..] : tag;
        return LocalizationManager.Text("CarName_" + plain, plain);
    }
}

/// <summary>
/// The four figures of the current car as bars (top speed, acceleration, brakes, suspension), each with a lighter
/// preview bar behind it that shows what an upgrade would add.
/// </summary>
public sealed class CarSpecsPanel : Component
{
    public static CarSpecsPanel? instance;
    public UILabel? carName, status;
    public readonly UIImage[] mains = new UIImage[4], previews = new UIImage[4];
    public readonly UILabel[] values = new UILabel[4];
    public static readonly int[] Maximums = { GameConstants.MAXIMUM_SPEED, GameConstants.MAXIMUM_TORQUE, GameConstants.MAXIMUM_BRAKE, GameConstants.MAXIMUM_SUSPENSION };
    public readonly float[] previewValues = new float[4];

    public static CarSpecsPanel Build(UIElement parent)
    {
        var (card, col) = Card(parent, "CarSpecsPanel", new Vector2(340, 350), 18, 6);
        card.Place(UIFactory.TopLeft, new Vector2(20, 92), new Vector2(340, 350));
        card.Color = UIStyle.Card.WithAlpha(0.88f);
        var s = card.AddComponent<CarSpecsPanel>();
        s.carName = Plain(col, "SpecsCarName", "", new Vector2(0, 44), 32, TextAlign.Left);
        s.carName.Bold = true;
        s.status = Plain(col, "SpecsStatus", "", new Vector2(0, 30), UIStyle.SmallSize, TextAlign.Left);
        UIFactory.Spacer(col, 6);
        var names = new[] { ("SpeedLabel", "Top speed"), ("Garage_AccelerationLabel", "Acceleration"), ("BrakeLabel", "Brakes"), ("SuspensionLabel", "Suspension") };
        for (int k = 0; k < 4; k++)
        {
            var row = UIFactory.Row(col, "SpecRow" + k, 26, 8, CrossAlign.Center);
            var label = Text(row, "SpecLabel" + k, names[k].Item1, names[k].Item2, new Vector2(0, 26), UIStyle.SmallSize, TextAlign.Left);
            label.Flex = 1;
            s.values[k] = Plain(row, "SpecValue" + k, "", new Vector2(90, 26), UIStyle.SmallSize, TextAlign.Right);
            s.values[k].Color = UIStyle.TextMuted;
            var track = UIFactory.Image(col, "SpecBar" + k, new Vector2(0, 12), UIStyle.Track, 1);
            s.previews[k] = Fill(track, "SpecPreview" + k, UIStyle.Positive);
            s.mains[k] = Fill(track, "SpecFill" + k, UIStyle.Accent);
            s.previews[k].GameObject.SetActive(false);
            if (k < 3) UIFactory.Spacer(col, 4);
        }
        instance = s;
        return s;
    }

    private static UIImage Fill(UIImage track, string name, Color c)
    {
        var f = UIFactory.Image(track, name, Vector2.Zero, c, 1);
        f.AnchorMin = Vector2.Zero; f.AnchorMax = new Vector2(0, 1); f.Size = Vector2.Zero; f.Pivot = new Vector2(0, 0.5f);
        return f;
    }

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void ShowCar()
    {
        var d = CarData.instance;
        if (d == null) return;
        if (carName != null) SetText(carName, CarNames.Title(d.CurrentCarTag));
        if (status != null)
        {
            bool locked = d.CarIsLocked;
            SetText(status, locked ? LocalNumbers.Amount("Garage_PriceLine", "Price: {0} coins", d.CarPrice) : "✓ " + L("OwnedLabel", "Owned"));
            status.Color = locked ? UIStyle.Accent : new Color(0.55f, 0.85f, 0.55f, 1);
        }
    }

    /// <summary>The car's current figures, in the order top speed, torque, brake torque, anti-roll.</summary>
    public static int[] Figures() => CarData.instance is { } d
        ? new[] { d.CalculatedTopSpeed, d.CalculatedEngineTorque, d.CalculatedBrakeTorque, d.CalculatedAntiRoll }
        : new int[4];

    /// <summary>A bar's filled share: the figure over the bar's maximum, a figure above it fills the bar.</summary>
    public static float Share(float value, int max) => max <= 0 ? 0 : Math.Clamp(value / max, 0, 1);

    protected override void Update()
    {
        var f = Figures();
        for (int k = 0; k < 4; k++)
        {
            if (mains[k] != null) mains[k].AnchorMax = new Vector2(Share(f[k], Maximums[k]), 1);
            if (previews[k] != null) previews[k].AnchorMax = new Vector2(Share(previewValues[k], Maximums[k]), 1);
            if (values[k] != null)
            {
                string v = k == 0 ? $"{LocalNumbers.Format(f[k])} {L("SpeedUnit", "km/h")}" : LocalNumbers.Format(f[k]);
                if (values[k].Text != v) SetText(values[k], v);
            }
        }
    }

    public void tempIncreaseTopSpeedSliderValueBy(int amount) => Preview(0, amount);
    public void tempIncreaseAccelerationSliderValueBy(int amount) => Preview(1, amount);
    public void tempIncreaseBrakeSliderValueBy(int amount) => Preview(2, amount);
    public void tempIncreaseSuspensionSliderValueBy(int amount) => Preview(3, amount);

    private void Preview(int k, int amount)
    {
        previewValues[k] = Figures()[k] + amount;
        previews[k]?.GameObject.SetActive(true);
    }

    public void resetTempSliders()
    {
        for (int k = 0; k < 4; k++) { previewValues[k] = 0; previews[k]?.GameObject.SetActive(false); }
    }
}

/// <summary>Shown for a car the player does not own: its price and the buy button (the garage and Play wait for the purchase).</summary>
public sealed class LockPanel : Component
{
    public static LockPanel? instance;
    public UILabel? priceCarText;
    public UIButton? buyButton;
    [NotCopied] private HomeScreenPanel? _home;
    [NotCopied] private CarSwitcherPanel? _browser;

    public static LockPanel Build(UIElement screen, CarSwitcherPanel browser, HomeScreenPanel home)
    {
        var (card, col) = Card(screen, "LockPanel", new Vector2(320, 200), 18, 10);
        card.Place(UIFactory.BottomRight, new Vector2(-24, -170), new Vector2(320, 200), new Vector2(1, 1));
        var lp = card.AddComponent<LockPanel>();
        lp._home = home; lp._browser = browser;
        col.Align = CrossAlign.Stretch;
        Text(col, "LockTitle", "Garage_NotOwnedYet", "Not in your garage yet", new Vector2(0, 30), UIStyle.SmallSize).Color = UIStyle.TextMuted;
        var row = UIFactory.Row(col, "LockPriceRow", 48, 10, CrossAlign.Center);
        row.Justify = 0.5f;
        NavigationPanel.CoinIcon(row, 30);
        lp.priceCarText = Plain(row, "LockPriceText", "", new Vector2(200, 48), 36);
        lp.priceCarText.Bold = true; lp.priceCarText.Color = UIStyle.Accent;
        lp.priceCarText.FitToText = true; lp.priceCarText.Size = new Vector2(60, 48);
        lp.buyButton = Button(col, "BuyCarBtn", "BuyButton", "Buy", new Vector2(0, 72), lp.buyCar, Look.Positive, 34);
        lp.buyButton.Roundness = 0.45f;
        card.GameObject.SetActive(false);
        instance = lp;
        return lp;
    }

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }
    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (priceCarText != null && CarData.instance is { } d) priceCarText.Text = LocalNumbers.Format(d.CarPrice);
    }

    public void buyCar()
    {
        var d = CarData.instance; var p = PlayerData.instance;
        var panel = _home?.confirmationPanel ?? ConfirmationPanel.instance;
        if (d == null || p == null || panel == null) return;
        if (p.hasEnoughCoins(d.CarPrice)) panel.Show(new CarPurchaseDialog(this, d.CarPrice));
        else panel.Show(new ShouldBuyCoinsCallBack());
    }

    /// <summary>A yes that went through: the strip, the panels and the camera show the owned car.</summary>
    internal void Bought()
    {
        var d = CarData.instance!;
        CarScrollPanel.instance?.OpenLockElemnets(d.CurrentCarIndex);
        _browser?.AfterTrade();
    }

    internal void Refused(TradeResult r)
    {
        _home?.message?.Show(CarTrade.Message(r));
        _browser?.Refresh();
    }
}

/// <summary>The purchase question, with the price captured when the buy button was pressed.</summary>
public sealed class CarPurchaseDialog(LockPanel instanceLockPane, int calculatedPrice) : ConfirmationDialogInterface
{
    public readonly int calculatedPrice = calculatedPrice;

    public void onYesClicked()
    {
        AdsManager.instance?.ShowInterstitial();
        var tag = CarData.instance?.CurrentCarTag ?? "";
        var r = CarTrade.BuyCurrentCar(calculatedPrice);
        if (r == TradeResult.NotEnoughCoins) { ConfirmationPanel.instance?.Show(new ShouldBuyCoinsCallBack()); return; }
        if (r != TradeResult.Done) { instanceLockPane.Refused(r); return; }
        AnalyticsManager.Send(GameConstants.EVENT_buyCar + tag);
        instanceLockPane.Bought();
    }

    public void onNoClicked() { }

    public void setTexts(UILabel m, UILabel y, UILabel n)
    {
        ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_CarPurchaseDialog_buyCarForStr", "Would you like to buy this car?");
        m.Text = m.Text + "\n" + LocalNumbers.Amount("CoinsPriceLabel", "{0} coins", calculatedPrice);
    }
}
