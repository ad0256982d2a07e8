/*
 * Assembles the driving HUD on one canvas and hands its pieces to the components that run it.
 * Build calls the section builders in turn; each creates its widgets and stores the ones needed
 * later in GamePlayUIController, ScoresPanel or a small component of its own. Order matters twice:
 * later elements lie over earlier ones, and lookups by child name work once the driving panel
 * exists. Touch controls are polled by the controller, while plain buttons call its methods. Two
 * small components at the end repaint the hearts and the exit caption from the current session
 * state.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Characters;
using Korvanta.Engine.UI;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;

namespace Korvanta.Game.Session;

/// <summary>Puts the driving HUD together (see <see cref="SessionHud"/> for what goes where).</summary>
internal static class HudBuilder
{
    /// <summary>
    /// Translucent backing shared by the score chips, the coins, the pause and "more" buttons and
    /// the drift caption.
    /// </summary>
    private static readonly Color Chip = new(0.04f, 0.05f, 0.08f, 0.62f);
    /// <summary>
    /// The colour Hold falls back to when its caller names none, as the steering and walking arrows
    /// do.
    /// </summary>
    private static readonly Color Pedal = new(0.16f, 0.17f, 0.21f, 0.82f);

    /// <summary>
    /// Returns the finished canvas with the panels wired to each other. The controller, scores and
    /// marker components share the canvas object, so they stay active when a single panel is
    /// switched off. A session is optional: without one the session links are skipped and the rest
    /// is still built.
    /// </summary>
    public static UICanvas Build(GameHost host, string titleKey, string fallbackTitle)
    {
        var canvas = UIFactory.Canvas("HudCanvas");
        var go = canvas.GameObject;
        var hud = go.AddComponent<GamePlayUIController>();
        var scores = go.AddComponent<ScoresPanel>();
        var markers = go.AddComponent<NearMissMarkers>();

        // the cracked glass of game over, under everything else
        var glass = UIFactory.Image(canvas, "BrokenGlassPanel", UIFactory.Center, Vector2.Zero, Vector2.Zero, Color.White);
        glass.Stretch(); glass.Texture = HudIcons.CrackedGlass();
        // Switched off here; the session gets this object further down as brokenGlassPanel.
        glass.GameObject.SetActive(false);

        var scoreDisplay = BuildScores(canvas, scores);
        hud.scoresPanel = scoreDisplay;
        // the score display waits for the drive to start
        var holder = go.AddComponent<UINonInfinityController>();
        // The holder sits on the canvas and not on the score display, so it stays active while its
        // container is off.
        holder.container = scoreDisplay;
        // With no session instance yet the scores start hidden; with one they keep the active
        // state they were built in.
        if (SessionController.instance == null) scoreDisplay.SetActive(false);
        BuildTopLeft(canvas, hud, scores);
        BuildTopRight(canvas, hud, host);

        markers.layer = UIFactory.Add<UIElement>(canvas, "MarkerLayer", UIFactory.Center, new Vector2(0, -60), new Vector2(400, 200));
        // ScoresPanel reaches the markers through this delegate, so it needs no reference to the
        // marker component.
        scores.ShowNearMissMarker = markers.Show;

        // Built before the driving panel, so the steering and pedals lie over the dashboard.
        var cockpit = BuildCockpit(canvas);
        BuildDriving(canvas, hud, scores);
        // Must follow BuildDriving, which sets CarControllerPanel and creates the child called
        // "Speedometer". The two names have to match.
        cockpit.hudSpeedometer = hud.CarControllerPanel?.FindChild("Speedometer");
        BuildOnFoot(canvas, hud);

        var msg = UIFactory.Label(canvas, "HudMessage", "", UIFactory.Center, new Vector2(0, 120), new Vector2(900, 56), 30);
        msg.PreShaped = true; msg.Bold = true; msg.Color = UIStyle.Accent;
        // Hidden until ShowMessage sets a text, switches it on and starts the timer that hides it
        // again.
        msg.GameObject.SetActive(false);
        hud.messageText = msg;

        // the map's name, shown for the first seconds
        var title = UIFactory.Label(canvas, "MapTitle", LocalizationManager.Text(titleKey, fallbackTitle), UIFactory.Center, new Vector2(0, -150), new Vector2(800, 70), 54);
        title.PreShaped = true; title.Bold = true;
        // Counted in real time, so slow motion or a freeze does not keep the name up longer. The
        // check covers a title destroyed before the three seconds are over.
        host.Timers.After(3f, () => { if (!title.IsDestroyed) title.GameObject.SetActive(false); }, realTime: true, owner: hud);

        canvas.GameObject.AddComponent<HudSlots>().Build(canvas);

        // overlays on top of the HUD
        hud.pausePanel = PausePanel.Build(canvas);
        // These panels come after the HUD's own elements so that they cover them, and the
        // confirmation comes last because it can be asked for over the save-me panel.
        hud.saveMePanel = SaveMePanel.Build(canvas);
        hud.gameOverPanel = GameOverPanel.Build(canvas);
        hud.confirmationPanel = ConfirmationPanel.Build(canvas);
        // The cross links are made once both ends exist, which is why they stand below the Build
        // calls.
        hud.saveMePanel.gameOverPanel = hud.gameOverPanel.GameObject;
        // Found by the object name given in BuildDriving; renaming it there breaks this link.
        hud.pausePanel.manualGearUI = hud.CarControllerPanel?.FindChild("ManualGearPanel");
        hud.saveMePanel.confirmationPanel = hud.confirmationPanel;

        // Falls back to a scene search for a session that is present but has not set its static
        // instance.
        var session = SessionController.instance ?? GameObject.FindObjectOfType<SessionController>();
        if (session != null)
        {
            session.saveMePanel = hud.saveMePanel.GameObject;
            session.brokenGlassPanel = glass.GameObject;
            session.confirmationPanel = hud.confirmationPanel;
            // Health changes reach the score panel through this event, while HeartsDisplay reads
            // the health itself each frame.
            session.HealthChanged += scores.CalculateHealth;
        }

        // the walking figure's camera, waiting until the driver steps out
        var charCam = new GameObject("CharacterCamera");
        hud.characterCamera = charCam.AddComponent<ThirdPersonCamera>();
        // The ! relies on a Camera being on this object once ThirdPersonCamera has been added;
        // without one this line would throw.
        charCam.GetComponent<Korvanta.Engine.Rendering.Camera>()!.FarClip = 1500;
        // SwitchChracterAndCar makes this camera current when the driver steps out and switches it
        // off on the way back. It is no child of the canvas, so the controller's OnDisable has to
        // switch it off separately.
        charCam.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// A label for a stack parent: it takes a size but no anchor, since the stack places it. A null
    /// colour leaves the label's own default.
    /// </summary>
    private static UILabel Text(Component parent, string name, string text, Vector2 size, float font, Color? colour = null, bool bold = false)
    {
        var l = UIFactory.Label(parent, name, text, size, font);
        l.PreShaped = true; l.Bold = bold;
        if (colour is { } c) l.Color = c;
        return l;
    }

    /// <summary>Drift, near miss and distance chips, and the live chain under them.</summary>
    private static GameObject BuildScores(UICanvas canvas, ScoresPanel scores)
    {
        var root = UIFactory.Add<UIElement>(canvas, "ScoresPanel", UIFactory.Top, new Vector2(0, 16), new Vector2(420, 210));
        var col = UIFactory.Column(root, "ScoresColumn", 6, 0, CrossAlign.Center);
        var row = UIFactory.Row(col, "ScoreChips", 64, 10, CrossAlign.Center);
        // Three chips of 132 with two gaps of 10 take 416 of the 420, so a fourth chip needs a
        // wider row and root.
        row.Size = new Vector2(420, 64); row.Justify = 0.5f;
        scores.DriftCounterText = ScoreChip(row, "DriftCounter", "DriftLabel", "Drift", UIStyle.Accent);
        scores.NearMissCounterText = ScoreChip(row, "NearMissCounter", "NearMissLabel", "Near miss", new Color(0.45f, 0.95f, 1f, 1));
        scores.DistanceCounterText = ScoreChip(row, "DistanceCounter", "DistanceLabel", "Distance", UIStyle.Text);
        var chain = Text(col, "DriftingNowText", "", new Vector2(400, 84), 76, UIStyle.Accent, bold: true);
        // the word under the live value, shown and hidden with it
        var pill = UIFactory.Image(chain, "DriftingNowPill", UIFactory.Bottom, new Vector2(0, 24), new Vector2(130, 30), Chip, 1f);
        var word = UIFactory.Label(pill, "DriftingNowCaption", SessionUI.T("DriftLabel", "Drift"), UIFactory.Center, Vector2.Zero, new Vector2(126, 28), 20);
        word.PreShaped = true; word.Bold = true; word.Color = UIStyle.Accent;
        // The caption pill is a child of this label, so switching the label off or on takes the
        // pill with it.
        chain.GameObject.SetActive(false);
        scores.DriftingNowText = chain;
        return root.GameObject;
    }

    /// <summary>
    /// One chip with a fixed caption above a changing number. The number's label alone is returned,
    /// because ScoresPanel keeps it to write new values; the caption is set once from the
    /// localisation key or its fallback.
    /// </summary>
    private static UILabel ScoreChip(UIStack row, string name, string key, string fallback, Color valueColour)
    {
        var chip = UIFactory.Image(row, name + "Chip", new Vector2(132, 64), Chip, 0.3f);
        var caption = UIFactory.Label(chip, name + "Caption", SessionUI.T(key, fallback), UIFactory.Top, new Vector2(0, 3), new Vector2(126, 24), 17);
        caption.PreShaped = true; caption.Color = UIStyle.TextMuted;
        var value = UIFactory.Label(chip, name, "0", UIFactory.Bottom, new Vector2(0, -2), new Vector2(126, 38), 32);
        value.Bold = true; value.Color = valueColour;
        return value;
    }

    /// <summary>Pause, the coins of this drive and the hits left.</summary>
    private static void BuildTopLeft(UICanvas canvas, GamePlayUIController hud, ScoresPanel scores)
    {
        var row = UIFactory.Row(canvas, "TopLeftRow", 64, 10, CrossAlign.Center);
        row.Place(UIFactory.TopLeft, new Vector2(20, 20), new Vector2(460, 64));
        // The lambda reads hud.pausePanel at the click, not now: Build creates that panel after
        // this method has run, so passing the panel directly would pass null.
        var pause = UIFactory.Button(row, "PauseBtn", "", new Vector2(64, 64), () => hud.pausePanel?.GameObject.SetActive(true));
        pause.Icon = HudIcons.Pause; pause.NormalColor = Chip; pause.HoverColor = UIStyle.Secondary;
        var coins = UIFactory.Image(row, "CoinsChip", new Vector2(170, 64), Chip, 0.5f);
        var coin = UIFactory.Image(coins, "CoinIcon", UIFactory.Left, new Vector2(10, 0), new Vector2(44, 44), new Color(0.98f, 0.76f, 0.2f, 1));
        // With the pivot on the left edge the offset is where the icon begins: it covers 10 to 54,
        // and the number starts at 62.
        coin.Pivot = new Vector2(0, 0.5f); coin.Texture = HudIcons.Coin;
        var value = UIFactory.Label(coins, "CoinsRewardedText", "0", UIFactory.Left, new Vector2(62, 0), new Vector2(100, 50), 34, TextAlign.Left);
        value.Pivot = new Vector2(0, 0.5f); value.Bold = true;
        scores.coinsRewarded = value;
        var health = UIFactory.Row(row, "HealthHearts", 40, 4, CrossAlign.Center);
        // Room for three hearts, 3 * 40 + 2 * 4 = 128; a fourth would need 172.
        health.Size = new Vector2(140, 40);
        var hearts = new List<UIImage>();
        // One heart per allowed hit, added left to right. HeartsDisplay relies on that order,
        // because it compares a heart's index with the hits left.
        for (int i = 0; i < GameConstants.MAX_NUMBER_OF_HITS; i++)
        {
            var h = UIFactory.Image(health, "Heart" + i, new Vector2(40, 40), new Color(0.95f, 0.25f, 0.25f, 1));
            h.Texture = HudIcons.Heart;
            hearts.Add(h);
        }
        // A thin bar just below the row, whose lower edge is at 20 + 64 = 84. It belongs to the
        // canvas, so the row does not lay it out.
        var bar = UIFactory.Add<UIBar>(canvas, "HealthSlider", UIFactory.TopLeft, new Vector2(270, 86), new Vector2(124, 6));
        bar.FillColor = new Color(0.95f, 0.25f, 0.25f, 1); bar.Fill = 1;
        scores.HealthSlider = bar;
        canvas.GameObject.AddComponent<HeartsDisplay>().hearts = hearts;
    }

    /// <summary>Get out / in, the "more" button and the extra buttons that hide themselves.</summary>
    private static void BuildTopRight(UICanvas canvas, GamePlayUIController hud, GameHost host)
    {
        var row = UIFactory.Row(canvas, "TopRightRow", 64, 10, CrossAlign.Center);
        row.Place(UIFactory.TopRight, new Vector2(-20, 20), new Vector2(200, 64));
        // Packs the buttons against the right edge; they need 64 + 10 + 120 = 194 of the 200.
        row.Justify = 1;
        // the extra buttons, a column down the right edge under the top row
        var extras = UIFactory.Column(canvas, "PanelButtons", 8, 0, CrossAlign.Stretch);
        // The height is four buttons of 54 and three gaps of 8, 240 in all; a fifth button makes
        // it 5 * 54 + 4 * 8 = 302. The top offset of 96 leaves 12 under the row, which ends at 84.
        extras.Place(UIFactory.TopRight, new Vector2(-20, 96), new Vector2(124, 4 * 54 + 3 * 8));
        var cam = SessionUI.Button(extras, "CameraViewBtn", "SessionCameraButton", "Camera", new Vector2(124, 54), hud.CameraView, UIStyle.Secondary);
        cam.FontSize = 20;
        // Kept so that the controller can hide this button while the player is on foot, when
        // CameraView does nothing.
        hud.camearViewButtonObj = cam.GameObject;
        // Kept because the controller recolours it whenever slow motion starts or ends, by button
        // or by key.
        hud.slowMotionButton = SessionUI.Button(extras, "SlowMotionBtn", "SessionSlowButton", "Slow-mo", new Vector2(124, 54), hud.SlowMovePlayerButton, UIStyle.Secondary);
        hud.slowMotionButton.FontSize = 20;
        SessionUI.Button(extras, "ResetCarBtn", "SessionResetButton", "Reset", new Vector2(124, 54), hud.ResetCar, UIStyle.Secondary).FontSize = 20;
        // The controller's Start decides whether this button shows: it stays if there is a music
        // panel to open and no ShelatPanel instance with buttons of its own.
        hud.musicButton = SessionUI.Button(extras, "MusicBtn", "SessionMusicButton", "Music", new Vector2(124, 54), hud.OpenShelstPanel, UIStyle.Secondary);
        hud.musicButton.FontSize = 20;
        // Start shows this column and hides it after panelsAutoHideSeconds. The "more" button
        // toggles it and cancels that timer, so a column the player opened is not closed by it.
        hud.panelButtons = extras.GameObject;
        var more = UIFactory.Button(row, "ShowPanelsBtn", "•••", new Vector2(64, 64), hud.ShowPanelsButton, 22);
        more.NormalColor = Chip; more.HoverColor = UIStyle.Secondary;
        hud.exitEnterButton = SessionUI.Button(row, "ExitEnterCarBtn", "SessionExitCar", "Get out", new Vector2(120, 64), hud.ExitEnterCarButton, new Color(0.2f, 0.45f, 0.75f, 1));
        hud.exitEnterButton.FontSize = 20;
        canvas.GameObject.AddComponent<ExitButtonCaption>().button = hud.exitEnterButton;
    }

    /// <summary>Steering, the speedometer with gear and nitrous, the pedals and the repair button.</summary>
    private static void BuildDriving(UICanvas canvas, GamePlayUIController hud, ScoresPanel scores)
    {
        // Zero size is a placeholder: Stretch makes the panel fill the canvas, so its children can
        // anchor to the screen's corners.
        var panel = UIFactory.Add<UIElement>(canvas, "CarControllerPanel", UIFactory.Center, Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        // the driving controls keep their places in every language: steering on the left, pedals on the right
        panel.NoMirror = true;
        // Build looks up "Speedometer" and "ManualGearPanel" through this reference, so it has to
        // be set before Build goes on.
        hud.CarControllerPanel = panel.GameObject;
        // Read once while building, so a later change of the steering setting does not swap the
        // controls on this canvas. Controls not built stay null, and FeedControls then sends 0 for
        // them.
        var settings = VehicleGlobalSettings.Instance;

        // steering: the wheel, or two arrows (tilt steers with neither)
        if (settings.UseSteeringWheel)
        {
            hud.steeringWheel = UIFactory.Add<UISteeringWheel>(panel, "SteeringWheel", UIFactory.BottomLeft, new Vector2(30, -24), new Vector2(230, 230));
        }
        else if (!settings.UseTilt)
        {
            var steer = UIFactory.Row(panel, "SteerArrows", 124, 18, CrossAlign.Center);
            steer.Place(UIFactory.BottomLeft, new Vector2(24, -24), new Vector2(270, 124));
            // The icon's angle turns clockwise from pointing right: 0 is right, 90 down, 180 left
            // and 270 up, as the walk pad uses it too.
            hud.steerLeft = Hold(steer, "SteerLeftBtn", new Vector2(124, 124), HudIcons.Arrow(180));
            hud.steerRight = Hold(steer, "SteerRightBtn", new Vector2(124, 124), HudIcons.Arrow(0));
        }

        // the speedometer: dial, numbers, speed, gear and the nitrous gauge
        var dash = UIFactory.Add<UIElement>(panel, "Speedometer", UIFactory.BottomLeft, new Vector2(310, -10), new Vector2(250, 250));
        var dial = UIFactory.Add<UIDial>(dash, "SpeedDial", UIFactory.Center, Vector2.Zero, new Vector2(230, 230));
        dial.RedZone = 0.12f;
        var rpm = dash.GameObject.AddComponent<CalculateValuesRPM>();
        rpm.dial = dial;
        // Nine empty labels at even steps along the arc: i = 0 is its start, i = 4 gives 0.5 and i
        // = 8 its end. CalculateValuesRPM receives them by index, so its texts must already have
        // nine places.
        for (int i = 0; i < 9; i++)
        {
            // 115 is half of the dial's 230, so it has to change with the dial's size or the
            // numbers drift off the face.
            var at = dial.PointOnArc(i / 8f, 0.6f) * 115f;
            var l = UIFactory.Label(dash, "SpeedScale" + i, "", UIFactory.Center, at, new Vector2(54, 24), 15);
            l.Color = UIStyle.TextMuted;
            rpm.texts[i] = l;
        }
        var speed = UIFactory.Label(dash, "SpeedText", "0", UIFactory.Center, new Vector2(0, 30), new Vector2(160, 56), 50);
        speed.Bold = true;
        scores.SpeedText = speed;
        var unit = UIFactory.Label(dash, "SpeedUnitText", LocalizationManager.Text("SpeedUnit", "km/h"), UIFactory.Center, new Vector2(0, 64), new Vector2(120, 24), 17);
        unit.PreShaped = true; unit.Color = UIStyle.TextMuted;
        var gear = UIFactory.Label(dash, "GearLabel", "1", UIFactory.Center, new Vector2(0, -40), new Vector2(60, 40), 30);
        gear.Bold = true; gear.Color = UIStyle.Accent;
        // This component also serves the repair button at the end of the method, hence the local
        // variable.
        var controls = panel.GameObject.AddComponent<CarControlsPanel>();
        controls.GearLabel = gear;
        var speedBar = UIFactory.Add<UIBar>(dash, "SpeedSlider", UIFactory.Bottom, new Vector2(0, 6), new Vector2(0, 0));
        // Zero-sized and switched off, so nothing is drawn; it gives ScoresPanel a bar to hold.
        scores.SpeedSlider = speedBar; speedBar.GameObject.SetActive(false);
        var nos = UIFactory.Add<UIBar>(dash, "NosSlider", UIFactory.BottomRight, new Vector2(14, -24), new Vector2(16, 150));
        nos.Vertical = true; nos.FillColor = new Color(0.3f, 0.75f, 1f, 1);
        // The controller fills it each frame with the amount divided by 100, and shows an amount
        // below 6 as empty: 50 gives 0.5, 5.5 gives 0.
        hud.nosSlider = nos;
        var nosCaption = UIFactory.Label(dash, "NosCaption", "N2O", UIFactory.BottomRight, new Vector2(36, -2), new Vector2(60, 20), 15);
        nosCaption.Color = new Color(0.3f, 0.75f, 1f, 1);

        // manual gearbox buttons, beside the dial
        var manual = UIFactory.Column(panel, "ManualGearPanel", 10, 0, CrossAlign.Center);
        // Stands 40 to the right of the speedometer, which ends at 310 + 250 = 560. The height is
        // two buttons of 70 and a gap of 10.
        manual.Place(UIFactory.BottomLeft, new Vector2(600, -30), new Vector2(70, 150));
        var mg = manual.GameObject.AddComponent<ManualGearPanel>();
        UIFactory.Button(manual, "GearUpBtn", "+", new Vector2(70, 70), mg.ShiftUp, 36).NormalColor = UIStyle.Secondary;
        UIFactory.Button(manual, "GearDownBtn", "−", new Vector2(70, 70), mg.ShiftDown, 36).NormalColor = UIStyle.Secondary;

        // pedals and handbrake on the right, nitrous above them
        var right = UIFactory.Row(panel, "PedalsRow", 180, 14, CrossAlign.End);
        // The handbrake column and two pedals need 130 + 110 + 110 plus two gaps of 14, 378 of the
        // 400. End alignment puts the 130-high brake and the 180-high gas pedal on one lower edge.
        right.Place(UIFactory.BottomRight, new Vector2(-24, -24), new Vector2(400, 180));
        right.Justify = 1;
        var hb = UIFactory.Column(right, "HandbrakeColumn", 12, 0, CrossAlign.Center);
        hb.Size = new Vector2(130, 180);
        UIFactory.Spacer(hb);
        // A click, not a hold: one press with the throttle open starts the nitrous, and the
        // controller then checks every half second until the amount is 5 or less.
        var nosBtn = UIFactory.Button(hb, "NosBtn", "NOS", new Vector2(96, 80), hud.Nos, 26);
        nosBtn.NormalColor = new Color(0.12f, 0.45f, 0.85f, 0.9f); nosBtn.HoverColor = new Color(0.2f, 0.55f, 0.95f, 1); nosBtn.Roundness = 1;
        hud.handbrakeButton = Hold(hb, "HandbrakeBtn", new Vector2(130, 80), null, SessionUI.T("SessionHandbrake", "Handbrake"), new Color(0.78f, 0.2f, 0.18f, 0.85f));
        hud.brakePedal = Hold(right, "BrakePedalBtn", new Vector2(110, 130), null, SessionUI.T("SessionBrake", "Brake"), Pedal);
        hud.gasPedal = Hold(right, "GasPedalBtn", new Vector2(110, 180), null, SessionUI.T("SessionGas", "Gas"), new Color(0.18f, 0.5f, 0.26f, 0.88f));

        // A child of the canvas, not of the driving panel, so switching that panel off does not by
        // itself hide this button.
        var repair = SessionUI.Button(canvas, "FixWheelsBtn", "SessionRepairButton", "Repair tyres", new Vector2(260, 64), controls.FixWheelsButton, new Color(0.85f, 0.45f, 0.1f, 1));
        repair.Place(UIFactory.Bottom, new Vector2(0, -270), new Vector2(260, 64));
        repair.GameObject.SetActive(false);
        controls.Wheelbutton = repair;
    }

    /// <summary>
    /// A button read by its state: it gets no click handler, and the controller polls IsHeld every
    /// frame through the reference the caller keeps. Position and anchor are zero because the
    /// surrounding stack or grid places it. The hover shade is derived from the normal colour, so
    /// callers choose one colour.
    /// </summary>
    private static UIHoldButton Hold(Component parent, string name, Vector2 size, Korvanta.Engine.Rendering.Texture2D? icon, string caption = "", Color? colour = null)
    {
        var b = UIFactory.Add<UIHoldButton>(parent, name, Vector2.Zero, Vector2.Zero, size);
        b.Icon = icon; b.Caption = caption; b.CaptionPreShaped = true; b.FontSize = 22;
        var c = colour ?? Pedal;
        b.NormalColor = c; b.HoverColor = SessionUI.Lighter(c); b.PressedColor = UIStyle.Accent;
        b.Roundness = 0.35f;
        return b;
    }

    /// <summary>On foot: the walking arrows, jump, and the gestures.</summary>
    private static void BuildOnFoot(UICanvas canvas, GamePlayUIController hud)
    {
        var panel = UIFactory.Add<UIElement>(canvas, "CharacterControllerPanel", UIFactory.Center, Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        panel.NoMirror = true;
        hud.CharacterControllerPanel = panel.GameObject;
        var pad = UIFactory.Grid(panel, "WalkPad", new Vector2(90, 90), 3, 8);
        // Three columns and two rows of 90 with gaps of 8: 3 * 90 + 2 * 8 = 286 wide, 2 * 90 + 8 =
        // 188 high.
        pad.Place(UIFactory.BottomLeft, new Vector2(24, -24), new Vector2(286, 188));
        // The grid fills row by row, so the order of these calls is the layout. The spacers take
        // the first and third cells, which puts forward directly above back, with left and right
        // on either side of back.
        UIFactory.Spacer(pad, 90);
        hud.walkForward = Hold(pad, "WalkForwardBtn", new Vector2(90, 90), HudIcons.Arrow(270));
        UIFactory.Spacer(pad, 90);
        hud.walkLeft = Hold(pad, "WalkLeftBtn", new Vector2(90, 90), HudIcons.Arrow(180));
        hud.walkBack = Hold(pad, "WalkBackBtn", new Vector2(90, 90), HudIcons.Arrow(90));
        hud.walkRight = Hold(pad, "WalkRightBtn", new Vector2(90, 90), HudIcons.Arrow(0));
        // A click raises a flag, unlike the arrows, which are polled. FeedControls leaves the flag
        // alone; ClearHudInputs lowers it when the driver steps out and when the HUD is destroyed.
        var jump = SessionUI.Button(panel, "JumpBtn", "SessionJump", "Jump", new Vector2(150, 90), () => ThirdPersonController.HudJump = true, UIStyle.Positive);
        jump.Place(UIFactory.BottomRight, new Vector2(-24, -24), new Vector2(150, 90));

        var gestures = panel.GameObject.AddComponent<AnimationButtonsPanel>();
        var grid = UIFactory.Grid(panel, "AnimationButtonsPanel", new Vector2(120, 54), 4, 8);
        // Four columns and two rows need 504 by 116. The offset of 130 clears the jump button,
        // whose top is 24 + 90 = 114 above the edge.
        grid.Place(UIFactory.BottomRight, new Vector2(-24, -130), new Vector2(510, 116));
        (string key, string fallback)[] names =
        {
            ("SessionGestureBox", "Box"), ("SessionGestureHand", "Wave"), ("SessionGestureDance", "Dance"), ("SessionGestureSalam", "Greet"),
            ("SessionGestureSit", "Sit"), ("SessionGestureSit2", "Sit back"), ("SessionGestureUp1", "Stretch"), ("SessionGestureUp2", "Cheer"),
        };
        for (int i = 0; i < names.Length; i++)
        {
            // A copy for each pass, because lambdas share a for loop's variable: without it every
            // button would send 8. The index is the gesture number, so "Sit" sends 4, and
            // reordering the names changes which gesture a button plays.
            int b = i;
            var btn = SessionUI.Button(grid, "GestureBtn" + i, names[i].key, names[i].fallback, new Vector2(120, 54), () => gestures.AnimationButton(b), UIStyle.Secondary);
            btn.FontSize = 19;
        }
        // SwitchChracterAndCar shows this panel in exchange for the driving panel, so one of the
        // two is up at a time.
        panel.GameObject.SetActive(false);
    }

    /// <summary>The cockpit view's dashboard along the bottom of the screen.</summary>
    private static CockpitDash BuildCockpit(UICanvas canvas)
    {
        // Added to the canvas and not to the body, so the component stays active while the body is
        // switched off.
        var dash = canvas.GameObject.AddComponent<CockpitDash>();
        var body = UIFactory.Image(canvas, "CockpitDashboard", UIFactory.Bottom, Vector2.Zero, new Vector2(0, 220), new Color(0.07f, 0.07f, 0.08f, 0.97f), 0.12f);
        // Anchored along the whole lower edge, so the width comes from the canvas and the 0 in the
        // size adds nothing; the pivot at the bottom makes the 220 grow upwards.
        body.AnchorMin = new Vector2(0, 1); body.AnchorMax = new Vector2(1, 1); body.Pivot = new Vector2(0.5f, 1);
        dash.body = body.GameObject;
        body.NoMirror = true;
        // between the steering arrows on the left and the pedals on the right
        var row = UIFactory.Row(body, "CockpitRow", 0, 12, CrossAlign.Center);
        row.Justify = 0.5f;
        // The 300 keeps the instruments clear of the steering arrows, whose row ends at 24 + 270 =
        // 294.
        row.Padding = new UIPadding(300, 0, 400, 0);
        dash.speedDial = UIFactory.Add<UIDial>(row, "CockpitSpeed", Vector2.Zero, Vector2.Zero, new Vector2(156, 156));
        // This wheel goes to the dashboard and not to hud.steeringWheel, so FeedControls does not
        // read it as steering input.
        dash.wheel = UIFactory.Add<UISteeringWheel>(row, "CockpitWheel", Vector2.Zero, Vector2.Zero, new Vector2(230, 210));
        dash.rpmDial = UIFactory.Add<UIDial>(row, "CockpitRpm", Vector2.Zero, Vector2.Zero, new Vector2(156, 156));
        dash.rpmDial.RedZone = 0.2f;
        dash.speedText = UIFactory.Label(dash.speedDial, "CockpitSpeedText", "0", UIFactory.Center, new Vector2(0, 36), new Vector2(120, 44), 34);
        dash.speedText.Bold = true;
        var unit = UIFactory.Label(dash.speedDial, "CockpitSpeedUnit", LocalizationManager.Text("SpeedUnit", "km/h"), UIFactory.Center, new Vector2(0, 60), new Vector2(100, 20), 14);
        unit.PreShaped = true; unit.Color = UIStyle.TextMuted;
        dash.gearText = UIFactory.Label(dash.rpmDial, "CockpitGearText", "1", UIFactory.Center, new Vector2(0, 36), new Vector2(80, 44), 34);
        dash.gearText.Bold = true; dash.gearText.Color = UIStyle.Accent;
        // Starts hidden; the controller's ShowCockpit sets CockpitDash.Shown when the camera cycle
        // reaches or leaves the cockpit.
        body.GameObject.SetActive(false);
        return dash;
    }
}

/// <summary>Hearts for the hits left.</summary>
public sealed class HeartsDisplay : Component
{
    /// <summary>
    /// Filled by BuildTopLeft; until then the list is empty and Update has nothing to paint.
    /// </summary>
    [NotCopied] public List<UIImage> hearts = new();
    protected override void Update()
    {
        // Without a session the hearts show full health.
        int left = SessionController.instance?.PlayerHealth ?? GameConstants.MAX_NUMBER_OF_HITS;
        // Hearts with an index below the hits left are red and the rest grey: with 1 left, heart 0
        // is red and the others grey, and at 0 they are all grey.
        for (int i = 0; i < hearts.Count; i++) hearts[i].Color = i < left ? new Color(0.95f, 0.25f, 0.25f, 1) : new Color(0.3f, 0.3f, 0.34f, 0.7f);
    }
}

/// <summary>The get-out button says "Get in" while the player is on foot.</summary>
public sealed class ExitButtonCaption : Component
{
    [NotCopied] public UIButton? button;
    /// <summary>
    /// Starts as true so that the first Update with the player in the car counts as a change and
    /// writes the caption; after that it is written on a switch.
    /// </summary>
    [NotCopied] private bool _onFoot = true;
    protected override void Update()
    {
        // No controller counts as being in the car.
        bool onFoot = GamePlayUIController.instance?.isSpawnedCharacter ?? false;
        // With no button the method leaves before storing the state, so the change is still
        // pending when a button is assigned.
        if (button == null || onFoot == _onFoot) return;
        _onFoot = onFoot;
        button.Caption = onFoot ? SessionUI.T("SessionEnterCar", "Get in") : SessionUI.T("SessionExitCar", "Get out");
    }
}
