using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Garage.Customization;

/// <summary>
/// The way into the customisation pages from the home screen: a column of buttons at the showroom's side, one for
/// each page of the "Customize" and "Wheels" menus (as the pages register themselves), hidden while a page is open.
/// Also puts the customisation camera on the home screen.
/// </summary>
public sealed class CustomizeMenu : IHomeWidget
{
    public const string MENU_OBJECT = "CustomizeMenu";

    public void Mount(UICanvas canvas, GaragePanels garage)
    {
        canvas.GameObject.AddComponent<CustomizationCamera>().Attach(garage);
        var pages = garage.PagesIn("Customize").Concat(garage.PagesIn("Wheels")).ToList();
        // the garage's own menu page lists these pages behind the home screen's garage button
        if (pages.Count == 0 || garage.Find(MainGaragePanel.NAME) != null) return;
        var column = UIFactory.Column(canvas, MENU_OBJECT, spacing: 10);
        column.AnchorMin = new Vector2(0, 1); column.AnchorMax = new Vector2(0, 1); column.Pivot = new Vector2(0, 1);
        column.Position = new Vector2(24, -40);
        column.Size = new Vector2(280, 0);
        column.FitContent = true;
        foreach (var page in pages)
        {
            string name = page.Name;
            var b = UIFactory.Button(column, "Menu" + name, LocalizationManager.Text(page.TitleKey, page.TitleFallback), new Vector2(280, 60), () => garage.Open(name));
            b.CaptionPreShaped = true;
            b.NormalColor = UIStyle.Secondary; b.HoverColor = UIStyle.SecondaryHover;
        }
        garage.PageChanged += p => { if (!column.IsDestroyed) column.GameObject.SetActive(p == null); };
    }
}
