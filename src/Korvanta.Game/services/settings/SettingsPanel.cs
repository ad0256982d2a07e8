/*
 * Builds the garage's settings page, carries each choice straight to the game's settings, and
 * erases the save on request. Build creates the widgets and wires their callbacks, and Opened
 * later copies the stored values into them without notifying, so showing the page saves nothing.
 * Volume, quality and control changes go to GameSettingsData, while a language choice goes through
 * LocalizationManager, which reloads the scene. Reset only asks: the answer arrives in
 * ResetDialog, whose yes hands over to SaveGameReset. The order of steps there matters, since it
 * takes down running services before it deletes the store.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;

namespace Korvanta.Game.Services;

/// <summary>
/// The settings page of the garage: the two volumes, the graphics quality, the steering controls, the language, help, and
/// the full reset behind a confirmation.
/// </summary>
public sealed class SettingsPanel : IGaragePage
{
    /// <summary>The page closes with its own ×.</summary>
    public bool HasBackButton => false;
    /// <summary>
    /// The gear button on the home screen opens the page by this same string, so the two must
    /// change together.
    /// </summary>
    public string Name => "SettingsPanel";
    public string Menu => "Settings";
    public string TitleKey => "SettingsButton";
    public string TitleFallback => "Settings";
    public int Viewpoint => 0;

    private UISlider? _music, _car;
    /// <summary>
    /// The index is the stored quality level: 0 low, 1 medium, 2 high. Build passes it to
    /// SetQuality and Opened compares it with getQualityLevel, so reordering the toggles changes
    /// what is saved.
    /// </summary>
    private readonly UIToggle?[] _quality = new UIToggle?[3];
    /// <summary>
    /// The index is the stored control type: 0 arrows, 1 steering wheel, 2 tilt.
    /// </summary>
    private readonly UIToggle?[] _control = new UIToggle?[3];
    private UIDropdown? _language;
    private GaragePanels? _garage;
    /// <summary>False until the language list is filled, so filling it is not taken for a choice.</summary>
    public bool shouldChangeLanguage;

    private static string T(string key, string fallback) => LocalizationManager.Text(key, fallback);

    /// <summary>
    /// Must run before Opened, which skips widgets that are still null.
    /// </summary>
    public void Build(UIImage panel, GaragePanels garage)
    {
        _garage = garage;
        panel.Color = new Color(0, 0, 0, 0.45f);
        panel.BlocksInput = true;
        var card = UIFactory.Image(panel, "SettingsCard", UIFactory.Center, Vector2.Zero, new Vector2(860, 620), UIStyle.Panel, 0.04f);
        card.BlocksInput = true;
        var page = UIFactory.Column(card, "SettingsContent", spacing: 14, padding: UIStyle.Padding);

        var top = UIFactory.Row(page, "SettingsTitleRow", height: 64);
        var title = UIFactory.Label(top, "SettingsTitle", T("SettingsButton", "Settings"), new Vector2(0, 64), UIStyle.TitleSize, TextAlign.Left);
        title.Bold = true; title.Flex = 1; title.PreShaped = true;
        UIFactory.Button(top, "SettingsBackBtn", "×", new Vector2(64, 64), Close, UIStyle.HeadingSize).AddComponent<BackButtonScript>(); // the × answers the back key

        // The callback looks up GameSettingsData when the slider moves, not while building, so it
        // uses the instance of that moment; with none, the change is dropped.
        _music = SliderRow(page, "MusicVolume", T("MusicVolumeLabel", "Music volume"), v => GameSettingsData.instance?.setMusicVolume(v));
        _car = SliderRow(page, "CarVolume", T("CarVolumeLabel", "Car volume"), v => GameSettingsData.instance?.setCarVolume(v));

        var qualityRow = LabelledRow(page, "QualityRow", T("QualityLabel", "Graphics quality"));
        var qualityGroup = qualityRow.GameObject.AddComponent<UIToggleGroup>();
        _quality[0] = Choice(qualityRow, "toggleL", T("QualityLow", "Low"), qualityGroup, () => SetQuality(0));
        _quality[1] = Choice(qualityRow, "toggleM", T("QualityMedium", "Medium"), qualityGroup, () => SetQuality(1));
        _quality[2] = Choice(qualityRow, "toggleH", T("QualityHigh", "High"), qualityGroup, () => SetQuality(2));

        var controlRow = LabelledRow(page, "ControlRow", T("ControlsLabel", "Controls"));
        var controlGroup = controlRow.GameObject.AddComponent<UIToggleGroup>();
        _control[0] = Choice(controlRow, "toggleArrowsControl", T("ControlArrows", "Arrows"), controlGroup, () => OnSelectControl(0));
        _control[1] = Choice(controlRow, "toggleStearingControl", T("ControlWheel", "Steering wheel"), controlGroup, () => OnSelectControl(1));
        _control[2] = Choice(controlRow, "toggleAccelerteControl", T("ControlTilt", "Tilt"), controlGroup, () => OnSelectControl(2));

        var languageRow = LabelledRow(page, "LanguageRow", T("LanguageLabel", "Language"));
        _language = UIFactory.Add<UIDropdown>(languageRow, "LanguageDropDown", UIFactory.Center, Vector2.Zero, new Vector2(320, 52));
        // Subscribed before the list is filled, which is why FillLanguages needs the
        // shouldChangeLanguage guard.
        _language.ValueChanged += OnSelectLanguage;
        FillLanguages();

        UIFactory.Spacer(page);
        var actions = UIFactory.Row(page, "SettingsActions", height: UIStyle.ButtonHeight);
        var help = UIFactory.Button(actions, "HelpButton", T("HelpButton", "Help"), new Vector2(220, UIStyle.ButtonHeight), HelpButon);
        help.NormalColor = UIStyle.Secondary; help.HoverColor = UIStyle.SecondaryHover; help.CaptionPreShaped = true;
        UIFactory.Spacer(actions);
        var reset = UIFactory.Button(actions, "ResetSaveGameBtn", T("ResetButton", "Reset"), new Vector2(260, UIStyle.ButtonHeight), AskReset);
        reset.NormalColor = UIStyle.Danger; reset.CaptionPreShaped = true;
    }

    private static UIStack LabelledRow(UIStack page, string name, string label)
    {
        var row = UIFactory.Row(page, name, height: 56, align: CrossAlign.Center);
        var l = UIFactory.Label(row, name + "Label", label, new Vector2(250, 52), UIStyle.BodySize, TextAlign.Left);
        l.PreShaped = true;
        return row;
    }

    /// <summary>
    /// The zero width with Flex 1 lets the slider take the room left beside the 250-wide label. Its
    /// range is set before the handler is attached, so setting it up cannot reach the stored
    /// volume.
    /// </summary>
    private static UISlider SliderRow(UIStack page, string name, string label, Action<float> changed)
    {
        var row = LabelledRow(page, name + "Row", label);
        var slider = UIFactory.Add<UISlider>(row, name + "Slider", UIFactory.Center, Vector2.Zero, new Vector2(0, 36));
        slider.Flex = 1;
        slider.MinValue = 0; slider.MaxValue = 1;
        slider.ValueChanged += changed;
        return slider;
    }

    private static UIToggle Choice(UIStack row, string name, string caption, UIToggleGroup group, Action chosen)
    {
        var t = UIFactory.Add<UIToggle>(row, name, UIFactory.Center, Vector2.Zero, new Vector2(0, 52));
        t.Flex = 1; t.FontSize = UIStyle.SmallSize;
        t.Caption = caption; t.Group = group;
        // Only switching on counts. Going from Low to High, the off report of Low is ignored and
        // High alone calls SetQuality(2).
        t.ValueChanged += on => { if (on) chosen(); };
        return t;
    }

    private void FillLanguages()
    {
        var lm = LocalizationManager.instance;
        if (_language == null || lm == null) return;
        shouldChangeLanguage = false;
        _language.Options = lm.GetAvailableLanguagesList();
        // A negative index, meaning no listed language is selected, shows the first entry instead:
        // -1 becomes 0.
        _language.SetValueWithoutNotify(Math.Max(0, lm.getIndexOfSelectedLanguage()));
        shouldChangeLanguage = true;
    }

    /// <summary>Each opening shows the current values.</summary>
    public void Opened()
    {
        var s = GameSettingsData.instance;
        if (s == null) return;
        _music?.SetValueWithoutNotify(s.getMusicVolume());
        _car?.SetValueWithoutNotify(s.getCarVolume());
        // The toggle whose index equals the stored level goes on and the others off: level 1 gives
        // off, on, off. A level outside 0 to 2 leaves all three off.
        for (int i = 0; i < 3; i++) _quality[i]?.SetIsOn(s.getQualityLevel() == i, notify: false);
        for (int i = 0; i < 3; i++) _control[i]?.SetIsOn(s.getControlType() == i, notify: false);
        if (_language != null && LocalizationManager.instance is { } lm)
        {
            shouldChangeLanguage = false;
            _language.SetValueWithoutNotify(Math.Max(0, lm.getIndexOfSelectedLanguage()));
            shouldChangeLanguage = true;
        }
    }

    private void Close() => _garage?.Close();

    private static void SetQuality(int level) => GameSettingsData.instance?.setQualityLevel(level);
    private static void OnSelectControl(int type) => GameSettingsData.instance?.SetControlType(type);

    private void OnSelectLanguage(int index)
    {
        // Ignores changes made while the list is being filled or the selection is being set from
        // code.
        if (!shouldChangeLanguage || _language == null || LocalizationManager.instance is not { } lm) return;
        if (index < 0 || index >= _language.Options.Count) return;
        string display = _language.Options[index];
        if (lm.getIndexOfSelectedLanguage() == index) return;   // the language already in use: nothing to reload
        // Sent before SetLanguage, because that call reloads the scene this page belongs to.
        AnalyticsManager.Send(GameConstants.EVENT_Selection_Language + display);
        ShelatData.instance?.InitializeList();
        lm.SetLanguage(display);   // stores it, reloads the texts and the scene
    }

    /// <summary>Help: the settings close and the controls tutorial opens (not while a question is being answered).</summary>
    public void HelpButon()
    {
        // ShowTutorial itself makes none of the first-visit checks, so help works on any launch;
        // the open question is the one thing checked here.
        if (_garage == null || UISystem.For(_garage.Host).ModalShown) return;
        Close();
        TutorialsManeger.instance?.ShowTutorial();
    }

    private void AskReset()
    {
        // The static instance may be missing or already destroyed, so the scene is searched as
        // well, hidden objects included, since a panel waiting for a question may be inactive.
        var panel = ConfirmationPanel.instance is { IsDestroyed: false } shown ? shown : GameObject.FindObjectOfType<ConfirmationPanel>(includeInactive: true);
        if (panel == null) { Log.Error("settings: no confirmation panel for the reset question"); return; }
        panel.Show(new ResetDialog());
    }

    private sealed class ResetDialog : ConfirmationDialogInterface, IDestructiveDialog
    {
        public void onYesClicked()
        {
            // The host is looked up when the player answers; without one nothing is erased.
            if (GameHost.Current is { } host) SaveGameReset.ResetSaveGame(host);
        }
        public void onNoClicked() { }
        public void setTexts(UILabel m, UILabel y, UILabel n) =>
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_ResetSaveGame", "Erase all your progress? Coins, cars, paint and settings go back to a new game.");
    }
}

/// <summary>
/// Erasing all progress. Every running service is taken down first (so nothing still in memory writes old progress back),
/// then every stored key is deleted and made durable, and the game starts again from its boot scene — as a first launch,
/// with the language choice.
/// </summary>
public static class SaveGameReset
{
    /// <summary>
    /// There is no way back once this runs, so callers ask the player first, as AskReset does.
    /// </summary>
    public static void ResetSaveGame(GameHost host)
    {
        Log.Info("settings: erasing all progress");
        // Pending timers go first, so that no delayed callback runs against objects destroyed
        // below.
        host.Timers.CancelAll();
        NotificationScheduler.instance?.CancelAll();   // no reminder of the old progress either
        // This flag is static and outlives the scene; left set, it would keep the tutorial from
        // opening by itself after the reset.
        TutorialsManeger.ResetRun();
        // Loops over a copy, because destroying a root may change the list being walked.
        foreach (var root in host.Scenes.PersistentRoots.ToArray()) GameObject.Destroy(root);
        GameApp.ResetServices();
        // Comes after the services are down; deleting earlier would let one of them store its old
        // values again.
        PreferencesUtility.Store.DeleteAll();
        PreferencesUtility.Store.Flush();
        // Last, so the boot scene starts with an already empty store.
        host.Scenes.LoadScene(GameConstants.LOADING_HOME_SCENE_NAME);
    }
}
