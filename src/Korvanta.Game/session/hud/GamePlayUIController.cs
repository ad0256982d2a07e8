using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Characters;
using Korvanta.Engine.UI;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Session;

/// <summary>
/// The driving HUD's controller: the on-screen pedals, handbrake, steering (arrows or wheel, as the settings say),
/// nitrous, the camera cycle, slow motion, the reset, the music panel, getting out of the car and back in, and the extra
/// buttons that hide themselves five seconds after the drive starts. Every control works with a mouse click or hold; the
/// keyboard keeps working beside them (arrows or WASD, Space, Left Shift, C; R resets, T slow motion, F gets out and in,
/// Esc pauses).
/// </summary>
public sealed class GamePlayUIController : Component
{
    public static GamePlayUIController? instance;

    public float nitrosFieldOfView = 70f;
    public float originalMaxFieldOfView = 65f;
    public int indexCamera;
    public bool isNotSlowMove = true;
    public bool isSpawnedCharacter;
    public float panelsAutoHideSeconds = 5f;

    [NotCopied] public VehicleCamera? chaseCamera;
    [NotCopied] public GameObject? chaseCameraRig;
    [NotCopied] public ThirdPersonCamera? characterCamera;
    [NotCopied] public UIBar? nosSlider;
    [NotCopied] public GameObject? panelButtons, CarControllerPanel, CharacterControllerPanel, scoresPanel, camearViewButtonObj;
    /// <summary>The music panel (the music player's list); the music button opens and closes it. May be absent.</summary>
    [NotCopied] public GameObject? ShelatPanel;
    [NotCopied] public GameObject? bikeCharacterObj;
    [NotCopied] public UIHoldButton? gasPedal, brakePedal, handbrakeButton, steerLeft, steerRight;
    [NotCopied] public UISteeringWheel? steeringWheel;
    [NotCopied] public UIHoldButton? walkForward, walkBack, walkLeft, walkRight;
    [NotCopied] public UILabel? messageText;
    [NotCopied] public PausePanel? pausePanel;
    [NotCopied] public SaveMePanel? saveMePanel;
    [NotCopied] public GameOverPanel? gameOverPanel;
    [NotCopied] public Garage.ConfirmationPanel? confirmationPanel;
    [NotCopied] public UIButton? slowMotionButton, musicButton, exitEnterButton;

    [NotCopied] private TimerHandle? _hidePanels, _nitroCheck, _message;
    [NotCopied] private bool _firstFrameDone;

    private VehicleController? Car => CarData.instance?.currentCarController is { IsDestroyed: false } c ? c : null;

    protected override void Awake() => instance = this;

    /// <summary>The HUD switched off takes the walking figure's camera with it.</summary>
    protected override void OnDisable()
    {
        if (characterCamera is { IsDestroyed: false } cam && !cam.GameObject.IsDestroyed) cam.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        ClearHudInputs();
        SessionTime.SlowMotionChanged -= OnSlowMotionChanged;
    }

    protected override void Start()
    {
        // 1. the extra buttons show for five seconds, unless the player opens them first
        panelButtons?.SetActive(true);
        _hidePanels = Invoke(() => panelButtons?.SetActive(false), panelsAutoHideSeconds);
        Host.Time.TimeScale = 1;
        var car = Car;
        if (nosSlider != null) nosSlider.Fill = (car?.NitrousAmount ?? 0) / 100f;
        chaseCamera ??= Korvanta.Engine.Rendering.Camera.Main?.GameObject.GetComponent<VehicleCamera>();
        if (chaseCamera != null)
        {
            originalMaxFieldOfView = chaseCamera.WidestFieldOfView;
            // the HUD owns the camera key, so the cycle and the cockpit view stay in step and nothing moves while frozen
            chaseCamera.ReadCameraKey = false;
            chaseCameraRig ??= chaseCamera.GameObject;
        }
        bikeCharacterObj = CarData.instance?.currentCarParametersInitializer?.bikeCharcter;
        SessionTime.SlowMotionChanged += OnSlowMotionChanged;
        OnSlowMotionChanged(SessionTime.SlowMotion);
        // the music slot's own track list is the music panel; its buttons open it, so the HUD's is not needed then
        ShelatPanel ??= Korvanta.Game.Session.ShelatPanel.instance?.GameObject;
        if (musicButton != null) musicButton.GameObject.SetActive(ShelatPanel != null && Korvanta.Game.Session.ShelatPanel.instance == null);
        CharacterControllerPanel?.SetActive(false);
    }

    protected override void Update()
    {
        // whatever brought the drive back to full speed (a panel closing, the music list) also ended slow motion
        if (Host.Time.TimeScale == 1f && SessionTime.SlowMotion) SessionTime.EndSlowMotion();
        var input = Host.Input;
        if (input.BackKeyDown) OnBackKey();
        bool frozen = Host.Time.TimeScale == 0 || PausePanel.isPausedNow;
        if (!frozen)
        {
            if (input.GetKeyDown(Key.C) && !isSpawnedCharacter) CameraView();
            if (input.GetKeyDown(Key.R) && !isSpawnedCharacter) ResetCar();
            if (input.GetKeyDown(Key.F)) ExitEnterCarButton();
        }
        if (input.GetKeyDown(Key.T)) SlowMovePlayerButton();
        FeedControls(frozen);
        var car = Car;
        if (nosSlider != null && car != null) nosSlider.Fill = car.NitrousAmount < 6 ? 0 : car.NitrousAmount / 100f;
    }

    private void OnBackKey()
    {
        if (confirmationPanel is { GameObject.ActiveSelf: true }) { confirmationPanel.OnNoClicked(); return; }
        if (SessionController.instance is { gameHasEnded: true }) return; // the save-me and results panels have their own buttons
        if (ShelatPanel is { ActiveSelf: true }) { OpenShelstPanel(); return; }
        if (pausePanel == null) return;
        pausePanel.GameObject.SetActive(!pausePanel.GameObject.ActiveSelf);
    }

    /// <summary>The on-screen controls into the car and the walking figure (nothing reaches them while frozen).</summary>
    private void FeedControls(bool frozen)
    {
        if (frozen || isSpawnedCharacter)
        {
            VehicleController.HudGas = VehicleController.HudBrake = VehicleController.HudHandbrake = VehicleController.HudSteer = 0;
            VehicleController.SteeringWheelInput = 0;
        }
        else
        {
            VehicleController.HudGas = gasPedal?.IsHeld == true ? 1 : 0;
            VehicleController.HudBrake = brakePedal?.IsHeld == true ? 1 : 0;
            VehicleController.HudHandbrake = handbrakeButton?.IsHeld == true ? 1 : 0;
            VehicleController.HudSteer = (steerRight?.IsHeld == true ? 1 : 0) - (steerLeft?.IsHeld == true ? 1 : 0);
            VehicleController.SteeringWheelInput = steeringWheel?.Value ?? 0;
        }
        if (frozen || !isSpawnedCharacter) ThirdPersonController.HudMove = Vector2.Zero;
        else ThirdPersonController.HudMove = new Vector2((walkRight?.IsHeld == true ? 1 : 0) - (walkLeft?.IsHeld == true ? 1 : 0),
            (walkForward?.IsHeld == true ? 1 : 0) - (walkBack?.IsHeld == true ? 1 : 0));
    }

    private static void ClearHudInputs()
    {
        VehicleController.HudGas = VehicleController.HudBrake = VehicleController.HudHandbrake = VehicleController.HudSteer = 0;
        VehicleController.SteeringWheelInput = 0;
        ThirdPersonController.HudMove = Vector2.Zero;
        ThirdPersonController.HudJump = false;
    }

    // --- buttons ------------------------------------------------------------------------------------------

    /// <summary>Nitrous while the throttle is open: the view widens and the bottle burns until it is nearly empty.</summary>
    public void Nos()
    {
        var car = Car;
        if (car == null || isSpawnedCharacter || car.GasInput <= 0 && VehicleController.HudGas <= 0) return;
        if (chaseCamera != null) chaseCamera.WidestFieldOfView = nitrosFieldOfView;
        car.NitrousPressed = true;
        _nitroCheck?.Cancel();
        ReleaseNitroWhenEmpty();
        if (car.NitrousPressed) _nitroCheck = InvokeRepeating(ReleaseNitroWhenEmpty, 0.5f, 0.5f);
    }

    private void ReleaseNitroWhenEmpty()
    {
        var car = Car;
        if (car != null && car.NitrousAmount > 5) return;
        if (car != null) car.NitrousPressed = false;
        if (chaseCamera != null) chaseCamera.WidestFieldOfView = originalMaxFieldOfView;
        _nitroCheck?.Cancel();
    }

    /// <summary>Next camera; the fifth press from the start is the cockpit. Nothing while the drive is frozen.</summary>
    public void CameraView()
    {
        if (Host.Time.TimeScale == 0 || isSpawnedCharacter) return;
        ShowCockpit(false);
        indexCamera += 1;
        chaseCamera?.NextMode();
        if (indexCamera == 6) indexCamera = 0;
        if (indexCamera == 5) ShowCockpit(true);
    }

    private void ShowCockpit(bool on)
    {
        // from the driver's eye the modelled interior is only a dark block in front of the camera: the cockpit view draws
        // its dashboard, gauges and wheel on the HUD instead, with the outer body hidden
        var init = CarData.instance?.currentCarParametersInitializer;
        init?.interialTransform?.SetActive(false);
        init?.fullBody?.SetActive(!on);
        CockpitDash.Shown = on;
    }

    public void SlowMovePlayerButton() => SessionTime.ToggleSlowMotion(Host);

    private void OnSlowMotionChanged(bool slow)
    {
        isNotSlowMove = !slow;
        if (slowMotionButton != null) slowMotionButton.NormalColor = slow ? UIStyle.Accent : UIStyle.Secondary;
    }

    /// <summary>Puts the car back on one of the map's start points (the jump is not counted as distance).</summary>
    public void ResetCar()
    {
        if (isSpawnedCharacter || SessionController.instance is { gameHasEnded: true }) return;
        CarData.instance?.ResetCarPlayerToStartPoint();
        ScoresPanel.instance?.ForgetPosition();
    }

    /// <summary>Opens or closes the music panel; its own visibility is its state, not the game's speed.</summary>
    public void OpenShelstPanel()
    {
        if (ShelatPanel == null) return;
        var list = ShelatPanel.GetComponent<Korvanta.Game.Session.ShelatPanel>();
        if (ShelatPanel.ActiveSelf)
        {
            if (list != null) list.Hide(); else ShelatPanel.SetActive(false);
            SessionTime.Resume(Host);
        }
        else
        {
            if (PausePanel.isPausedNow || SessionController.instance is { gameHasEnded: true }) return;
            if (list != null) list.Show(); else ShelatPanel.SetActive(true);
            SessionTime.Freeze(Host);
        }
    }

    public void ShowPanelsButton()
    {
        _hidePanels?.Cancel();
        if (panelButtons != null) panelButtons.SetActive(!panelButtons.ActiveSelf);
    }

    public void ExitEnterCarButton() => SwitchChracterAndCar();

    /// <summary>Shows a short message over the HUD (a refusal, a tyre burst).</summary>
    public void ShowMessage(string text, float seconds = 2.5f)
    {
        if (messageText == null) return;
        messageText.Text = text;
        messageText.GameObject.SetActive(true);
        _message?.Cancel();
        _message = Host.Timers.After(seconds, () => { if (messageText is { IsDestroyed: false }) messageText.GameObject.SetActive(false); }, realTime: true, owner: this);
    }

    // --- getting out and back in -----------------------------------------------------------------------------

    /// <summary>
    /// Out of the car onto the ground beside it, or back in. Refused (with a word to the player) while the car is in the
    /// air, frozen or after game over.
    /// </summary>
    public void SwitchChracterAndCar()
    {
        var data = CarData.instance;
        var init = data?.currentCarParametersInitializer;
        var character = CharacterData.instance?.currenCharacter;
        if (init == null || character == null || character.IsDestroyed) { ShowMessage(SessionUI.T("SessionNoDriver", "There is no driver to step out")); return; }
        if (Host.Time.TimeScale == 0 || SessionController.instance is { gameHasEnded: true }) return;
        if (init.checkGround is { } probe && !probe.IsGrounded()) { ShowMessage(SessionUI.T("SessionCannotExitInAir", "Land first: you can't get out in the air")); return; }
        var anchor = init.characterRefernce ?? init.Transform;
        if (!isSpawnedCharacter)
        {
            if (Car is { } car && car.Speed > 12f) { ShowMessage(SessionUI.T("SessionStopToExit", "Stop the car to get out")); return; }
            character.SetActive(true);
            isSpawnedCharacter = true;
            CarControllerPanel?.SetActive(false);
            CharacterControllerPanel?.SetActive(true);
            scoresPanel?.SetActive(false);
            camearViewButtonObj?.SetActive(false);
            ShowCockpit(false);
            chaseCameraRig?.SetActive(false);
            bikeCharacterObj?.SetActive(false);
            ClearHudInputs();
            if (Car is { } c) c.CanControl = false;
            PlaceBeside(character, anchor, init.Transform);
            var walker = character.GetComponent<ThirdPersonController>() ?? character.AddComponent<ThirdPersonController>();
            walker.Enabled = true;
            if (character.GetComponent<OnFootWalkCycle>() == null) character.AddComponent<OnFootWalkCycle>();
            if (characterCamera != null) { characterCamera.SetTarget(character.Transform); characterCamera.MakeCurrent(); }
            if (ScoresPanel.instance is { } scores) scores.ActiveDriftText = false;
            CharacterOnFoot.Current = character;
        }
        else
        {
            isSpawnedCharacter = false;
            CarControllerPanel?.SetActive(true);
            CharacterControllerPanel?.SetActive(false);
            scoresPanel?.SetActive(true);
            camearViewButtonObj?.SetActive(true);
            characterCamera?.GameObject.SetActive(false);
            chaseCameraRig?.SetActive(true);
            chaseCamera?.MakeCurrent();
            indexCamera = 0;
            if (chaseCamera != null) chaseCamera.Mode = 0;
            character.SetActive(false);
            bikeCharacterObj?.SetActive(true);
            if (Car is { } c) c.CanControl = true;
            if (ScoresPanel.instance is { } s) s.ActiveDriftText = true;
            character.Transform.Position = anchor.Position;
            CharacterOnFoot.Current = null;
        }
    }

    /// <summary>The driver steps out on the driver's side, on the ground.</summary>
    private static void PlaceBeside(GameObject character, Transform anchor, Transform car)
    {
        var side = Vector3.Transform(-Vector3.UnitX, car.Rotation);
        var p = anchor.Position + side * 1.6f;
        if (Korvanta.Engine.Physics.PhysicsWorld.For(character.Host).Raycast(p + Vector3.UnitY * 3f, -Vector3.UnitY, 10f, out var hit)) p.Y = hit.Point.Y;
        var walker = character.GetComponent<ThirdPersonController>();
        var rot = car.Rotation;
        if (walker != null) walker.Teleport(p, rot);
        else { character.Transform.Position = p; character.Transform.Rotation = rot; }
    }
}

/// <summary>Which figure the local player walks (the fall check and the gestures look here).</summary>
public static class CharacterOnFoot
{
    public static GameObject? Current;
}
