using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Garage;
using Korvanta.Game.Services;

namespace Korvanta.Game.Foundation;

/// <summary>The fuel shop of the home screen: fuel packs for coins and a video for one unit.</summary>
public sealed class FuelPanel : Component
{
    public ConfirmationPanel? confirmationPanel;
    public UILabel? messageBox;
    /// <summary>Opens the coins shop (the navigation bar's coins button).</summary>
    public Action? openCoinsPanel;
    /// <summary>Closes this panel (its back button).</summary>
    public Action? pressBackButton;

    [NotCopied] private long _builtOnFrame = -1;

    // the panel is switched on and off once while the home screen is built; only an opening by the player counts
    protected override void Awake() => _builtOnFrame = Host.Time.FrameCount;
    protected override void OnEnable() { if (Host.Time.FrameCount != _builtOnFrame) AnalyticsManager.Send(GameConstants.EVENT_BUTTON_BuyFuel); }
    protected override void OnDisable() { if (messageBox != null) messageBox.GameObject.SetActive(false); }

    /// <summary>Packs and the fuel video are offered while the tank holds at most this many units.</summary>
    public const int MAX_FUEL_FOR_PACKS = 7;

    public void buyFuelPack(int amount)
    {
        var player = PlayerData.instance;
        if (player == null || amount <= 0) return;
        if (player.FuelAvailable > MAX_FUEL_FOR_PACKS) { ShowTankFullMessage(); return; }
        int price = amount * GameConstants.FUEL_UNIT_PRICE;
        var panel = confirmationPanel ?? ConfirmationPanel.instance;
        if (panel == null) { Log.Error("fuel panel has no confirmation panel"); return; }
        if (player.hasEnoughCoins(price))
            panel.Show(new FuelPurchaseDialog(this, amount, Cryptor.encrypt(price)));
        else
            panel.Show(new NotEnoughCoinsDialog(this));
    }

    public void ShowSkippedMessage() => ShowMessage(LocalizationManager.Text("Message_DailyRewardPanel_NonComplete", "You haven't watched the video!"));
    public void ShowNoVideoMessage() => ShowMessage(LocalizationManager.Text("Message_NoAdds", "There are no videos available right now"));

    private void ShowMessage(string text)
    {
        if (messageBox == null) return;
        messageBox.Text = text;
        messageBox.PreShaped = true;
        messageBox.GameObject.SetActive(true);
    }

    /// <summary>The watch-video button of the fuel kind: one unit for a completed video, only while the tank holds at most 7.</summary>
    public void WatchVideoForFuel()
    {
        if (PlayerData.instance is { FuelAvailable: > MAX_FUEL_FOR_PACKS }) { ShowTankFullMessage(); return; }
        if (AdsManager.instance is not { RewardedLoaded: true }) { ShowNoVideoMessage(); return; }
        RewardedAds.ShowRewarded(RewardedType.fuel);
    }

    public void ShowTankFullMessage() => ShowMessage(LocalizationManager.Text("Garage_TankTooFull", "Your tank is nearly full: packs and the video give fuel when it holds 7 units or fewer."));

    internal void CompletePurchase(int amount, int scrambledPrice)
    {
        AdsManager.instance?.ShowInterstitial();
        var player = PlayerData.instance!;
        player.CoinsAvailable = player.CoinsAvailable - Cryptor.decrypt(scrambledPrice);
        player.FuelAvailable = player.FuelAvailable + amount;
        pressBackButton?.Invoke();
    }

    private sealed class FuelPurchaseDialog : ConfirmationDialogInterface
    {
        private readonly FuelPanel _panel;
        private readonly int _amount, _price;
        public FuelPurchaseDialog(FuelPanel panel, int amount, int scrambledPrice) { _panel = panel; _amount = amount; _price = scrambledPrice; }
        public void onYesClicked() => _panel.CompletePurchase(_amount, _price);
        public void onNoClicked() { }
        public void setTexts(UILabel m, UILabel y, UILabel n) =>
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_FuelPurchaseDialog", "Are you sure you want to buy this package?");
    }

    private sealed class NotEnoughCoinsDialog : ConfirmationDialogInterface
    {
        private readonly FuelPanel _panel;
        public NotEnoughCoinsDialog(FuelPanel panel) { _panel = panel; }
        public void onYesClicked() => _panel.openCoinsPanel?.Invoke();
        public void onNoClicked() { }
        public void setTexts(UILabel m, UILabel y, UILabel n) =>
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_ShouldBuyCoins", "You Don't Have enough Money Do you Want Buy?");
    }
}
