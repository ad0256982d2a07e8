using System.Numerics;
using System.Reflection;
using Korvanta.Engine;
using Korvanta.Engine.UI;

namespace Korvanta.Game.Foundation;

/// <summary>Pieces the game's screens share: the question card over a dimmed screen, and finding the game's plug-ins.</summary>
public static class GameUI
{
    /// <summary>
    /// A dimmed screen with a card in its middle, holding a column for the contents. A modal card (a question the player
    /// answers) comes in front of everything on its canvas and keeps overlays such as ads away while it is shown.
    /// </summary>
    public static (UIImage root, UIStack content) Card(Component parent, string name, Vector2 size, float spacing = 16, CrossAlign align = CrossAlign.Stretch, bool modal = true, float dim = 0.55f)
    {
        var root = UIFactory.Panel(parent, name, new Color(0, 0, 0, dim), 0);
        if (modal) root.GameObject.AddComponent<UIModal>();
        var card = UIFactory.Image(root, name + "Card", UIFactory.Center, Vector2.Zero, size, UIStyle.Panel, 0.05f);
        card.BlocksInput = true;
        var content = UIFactory.Column(card, name + "Content", spacing: spacing, padding: UIStyle.Padding, align: align);
        return (root, content);
    }

    /// <summary>A bold title line for a card or page.</summary>
    public static UILabel Title(UIStack column, string name, string key, string fallback, float width = 0)
    {
        var title = UIFactory.Label(column, name, LocalizationManager.Text(key, fallback), new Vector2(width, 56), UIStyle.TitleSize);
        title.Bold = true; title.PreShaped = true;
        return title;
    }

    /// <summary>
    /// One instance of every class of the game that implements <typeparamref name="T"/> and has a public constructor without
    /// arguments, in name order: how pages, HUD panels and home-screen prompts are found without a list to edit.
    /// </summary>
    public static IEnumerable<T> Instances<T>() where T : class
    {
        foreach (var t in typeof(GameUI).Assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (t.IsAbstract || t.IsInterface || !typeof(T).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            T? made = null;
            try { made = (T)Activator.CreateInstance(t)!; }
            catch (TargetInvocationException e) { Log.Error($"{t.Name} could not be made: {e.InnerException?.Message}"); }
            if (made != null) yield return made;
        }
    }
}
