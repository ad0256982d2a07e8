using Korvanta.Engine;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>
/// The drive's clock: normal speed, slow motion (0.3), the game-over moment (0.1) and frozen while an overlay is open.
/// Slow motion is one state with one flag: whatever brings the game back to full speed (closing a panel, the music
/// button) also ends slow motion, so drift and near-miss scoring never stay switched off at full speed.
/// </summary>
public static class SessionTime
{
    /// <summary>Raised when slow motion starts or ends (the HUD lights its button).</summary>
    public static event Action<bool>? SlowMotionChanged;

    public static bool SlowMotion => !SessionController.isNotSlowMove;

    /// <summary>
    /// Slow motion on or off (the HUD's button). Refused while the drive is frozen or in its game-over moment.
    /// Returns whether it changed.
    /// </summary>
    public static bool ToggleSlowMotion(GameHost host)
    {
        if (PausePanel.isPausedNow || SessionController.instance is { gameHasEnded: true } || host.Time.TimeScale == 0) return false;
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_SlowTime);
        bool on = !SlowMotion;
        host.Time.TimeScale = on ? GameConstants.SLOW_BUTTON_VALUE : 1f;
        SetSlowFlag(!on);
        return true;
    }

    /// <summary>Back to full speed after an overlay: the pause flag cleared and slow motion over.</summary>
    public static void Resume(GameHost host)
    {
        PausePanel.isPausedNow = false;
        host.Time.TimeScale = 1f;
        EndSlowMotion();
    }

    /// <summary>True while the world may not stop for an overlay (an online room goes on for the others; set by the room service).</summary>
    public static Func<bool> KeepsRunning = () => false;

    /// <summary>Freezes the drive behind an overlay; in an online room only the player's controls and scoring stop.</summary>
    public static void Freeze(GameHost host)
    {
        PausePanel.isPausedNow = true;
        if (KeepsRunning()) return;
        host.Time.TimeScale = 0f;
    }

    public static void EndSlowMotion()
    {
        if (SessionController.isNotSlowMove) return;
        SetSlowFlag(true);
    }

    private static void SetSlowFlag(bool notSlow)
    {
        SessionController.isNotSlowMove = notSlow;
        SlowMotionChanged?.Invoke(!notSlow);
    }
}
