namespace Korvanta.Engine.UI;

/// <summary>
/// Marks a dialog the player must answer (a yes/no question, a purchase). While one is shown, nothing else may cover it:
/// overlays such as advertising wait for <see cref="UISystem.ModalShown"/> to clear.
/// </summary>
public sealed class UIModal : Component
{
    [NotCopied] private bool _counted;

    protected override void OnEnable()
    {
        // a question comes in front of whatever its canvas shows
        GameObject.SetAsLastSibling();
        if (_counted) return;
        _counted = true;
        UISystem.For(Host).ModalCount++;
    }

    protected override void OnDisable() => Uncount();
    protected override void OnDestroy() => Uncount();

    private void Uncount()
    {
        if (!_counted) return;
        _counted = false;
        UISystem.For(Host).ModalCount--;
    }
}
