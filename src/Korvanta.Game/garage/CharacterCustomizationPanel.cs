/*
 * Lets the player try outfits on the driver model and store the chosen one. The page works on its
 * own three indexes: Opened copies them from CharacterData, the arrow buttons step them and
 * ShowAll puts them on the model at once, while the stored values wait for Save. Closed compares
 * the two sets and, if they differ without a save, opens SaveCharacterDialog, which calls back
 * into Save or Discard. Build has to run first, as it creates the count labels and keeps the
 * garage that SaveButton returns to.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using static Korvanta.Game.Garage.GarageUI;

namespace Korvanta.Game.Garage;

/// <summary>
/// The driver's page: the driver beside the turntable seen through his own camera, with the previous and next
/// clothes, glasses and cap. Save keeps the outfit; leaving with changes asks whether to keep them, and no puts the
/// stored outfit back on.
/// </summary>
public sealed class CharacterCustomizationPanel : IGaragePage
{
    public const string NAME = "CharacterCustomizationPanel";
    public string Name => NAME;
    public string Menu => "Driver";
    public string TitleKey => "CharacterButton";
    public string TitleFallback => "Driver";
    public int Viewpoint => CameraManagers.VIEW_CHARACTER;

    /// <summary>
    /// Zero-based positions in the model's clothes, cap and glasses lists. They are what is being
    /// shown, and may differ from the stored outfit until Save or Discard brings the two together.
    /// </summary>
    public int clothesIndex, HateIndex, glassIndex;
    /// <summary>
    /// Tells Closed that the outfit has been saved, so it does not ask; Opened clears it for the
    /// next visit.
    /// </summary>
    public bool saveClicked;
    /// <summary>
    /// Keyed by the kind passed to Row; ShowAll must use the same words, "Clothes", "Glasses" and
    /// "Cap", because SetCount silently ignores a kind it does not find.
    /// </summary>
    [NotCopied] private readonly Dictionary<string, UILabel> _counts = new();
    [NotCopied] private GaragePanels? _garage;

    public CharacterData? characterDataInstance => CharacterData.instance;
    /// <summary>
    /// Searched for at each use rather than kept, so it follows the current scene. It is null
    /// without a host or a driver object, and callers have to allow for that.
    /// </summary>
    public CharacterParameterIntilizer? characteInitInstance =>
        GameHost.Current?.Scenes.Find(GarageCameraRig.CHARACTER_NAME, includeInactive: true)?.GetComponent<CharacterParameterIntilizer>();

    public void Build(UIImage panel, GaragePanels garage)
    {
        _garage = garage;
        var col = PageCard.Side(panel, "CharacterCard", TitleKey, TitleFallback, 440);
        Row(col, "Clothes", "Garage_Clothes", "Clothes", PreviousClothesButton, NextClothesButton);
        Row(col, "Glasses", "Garage_Glasses", "Glasses", PreviousGalssButton, NextGalssButton);
        Row(col, "Cap", "Garage_Cap", "Cap", PreviousHateButton, NextHateButton);
        UIFactory.Spacer(col, 8);
        Button(col, "CharacterSaveBtn", "SaveButton", "Save", new Vector2(0, 68), SaveButton, Look.Positive, 28);
    }

    private void Row(UIStack col, string kind, string key, string fallback, Action prev, Action next)
    {
        var row = UIFactory.Row(col, kind + "Row", 64, 10, CrossAlign.Center);
        PlainButton(row, "Previous" + kind + "Btn", Arrow(false), new Vector2(64, 64), prev, Look.Secondary, 36);
        var mid = UIFactory.Column(row, kind + "Middle", 0, 0, CrossAlign.Stretch);
        // The middle column has no width of its own and takes what the two 64-wide arrow buttons
        // leave.
        mid.Flex = 1; mid.Size = new Vector2(0, 64); mid.Justify = 0.5f;
        Text(mid, kind + "Label", key, fallback, new Vector2(0, 32), UIStyle.BodySize).Bold = true;
        _counts[kind] = Plain(mid, kind + "Count", "", new Vector2(0, 26), UIStyle.SmallSize);
        _counts[kind].Color = UIStyle.TextMuted;
        PlainButton(row, "Next" + kind + "Btn", Arrow(true), new Vector2(64, 64), next, Look.Secondary, 36);
    }

    public void Opened()
    {
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_CharacterCust);
        saveClicked = false;
        // The copy comes before ShowAll, so changes left over from an earlier visit are not put on
        // the model.
        CopyFromData();
        ShowAll();
    }

    public void Closed()
    {
        // Comes before the early return so that the driver's camera is removed on each way out,
        // saved or not.
        CameraManagers.instance?.RemoveCharacterCamera();
        var d = characterDataInstance;
        if (saveClicked || d == null) return;
        // One differing index is enough: stored clothes 2 and shown clothes 3 bring up the
        // question, while stepping forward and back again does not.
        if (clothesIndex != d.ClothesIndex || HateIndex != d.HateIndex || glassIndex != d.GlassIndex)
            ConfirmationPanel.instance?.Show(new SaveCharacterDialog(this));
    }

    private void CopyFromData()
    {
        // Without character data the indexes keep their present values.
        if (characterDataInstance is not { } d) return;
        clothesIndex = d.ClothesIndex; HateIndex = d.HateIndex; glassIndex = d.GlassIndex;
    }

    /// <summary>Next and previous wrap around the variants the model has (previous from the first is the last).</summary>
    public static int Next(int index, int n) => n <= 0 ? 0 : (index + 1) % n;
    public static int Previous(int index, int n)
    {
        if (n <= 0) return 0;
        // The remainder keeps the sign in C#, so with 3 variants index 0 gives -1 and becomes 2. A
        // stored index past the end is brought back into range: 7 gives 6 % 3 = 0.
        int i = (index - 1) % n;
        return i < 0 ? n - 1 : i;
    }

    /// <summary>
    /// A missing model or list counts as no variants, which makes Next and Previous return 0 and
    /// leaves the count label blank.
    /// </summary>
    private int Count(List<GameObject>? list) => list?.Count ?? 0;

    public void NextClothesButton() { clothesIndex = Next(clothesIndex, Count(characteInitInstance?.clothesArr)); ShowAll(); }
    public void PreviousClothesButton() { clothesIndex = Previous(clothesIndex, Count(characteInitInstance?.clothesArr)); ShowAll(); }
    public void NextGalssButton() { glassIndex = Next(glassIndex, Count(characteInitInstance?.glassesArr)); ShowAll(); }
    public void PreviousGalssButton() { glassIndex = Previous(glassIndex, Count(characteInitInstance?.glassesArr)); ShowAll(); }
    public void NextHateButton() { HateIndex = Next(HateIndex, Count(characteInitInstance?.hatesArr)); ShowAll(); }
    public void PreviousHateButton() { HateIndex = Previous(HateIndex, Count(characteInitInstance?.hatesArr)); ShowAll(); }

    /// <summary>
    /// Applies all three indexes whichever one changed, then refreshes the labels; with no model
    /// the labels are still updated, to blank.
    /// </summary>
    private void ShowAll()
    {
        var model = characteInitInstance;
        if (model != null)
        {
            model.SetClothes(clothesIndex); model.SetGlass(glassIndex); model.SetHates(HateIndex);
        }
        SetCount("Clothes", clothesIndex, Count(model?.clothesArr));
        SetCount("Glasses", glassIndex, Count(model?.glassesArr));
        SetCount("Cap", HateIndex, Count(model?.hatesArr));
    }

    private void SetCount(string kind, int i, int n)
    {
        // Shown counting from one: index 0 of 4 reads "1 / 4".
        if (_counts.TryGetValue(kind, out var l)) l.Text = n > 0 ? $"{i + 1} / {n}" : "";
    }

    public void SaveButton()
    {
        // Saving first sets saveClicked, so that closing the page afterwards does not ask about
        // changes already kept.
        Save();
        _garage?.Back();
    }

    internal void Save()
    {
        saveClicked = true;
        if (characterDataInstance is not { } d) return;
        // The data must hold the new indexes before it is told to save them.
        d.ClothesIndex = clothesIndex; d.HateIndex = HateIndex; d.GlassIndex = glassIndex;
        d.SaveCustomizationCharacter();
        AnalyticsManager.Send(GameConstants.EVENT_Clothes + clothesIndex);
    }

    /// <summary>Leaving without saving: no puts the stored outfit back on the driver.</summary>
    internal void Discard()
    {
        // The data is set up again first, then its indexes are copied to the page and shown;
        // copying later than ShowAll would leave the rejected outfit on the driver.
        characterDataInstance?.InitCustomizationCharacter();
        CopyFromData();
        ShowAll();
    }

    /// <summary>
    /// Opened from Closed, so it works on a page already being left: it holds that page for its
    /// unsaved indexes, and yes calls Save rather than SaveButton, which would also go back.
    /// </summary>
    public sealed class SaveCharacterDialog(CharacterCustomizationPanel page) : ConfirmationDialogInterface
    {
        public void onYesClicked() { page.Save(); AdsManager.instance?.ShowInterstitial(); }
        public void onNoClicked() => page.Discard();
        public void setTexts(UILabel m, UILabel y, UILabel n) =>
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_SaveInterialeDialog", "Do you want to keep this changes?");
    }
}
