using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Car.Decals;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Garage.Customization;

/// <summary>A repeatable button of the decal page: whether the pointer holds it, and what one step does.</summary>
public sealed class ButtonStateIndicator
{
    public bool isPressed;
    public UIButton? button;
    public Action? step;
    [NotCopied] internal float heldFor;

    /// <summary>Pointer down (true) or up (false) on the button.</summary>
    public void SetPressed(bool pressed) { isPressed = pressed; heldFor = 0; }
    public void SetPressedUp() => SetPressed(false);
}

/// <summary>
/// Repeats the held buttons of the decal page: after a short pause a held button steps at a steady rate
/// (<see cref="GameConstants.DECAL_BUTTON_PRESSED_RATE"/> steps a second, whatever the frame rate), and everything is
/// let go when the page closes, so a button can never stay held into the next visit.
/// </summary>
public sealed class DecalButtonsController
{
    public const float HOLD_DELAY = 0.35f;
    public readonly List<ButtonStateIndicator> UIButtonsStateIndicator = new();

    /// <summary>Follows the buttons for one frame; <paramref name="changed"/> is told when a press starts or ends.</summary>
    public void Tick(float dt, Action changed)
    {
        foreach (var i in UIButtonsStateIndicator)
        {
            bool held = i.button?.IsHeld ?? false;
            if (held != i.isPressed) { i.SetPressed(held); changed(); }
            if (!i.isPressed) continue;
            float before = i.heldFor;
            i.heldFor += dt;
            if (i.heldFor < HOLD_DELAY) continue;
            int due = (int)((i.heldFor - HOLD_DELAY) * GameConstants.DECAL_BUTTON_PRESSED_RATE) - (int)(MathF.Max(0, before - HOLD_DELAY) * GameConstants.DECAL_BUTTON_PRESSED_RATE);
            for (int k = 0; k < Math.Min(due, 4); k++) i.step?.Invoke();
        }
    }

    public void ReleaseAll() { foreach (var i in UIButtonsStateIndicator) i.SetPressed(false); }
}

/// <summary>
/// The decal page: a sticker on each of the five body regions (front, right side, left side, top, back), chosen from
/// the sticker atlas, moved, turned, scaled, mirrored, tinted, reset and removed. Choosing a region flies the camera
/// to it. Every change shows on the car at once and goes into the decal record; it is stored on save, and leaving
/// with changes asks whether to keep them (no puts every sticker back as stored, turns included).
/// </summary>
public sealed class DecalPanel : CustomizationPage
{
    public static DecalPanel? instance;
    public override string Name => "DecalPanel";
    public override string Menu => "Customize";
    public override int Order => 1;
    public override string TitleKey => "DecalsButton";
    public override string TitleFallback => "Decals";
    public override int Viewpoint => Views.FRONT;

    public static readonly string[] RegionKeys = { "Custom_RegionFront", "Custom_RegionRight", "Custom_RegionLeft", "Custom_RegionTop", "Custom_RegionBack" };
    public static readonly string[] RegionNames = { "Front", "Right", "Left", "Top", "Back" };

    public int decalId;
    public DecalProjector?[] projectors = new DecalProjector?[5];
    public DecalParametersInitializer? decalParmeterInitObj;
    public CarInitialProperties? carInitPropertieObj;
    public readonly UIButton?[] decalPostionImage = new UIButton?[5];
    public UIColorPicker? colorPicker;
    public Color decalColor = Color.White;
    public bool isChangedOnDecals, saveClicked;
    public int changeCounter = -1;
    public float amountRotation = 2f;
    public int indexRegionDecal;
    public readonly DecalButtonsController buttons = new();
    /// <summary>The sticker buttons, by sticker index (the selected region's sticker is lit).</summary>
    public readonly List<UIButton> stickerButtons = new();
    /// <summary>The move, turn and zoom buttons (the tint picker takes their place while it is shown).</summary>
    public UIElement? toolPad;
    [NotCopied] private bool _pointing;

    public DecalPanel() { instance = this; }

    protected override void BuildContent(UIStack column)
    {
        var regions = ButtonRow(column, "DecalRegions", 46);
        for (int r = 0; r < 5; r++)
        {
            int region = r;
            decalPostionImage[r] = RowButton(regions, "DecalRegion" + RegionNames[r], RegionKeys[r], RegionNames[r], () => ViewDecalButton(region));
        }

        var scroll = UIFactory.ScrollList(column, "StickerScroll");
        scroll.Size = new Vector2(0, 150);
        scroll.AnchorMin = scroll.AnchorMax = new Vector2(0.5f, 0.5f);
        var grid = UIFactory.Grid(scroll, "StickerGrid", new Vector2(62, 62), columns: 6, spacing: 6);
        grid.FitContent = true;
        grid.AnchorMin = new Vector2(0, 0); grid.AnchorMax = new Vector2(1, 0); grid.Pivot = new Vector2(0.5f, 0); grid.Position = Vector2.Zero;
        for (int k = 0; k < StickerAtlas.Count; k++)
        {
            int sticker = k;
            var b = UIFactory.Button(grid, "Sticker" + k, "", new Vector2(62, 62), () => StickerChangeButton(sticker));
            b.Icon = StickerAtlas.Thumbnail(k);
            b.NormalColor = UIStyle.Card; b.HoverColor = UIStyle.SecondaryHover;
            stickerButtons.Add(b);
        }

        var pad = UIFactory.Grid(column, "DecalTools", new Vector2(62, 46), columns: 6, spacing: 6);
        toolPad = pad;
        pad.FitContent = true;
        Repeat(pad, "MoveLeftBtn", PageIcons.Arrow(-90), LeftMoveButton);
        Repeat(pad, "MoveUpBtn", PageIcons.Arrow(0), UpMoveButton);
        Repeat(pad, "MoveDownBtn", PageIcons.Arrow(180), DownMoveButton);
        Repeat(pad, "MoveRightBtn", PageIcons.Arrow(90), RightMoveButton);
        Repeat(pad, "RotateLeftBtn", PageIcons.Turn(false), RotationLefttButton);
        Repeat(pad, "RotateRightBtn", PageIcons.Turn(true), RotationRightButton);
        Repeat(pad, "ZoomInBtn", PageIcons.Plus(true), ZoomInButton);
        Repeat(pad, "ZoomOutBtn", PageIcons.Plus(false), ZoomOutButton);
        Repeat(pad, "ZoomInXBtn", null, ZoomInXButton, "W+");
        Repeat(pad, "ZoomOutXBtn", null, ZoomOutXButton, "W-");
        Repeat(pad, "ZoomInYBtn", null, ZoomInYButton, "H+");
        Repeat(pad, "ZoomOutYBtn", null, ZoomOutYButton, "H-");

        var flips = ButtonRow(column, "DecalFlips", 44);
        RowButton(flips, "FlipHorizontalBtn", "Custom_FlipHorizontal", "Mirror", FlipHorizontalButton);
        RowButton(flips, "FlipVerticalBtn", "Custom_FlipVertical", "Flip", FlipVerticalButton);
        RowButton(flips, "DecalColorBtn", "Custom_DecalTint", "Tint", ColorDecalButton);

        colorPicker = Picker(column, "DecalColorPicker", 98);
        colorPicker.ColorChanged += _ => ColorDecalOnChange();

        var removes = ButtonRow(column, "DecalRemoves", 44);
        RowButton(removes, "ResetDecalBtn", "ResetButton", "Reset", ResetActiveDecalButton);
        RowButton(removes, "RemoveDecalBtn", "Custom_RemoveDecal", "Remove", RemoveCurrentDecalButton);
        RowButton(removes, "RemoveAllDecalsBtn", "Custom_RemoveAllDecals", "Remove all", RemoveAllDecalsButton);
    }

    private void Repeat(UIGrid grid, string name, Korvanta.Engine.Rendering.Texture2D? icon, Action step, string caption = "")
    {
        var b = UIFactory.Button(grid, name, caption, new Vector2(62, 46), step, UIStyle.SmallSize);
        b.Icon = icon;
        b.NormalColor = UIStyle.Secondary; b.HoverColor = UIStyle.SecondaryHover;
        buttons.UIButtonsStateIndicator.Add(new ButtonStateIndicator { button = b, step = step });
    }

    // ---------------------------------------------------------------- opening and leaving

    protected override void OnOpened()
    {
        instance = this;
        buttons.ReleaseAll();
        decalId = 0;
        isChangedOnDecals = false;
        saveClicked = false;
        changeCounter = -1;
        // the record and the defaults always belong to the car on show
        decalParmeterInitObj = Data?.decalParmeterInitObj;
        carInitPropertieObj = Props;
        if (decalParmeterInitObj != null && Data != null && decalParmeterInitObj.CarTag != Data.CurrentCarTag) decalParmeterInitObj.CalculateDecalCar();
        projectors = Car?.DecalProjectors ?? new DecalProjector?[5];
        Markers(0);
        ShowTools();
    }

    protected override void OnClosed()
    {
        buttons.ReleaseAll();
        changeCounter = -1;
        if (isChangedOnDecals)
        {
            isChangedOnDecals = false;
            if (!saveClicked)
                Ask("Confirmation_SaveUpdates", "Do you want to keep this Updates?", () => { Interstitial(); SaveRecord(); }, Discard);
        }
        Markers(-1);
    }

    /// <summary>No: every sticker as stored, turns included, on the record and on the car.</summary>
    private void Discard()
    {
        decalParmeterInitObj?.CalculateDecalCar();
        Car?.InitialDecals();
    }

    /// <summary>Lights the sticker the selected region shows (none when its sticker is off).</summary>
    private void LightSticker()
    {
        var rec = decalParmeterInitObj;
        int shown = rec != null && rec.IsActive(Math.Clamp(decalId, 0, 4)) ? rec.StickerIndex(Math.Clamp(decalId, 0, 4)) : -1;
        for (int k = 0; k < stickerButtons.Count; k++) stickerButtons[k].NormalColor = k == shown ? UIStyle.Accent : UIStyle.Card;
    }

    private void Markers(int selected)
    {
        LightSticker();
        for (int r = 0; r < 5; r++)
        {
            var b = decalPostionImage[r];
            if (b == null) continue;
            b.NormalColor = r == selected ? Color.White : UIStyle.Secondary;
            b.CaptionColor = r == selected ? UIStyle.TextOnAccent : UIStyle.Text;
        }
    }

    public override void Tick(float dt) => buttons.Tick(dt, RefreshDecals);

    // ---------------------------------------------------------------- regions and stickers

    public void ViewDecalButton(int region)
    {
        decalId = region;
        RequestViewpoint(Math.Clamp(region, 0, 4));
        Markers(region is >= 0 and <= 3 ? region : 4);
        if (colorPicker is { GameObject.ActiveSelf: true }) PointTint();
    }

    /// <summary>The marker of the selected region lights again.</summary>
    public void PostionPanelButton() => Markers(decalId is >= 0 and <= 3 ? decalId : 4);

    private DecalProjector? Selected => decalId is >= 0 and < 5 ? projectors[decalId] : null;

    public void ResetActiveDecalButton() => ResetCurrentDecal();

    /// <summary>The selected region back to its default place, size and turn, in white; its sticker stays.</summary>
    public void ResetCurrentDecal()
    {
        isChangedOnDecals = true;
        var p = Selected;
        var rec = decalParmeterInitObj;
        if (p == null || rec == null) return;
        p.Unbake();
        rec.ResetRegion(decalId, carInitPropertieObj);
        Place(p, decalId);
        p.Bake();
    }

    /// <summary>Puts the record's placement and tint of a region on its projector.</summary>
    private void Place(DecalProjector p, int r)
    {
        var rec = decalParmeterInitObj!;
        p.Transform.LocalScale = rec.Scale(r);
        p.Transform.LocalPosition = rec.Position(r);
        p.Transform.LocalRotation = rec.Rotation(r);
        p.SetColor(rec.Colour(r));
    }

    public void StickerChangeButton(int sticker)
    {
        isChangedOnDecals = true;
        sticker = StickerAtlas.Clamp(sticker, "decal page");
        Event(GameConstants.EVENT_SelectedDecal + sticker);
        ResetCurrentDecal();
        var p = Selected;
        var rec = decalParmeterInitObj;
        if (p == null || rec == null) return;
        indexRegionDecal = sticker;
        p.SetActive(true);
        rec.SetActive(decalId, true);
        rec.SetStickerIndex(decalId, sticker);
        p.Unbake();
        p.stickerIndex = sticker;
        p.Bake();
        LightSticker();
    }

    // ---------------------------------------------------------------- moving, turning, scaling, mirroring

    public void RightMoveButton() => Move(+1, 0);
    public void LeftMoveButton() => Move(-1, 0);
    public void UpMoveButton() => Move(0, +1);
    public void DownMoveButton() => Move(0, -1);

    /// <summary>
    /// One step across the panel, in the sticker's own directions as the region's camera sees them (right is the
    /// picture's right, up the picture's top), so a step goes the way the arrow points on screen whatever the region.
    /// </summary>
    private void Move(int right, int up)
    {
        isChangedOnDecals = true;
        var p = Selected;
        var rec = decalParmeterInitObj;
        if (p == null || rec == null) return;
        var turn = DecalParametersInitializer.DefaultRotation(decalId, carInitPropertieObj);
        // the picture's right is the projector's −x, its top the projector's −z
        var step = Vector3.Transform(new Vector3(-right, 0, -up), turn) * GameConstants.DECAL_POSTION_INCREMENT;
        rec.SetPosition(decalId, p.Transform.LocalPosition + step);
        p.Transform.LocalPosition = rec.Position(decalId);
        p.Unbake(); p.Bake();
    }

    public void RotationRightButton() => Rotate(+amountRotation);
    public void RotationLefttButton() => Rotate(-amountRotation);

    private void Rotate(float degrees)
    {
        isChangedOnDecals = true;
        var p = Selected;
        var rec = decalParmeterInitObj;
        if (p == null || rec == null) return;
        p.Unbake();
        // about the projector's own depth axis: the sticker turns in the panel's plane
        p.Transform.Rotate(new Vector3(0, degrees, 0));
        rec.SetRotation(decalId, p.Transform.LocalRotation);
        p.Bake();
    }

    public void ZoomInButton() => ZoomDecal(new Vector3(+S, 0, +S));
    public void ZoomOutButton() => ZoomDecal(new Vector3(-S, 0, -S));
    public void ZoomInXButton() => ZoomDecal(new Vector3(+S, 0, 0));
    public void ZoomOutXButton() => ZoomDecal(new Vector3(-S, 0, 0));
    public void ZoomInYButton() => ZoomDecal(new Vector3(0, 0, +S));
    public void ZoomOutYButton() => ZoomDecal(new Vector3(0, 0, -S));
    private const float S = GameConstants.DECAL_SCALE_INCREMENT;

    /// <summary>
    /// Grows (or shrinks) the sticker by the amount on each axis, each between 0.5 and 2. A mirrored axis grows the
    /// same way and stays mirrored. The depth axis is not changed, only held in its limits.
    /// </summary>
    public void ZoomDecal(Vector3 amount)
    {
        isChangedOnDecals = true;
        var p = Selected;
        var rec = decalParmeterInitObj;
        if (p == null || rec == null) return;
        var s = p.Transform.LocalScale;
        static float Grow(float v, float by) => v < 0 ? v - by : v + by;
        var grown = DecalParametersInitializer.ClampScale(new Vector3(Grow(s.X, amount.X), Grow(s.Y, amount.Y), Grow(s.Z, amount.Z)));
        p.Unbake();
        p.Transform.LocalScale = grown;
        rec.SetScale(decalId, grown);
        p.Bake();
    }

    /// <summary>Mirrors the sticker left for right.</summary>
    public void FlipHorizontalButton() => Flip(new Vector3(-1, 1, 1));
    /// <summary>Turns the sticker upside down (mirrored top for bottom).</summary>
    public void FlipVerticalButton() => Flip(new Vector3(1, 1, -1));

    private void Flip(Vector3 by)
    {
        isChangedOnDecals = true;
        var p = Selected;
        var rec = decalParmeterInitObj;
        if (p == null || rec == null) return;
        p.Unbake();
        p.Transform.LocalScale *= by;
        rec.SetScale(decalId, p.Transform.LocalScale);
        p.Bake();
    }

    // ---------------------------------------------------------------- tint

    /// <summary>Shows the picker at the selected sticker's tint (its own report of that is not a change); pressed again, back to the tools.</summary>
    public void ColorDecalButton()
    {
        if (colorPicker == null || decalParmeterInitObj == null) return;
        if (colorPicker.GameObject.ActiveSelf && _tintByButton) { ShowTools(); return; }
        _tintByButton = true;
        PointTint();
    }

    private bool _tintByButton;

    private void ShowTools()
    {
        _tintByButton = false;
        colorPicker?.GameObject.SetActive(false);
        toolPad?.GameObject.SetActive(true);
    }

    private void PointTint()
    {
        if (colorPicker == null || decalParmeterInitObj == null) return;
        toolPad?.GameObject.SetActive(false);
        colorPicker.GameObject.SetActive(true);
        _pointing = true;
        try { colorPicker.Color = decalParmeterInitObj.Colour(Math.Clamp(decalId, 0, 4)); }
        finally { _pointing = false; }
    }

    public void ColorDecalOnChange()
    {
        if (_pointing || colorPicker == null) return;
        changeCounter = Math.Max(changeCounter, 0) + 1;
        isChangedOnDecals = true;
        decalColor = colorPicker.Color;
        Selected?.SetColor(decalColor);
        decalParmeterInitObj?.SetColour(decalId, decalColor);
    }

    // ---------------------------------------------------------------- removing, saving

    public void RemoveCurrentDecalButton()
    {
        isChangedOnDecals = true;
        var p = Selected;
        if (p == null) return;
        p.SetActive(false);
        decalParmeterInitObj?.SetActive(decalId, false);
        ResetCurrentDecal();
        LightSticker();
    }

    /// <summary>Every region's sticker off (each projector the car has, whichever are missing).</summary>
    public void RemoveAllDecalsButton()
    {
        isChangedOnDecals = true;
        for (int r = 0; r < 5; r++)
        {
            projectors[r]?.SetActive(false);
            decalParmeterInitObj?.SetActive(r, false);
        }
        LightSticker();
    }

    public void SaveDecalButton()
    {
        if (saveClicked) return;
        SaveRecord();
        Leave();
    }

    public override void Save() => SaveDecalButton();

    private void SaveRecord()
    {
        changeCounter = -1;
        saveClicked = true;
        decalParmeterInitObj?.SaveDecals();
    }

    /// <summary>Projects all five stickers again.</summary>
    public void RefreshDecals()
    {
        foreach (var p in projectors) p?.Unbake();
        foreach (var p in projectors) p?.Bake();
    }
}
