/*
 * Gives the host one builder for each scene name, and each builder creates its scene in code: a
 * camera, a canvas and the components that carry on from there. The boot and intermediate scenes
 * share LoadingScreen, while MenuCanvas supplies the menu backdrop. Titles copy
 * GameConstants.GameName while a scene is being built, so a language loaded later does not change
 * a label already made. The two small components at the end animate the loading bar and hide the
 * advertising banner.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;
using Korvanta.Game.Garage;
using Korvanta.Game.Services;
using Korvanta.Game.Session;

namespace Korvanta.Game.Foundation;

/// <summary>Every scene of the game, by name, in build order. Nothing else names a scene.</summary>
public static class GameScenes
{
    public static void Register(GameHost host)
    {
        var s = host.Scenes;
        s.Register(GameConstants.LOADING_HOME_SCENE_NAME, BuildBoot);
        s.Register(GameConstants.SELECTLANGUAGE_SCENE_NAME, BuildSelectLanguage);
        s.Register(GameConstants.HOME_SCENE_NAME, HomeScene.Build);
        s.Register(GameConstants.LOADING_MID_SCENE_NAME, BuildIntermediate);
        // The deconstructed variables are new on each pass, so every lambda keeps its own scene,
        // key and title. An entry added to LevelData.Maps is registered here without further
        // changes.
        foreach (var (scene, key, title) in LevelData.Maps)
            s.Register(scene, () => MapScene.Build(scene, key, title));
    }

    // --- shared pieces -----------------------------------------------------------------------------

    /// <summary>A full-window backdrop of dunes at dusk behind the menus.</summary>
    public static UICanvas MenuCanvas(string name)
    {
        var canvas = UIFactory.Canvas(name);
        var bg = UIFactory.Panel(canvas, "Backdrop", Color.White, 0);
        bg.Texture = Backdrops.Dunes();
        // The panel covers the whole window, so it must let pointer input through to whatever lies
        // behind it.
        bg.BlocksInput = false;
        return canvas;
    }

    /// <summary>
    /// Offsets grow downward: items anchored at the top use a positive y, those at the bottom a
    /// negative one. The box height follows the font, 96 × 1.3 = 124.8, but the width stays 1000
    /// however long the text is.
    /// </summary>
    public static UILabel Title(Component parent, string text, float y, float size = 96)
    {
        var l = UIFactory.Label(parent, "GameTitle", text, UIFactory.Top, new Vector2(0, y), new Vector2(1000, size * 1.3f), size);
        l.Bold = true;
        l.Color = new Color(1f, 0.93f, 0.78f, 1f);
        return l;
    }

    private static void VersionLabel(Component parent)
    {
        // The text starts empty and is left to the SetVersionGame component added below.
        var v = UIFactory.Label(parent, "VersionLabel", "", UIFactory.BottomRight, new Vector2(-16, -10), new Vector2(200, 30), 18, TextAlign.Right);
        v.Color = UIStyle.Text.WithAlpha(0.7f);
        v.AddComponent<SetVersionGame>();
    }

    /// <summary>
    /// The key is passed on only as the label's name, so that name is where TextTranslator can find
    /// it. Renaming the label would lose its translation; the fallback is its initial text.
    /// </summary>
    private static UILabel Translated(Component parent, string key, string fallback, Vector2 anchor, Vector2 pos, Vector2 size, float font)
    {
        var l = UIFactory.Label(parent, key, fallback, anchor, pos, size, font);
        l.AddComponent<TextTranslator>();
        return l;
    }

    private static void LoadingScreen(UICanvas canvas)
    {
        var picture = UIFactory.Panel(canvas, "LoadingPicture", Color.White, 0);
        picture.BlocksInput = false;
        picture.Texture = Backdrops.Dunes();
        var li = picture.AddComponent<LoadingImage>();
        li.englishSprite = li.arabicSprite = Backdrops.Dunes();
        Title(canvas, GameConstants.GameName, 150);
        Translated(canvas, "LoadingText", "Loading…", UIFactory.Bottom, new Vector2(0, -110), new Vector2(600, 50), 32);
        // Despite its name, spinner is the fixed track of the bar, 420 wide. LoadingBarFill stops
        // at the same number, so both must change together.
        var spinner = UIFactory.Add<UIImage>(canvas, "LoadingBar", UIFactory.Bottom, new Vector2(0, -70), new Vector2(420, 10));
        spinner.Color = UIStyle.Track; spinner.Roundness = 1;
        // Anchored to the left edge with zero width, so it grows to the right inside the track.
        var fill = UIFactory.Add<UIImage>(spinner, "LoadingFill", UIFactory.Left, Vector2.Zero, new Vector2(0, 10));
        fill.Color = UIStyle.Accent; fill.Roundness = 1;
        fill.AddComponent<LoadingBarFill>();
        VersionLabel(canvas);
    }

    // --- boot -----------------------------------------------------------------------------------

    private static void BuildBoot()
    {
        var ads = new GameObject("AdsManager");
        ads.AddComponent<AdsManager>();
        var analytics = new GameObject("AnalyticsManager");
        analytics.AddComponent<AnalyticsManager>();
        // Keeps the analytics object alive when the boot scene is left.
        GameObject.DontDestroyOnLoad(analytics);
        new GameObject("PushServiceController").AddComponent<PushServiceController>();

        var services = new GameObject("GameInstanceData");
        // Deactivated before GameInstanceData is added, so the component joins an inactive object.
        // The loader receives the reference below and can activate it later.
        services.SetActive(false);
        services.AddComponent<GameInstanceData>();

        var loader = new GameObject("loadingScene");
        loader.AddComponent<loadingScene>().gameInstanceData = services;
        // the boot loader hides the banner when it is left
        loader.AddComponent<HideBannerOnLeave>();

        var camera = new GameObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.05f, 0.06f, 0.1f, 1);
        LoadingScreen(UIFactory.Canvas("BootCanvas"));
    }

    // --- first-launch language choice -----------------------------------------------------------------

    private static void BuildSelectLanguage()
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>().Clear = CameraClear.SolidColor;
        var canvas = MenuCanvas("SelectLanguageCanvas");
        Title(canvas, GameConstants.GameName, 40, 88);
        // one line in four languages, read left to right: only the Arabic words are shaped, in place
        var prompt = UIFactory.Label(canvas, "ChooseLanguagePrompt",
            "Choose your language  •  " + Korvanta.Engine.Text.ArabicShaper.Shape("اختر لغتك") + "  •  Выберите язык  •  Dilinizi seçin",
            UIFactory.Top, new Vector2(0, 170), new Vector2(1200, 50), 30);
        // Marks the line as already shaped, so the label does not shape the Arabic part again.
        prompt.PreShaped = true;
        prompt.Color = new Color(1f, 0.95f, 0.85f, 1f);

        // Must exist before the table below, which binds its methods as click handlers.
        var chooser = canvas.GameObject.AddComponent<SelectLabguage>();
        var names = new (string obj, string label, string hint, Action click)[]
        {
            ("ArabicBtn", "العربية", "اختر هذه اللغة", chooser.ArabicBtn),
            ("EnglishBtn", "English", "Play in English", chooser.EnglishBtn),
            ("RussianBtn", "Русский", "Играть на русском", chooser.RussianBtn),
            ("TurkishBtn", "Türkçe", "Türkçe oyna", chooser.TurkishBtn),
        };
        for (int i = 0; i < names.Length; i++)
        {
            var (obj, label, hint, click) = names[i];
            // Centres four buttons at -435, -145, 145 and 435. They are 260 wide, which leaves
            // gaps of 30. The 1.5 is half of the last index, so a fifth language would need 2.
            float x = (i - 1.5f) * 290;
            // The button's own text is empty because the name and hint are separate labels, placed
            // at -18 and 34 so that their boxes do not overlap.
            var b = UIFactory.Button(canvas, obj, "", UIFactory.Center, new Vector2(x, 70), new Vector2(260, 150), click);
            b.Roundness = 0.25f;
            var big = UIFactory.Label(b, obj + "Name", label, UIFactory.Center, new Vector2(0, -18), new Vector2(240, 60), 40);
            big.Bold = true;
            var small = UIFactory.Label(b, obj + "Hint", hint, UIFactory.Center, new Vector2(0, 34), new Vector2(240, 36), 20);
            small.Color = UIStyle.Text.WithAlpha(0.85f);
        }
        VersionLabel(canvas);
    }

    // --- intermediate loading -------------------------------------------------------------------------

    private static void BuildIntermediate()
    {
        var camera = new GameObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.05f, 0.06f, 0.1f, 1);
        var canvas = UIFactory.Canvas("LoadingIntermediateCanvas");
        LoadingScreen(canvas);
        // The builder itself starts no loading; what happens next is left to this component.
        new GameObject("LoadingIntermediate").AddComponent<LoadingIntermediate>();
    }
}

/// <summary>Fills the loading bar over a second or two so the loading screen shows life.</summary>
public sealed class LoadingBarFill : Component
{
    protected override void Update()
    {
        // Grows by 420 / 1.5 = 280 units a second, so the bar is full after 1.5 seconds and stays
        // there, whatever the real progress. Unscaled time keeps it moving when game time is
        // slowed or paused.
        if (GetComponent<UIImage>() is { } img)
            img.Size = new Vector2(MathF.Min(420, img.Size.X + 420 * Host.Time.UnscaledDeltaTime / 1.5f), img.Size.Y);
    }
}

/// <summary>Hides the banner when its scene is left.</summary>
public sealed class HideBannerOnLeave : Component
{
    /// <summary>
    /// Does nothing when no ads manager exists.
    /// </summary>
    protected override void OnDisable() => AdsManager.instance?.HideBanner();
}
