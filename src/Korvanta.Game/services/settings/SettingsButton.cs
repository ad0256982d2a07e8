using System.Numerics;
using Korvanta.Engine.UI;
using Korvanta.Game.Garage;

namespace Korvanta.Game.Services;

/// <summary>The home screen's way to the settings page: a gear in the bottom corner, away from the garage's own buttons.</summary>
public sealed class SettingsButtonWidget : IHomeWidget
{
    public void Mount(UICanvas canvas, GaragePanels garage)
    {
        if (UISystem.For(garage.Host).Find<UIButton>("SettingsBtn") != null) return;   // the home screen has its own
        var b = UIFactory.Button(canvas, "SettingsBtn", "⚙", UIFactory.BottomLeft, new Vector2(24, -24), new Vector2(UIStyle.IconButtonSize, UIStyle.IconButtonSize), () => garage.Open("SettingsPanel"), UIStyle.HeadingSize);
        b.Pivot = new Vector2(0, 1);
        b.NormalColor = UIStyle.Secondary; b.HoverColor = UIStyle.SecondaryHover;
    }
}
