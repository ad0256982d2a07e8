using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Garage;

/// <summary>Every yes/no question of the game: what happens on yes, on no, and which texts the panel shows.</summary>
public interface ConfirmationDialogInterface
{
    void onYesClicked();
    void onNoClicked();
    void setTexts(UILabel messageText, UILabel positiveButtonText, UILabel negativeButtonText);
}

/// <summary>A question whose yes cannot be undone (erasing progress): its yes button is shown in the warning red.</summary>
public interface IDestructiveDialog { }

/// <summary>The scene's shared yes/no dialog. It holds at most one dialog; a second one replaces the first.</summary>
public sealed class ConfirmationPanel : Component
{
    public static ConfirmationPanel? instance;
    public UILabel? messageText, positiveButtonText, negativeButtonText;
    public UIButton? yesButton;
    [NotCopied] private Color _yesNormal, _yesHover;
    public ConfirmationDialogInterface? confirmationDialogInterface;
    [NotCopied] private bool _answering;

    /// <summary>Builds the panel (hidden) on a canvas: a dimmed backdrop, a box with the message and the two buttons.</summary>
    public static ConfirmationPanel Build(UICanvas canvas)
    {
        var root = UIFactory.Panel(canvas, "ConfirmationPanel", new Color(0, 0, 0, 0.55f), 0);
        root.GameObject.SetActive(false); // built hidden: it shows only with a dialog
        var box = UIFactory.Image(root, "ConfirmationBox", UIFactory.Center, Vector2.Zero, new Vector2(640, 300), new Color(0.11f, 0.12f, 0.16f, 0.98f), 0.08f);
        box.BlocksInput = true;
        box.OutlineColor = UIStyle.Accent; box.OutlineWidth = 2;
        root.GameObject.AddComponent<UIModal>();
        var panel = root.GameObject.AddComponent<ConfirmationPanel>();
        panel.messageText = UIFactory.Label(box, "ConfirmationMessage", "", UIFactory.Top, new Vector2(0, 30), new Vector2(580, 140), 28);
        panel.messageText.Wrap = true; panel.messageText.PreShaped = true;
        var yes = UIFactory.Button(box, "YesBtn", "", UIFactory.Bottom, new Vector2(-130, -30), new Vector2(220, 70), panel.OnYesClicked);
        panel.yesButton = yes; panel._yesNormal = yes.NormalColor; panel._yesHover = yes.HoverColor;
        var no = UIFactory.Button(box, "NoBtn", "", UIFactory.Bottom, new Vector2(130, -30), new Vector2(220, 70), panel.OnNoClicked);
        no.NormalColor = new Color(0.28f, 0.30f, 0.36f, 1f); no.HoverColor = new Color(0.36f, 0.38f, 0.45f, 1f);
        // the back key answers no: the safe answer, and nothing under the question reacts to it
        no.AddComponent<BackButtonScript>();
        panel.positiveButtonText = UIFactory.Label(yes, "YesText", "", UIFactory.Center, Vector2.Zero, new Vector2(210, 60), 26);
        panel.negativeButtonText = UIFactory.Label(no, "NoText", "", UIFactory.Center, Vector2.Zero, new Vector2(210, 60), 26);
        panel.positiveButtonText.PreShaped = panel.negativeButtonText.PreShaped = true;
        // a panel of a scene that is gone is no place for a question
        if (instance == null || instance.IsDestroyed) instance = panel;
        return panel;
    }

    public void initializePanel(ConfirmationDialogInterface dialog)
    {
        instance = this;
        confirmationDialogInterface = dialog;
    }

    /// <summary>Stores the dialog and shows the panel.</summary>
    public void Show(ConfirmationDialogInterface dialog)
    {
        initializePanel(dialog);
        if (GameObject.ActiveSelf) ApplyTexts();
        else GameObject.SetActive(true);
    }

    protected override void OnEnable() => ApplyTexts();

    private void ApplyTexts()
    {
        if (yesButton != null)
        {
            bool destructive = confirmationDialogInterface is IDestructiveDialog;
            yesButton.NormalColor = destructive ? UIStyle.Danger : _yesNormal;
            yesButton.HoverColor = destructive ? new Color(0.88f, 0.28f, 0.25f, 1) : _yesHover;
        }
        if (confirmationDialogInterface != null && messageText != null && positiveButtonText != null && negativeButtonText != null)
            confirmationDialogInterface.setTexts(messageText, positiveButtonText, negativeButtonText);
        else if (confirmationDialogInterface == null) Log.Error("Error, confirmationDialogInterface is not set");
    }

    protected override void OnDisable()
    {
        if (!_answering) confirmationDialogInterface = null;
    }

    public void OnYesClicked() => Answer(d => d.onYesClicked());
    public void OnNoClicked() => Answer(d => d.onNoClicked());

    private void Answer(Action<ConfirmationDialogInterface> act)
    {
        var d = confirmationDialogInterface;
        _answering = true;
        try { if (d != null) act(d); }
        catch (Exception e) { Log.Error($"dialog answer failed: {e}"); }
        finally { _answering = false; }
        // the answer may have opened a new dialog on this panel: keep that one open
        if (confirmationDialogInterface != d) return;
        confirmationDialogInterface = null;
        GameObject.SetActive(false);
    }

    /// <summary>Sets the texts of a dialog from language keys with their fallbacks.</summary>
    public static void SetKeyedTexts(UILabel message, UILabel yes, UILabel no, string messageKey, string messageFallback)
    {
        message.Text = LocalizationManager.Text(messageKey, messageFallback);
        yes.Text = LocalizationManager.Text("YesButtonTitle", "Yes");
        no.Text = LocalizationManager.Text("NoButtonTitle", "No");
    }
}
