using Korvanta.Engine;

namespace Korvanta.Game.Foundation;

/// <summary>
/// The game's data files under <c>content/</c> next to the executable, found by resource path
/// (for example "translations/English" finds content/translations/English.xml).
/// </summary>
public static class GameResources
{
    private static string? _root;

    /// <summary>Folder holding the game's content; found next to the executable, or set by tests.</summary>
    public static string ContentRoot
    {
        get => _root ??= FindContentRoot();
        set => _root = value;
    }

    private static string FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        // running from a source checkout (tests): walk up to the solution and use the game's content folder
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Korvanta.Game", "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }

    private static readonly string[] Extensions = { "", ".xml", ".json", ".txt" };

    /// <summary>Full path of a resource, or null when it does not exist. Paths that would leave the content folder are refused.</summary>
    public static string? Resolve(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) return null;
        var root = Path.GetFullPath(ContentRoot);
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, resourcePath + ext));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The text of a resource, or null (logged) when it is missing or unreadable.</summary>
    public static string? LoadText(string resourcePath)
    {
        var path = Resolve(resourcePath);
        if (path == null) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) { Log.Error($"cannot read resource {resourcePath}: {e.Message}"); return null; }
    }
}
