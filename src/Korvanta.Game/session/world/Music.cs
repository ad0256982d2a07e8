using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Audio;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>
/// Plays the drive's music: a random track of the language's list to start, one after another after that; the HUD's
/// next button and the track panel choose. Its source carries the tag "Music" and follows the music volume.
/// </summary>
public sealed class MusicShelytManger : Component
{
    public static MusicShelytManger? instance { get; private set; }

    [NotCopied] public AudioSource? audioSource;
    [NotCopied] public List<Lazy<AudioClip>> shely = new();
    public int lengthAary;
    /// <summary>Current track; -1 before the first pick; counts on past the end (the track is the index modulo the length).</summary>
    public int index = -1;
    /// <summary>Volume scale of the current track (half for the first, full after a choice).</summary>
    public float volumeScale = 0.5f;
    [NotCopied] private long _frame;
    [NotCopied] private readonly Action _onLanguage;

    public MusicShelytManger() => _onLanguage = () => { if (!IsDestroyed) InitMusicValues(); };

    /// <summary>The title of the track that plays now (empty when there is none).</summary>
    public string CurrentTitle
    {
        get
        {
            var names = Names();
            return lengthAary > 0 && names.Count == lengthAary && index >= 0 ? names[index % lengthAary] : "";
        }
    }

    public static MusicShelytManger Create()
    {
        var go = new GameObject("MusicShelytManger") { Tag = "Music" };
        var m = go.AddComponent<MusicShelytManger>();
        m.audioSource = go.AddComponent<AudioSource>();
        return m;
    }

    protected override void Awake()
    {
        instance = this;
        LocalizationManager.LanguageLoaded += _onLanguage;
    }

    protected override void OnDestroy()
    {
        LocalizationManager.LanguageLoaded -= _onLanguage;
        if (instance == this) instance = null;
    }

    protected override void Start() => InitMusicValues();

    private static bool Arabic => LocalizationManager.instance?.IsArabicLanguge ?? false;

    public List<string> Names() => ShelatData.instance?.ListFor(Arabic).names ?? new List<string>();

    /// <summary>(Re)builds the list for the current language and starts a random track of it at half volume.</summary>
    public void InitMusicValues()
    {
        shely = ShelatData.instance?.ListFor(Arabic).clips ?? new List<Lazy<AudioClip>>();
        lengthAary = shely.Count;
        audioSource?.Stop();
        if (lengthAary == 0)
        {
            // no tracks: nothing to play, and nothing to count through
            index = -1;
            Log.Warning("music: the track list is empty");
            return;
        }
        index = Random.Shared.Next(0, lengthAary);
        Play(index is >= 0 && index < lengthAary ? index : 0, 0.5f);
    }

    /// <summary>The next track, wrapping to the first after the last.</summary>
    public void NextPlayShely()
    {
        if (lengthAary <= 0) return;
        audioSource?.Stop();
        index += 1;
        if (index < 0) index = 0;
        Play(index % lengthAary, 1f);
    }

    /// <summary>Plays track <paramref name="i"/> of the list at full volume.</summary>
    public void SelectShely(int i)
    {
        if (i < 0 || i >= lengthAary) { Log.Warning($"music: no track {i} (the list has {lengthAary})"); return; }
        audioSource?.Stop();
        Play(i, 1f);
        index = i;
        if (ShelatData.instance != null) ShelatData.instance.indexPreferenceShely = i;
    }

    /// <summary>The track number that plays now, or -1.</summary>
    public int CurrentTrack => lengthAary > 0 && index >= 0 ? index % lengthAary : -1;

    private void Play(int i, float scale)
    {
        volumeScale = scale;
        if (audioSource == null || i < 0 || i >= shely.Count) return;
        AudioClip clip;
        try { clip = shely[i].Value; }
        catch (Exception e) { Log.Error($"music: track {i} could not be made: {e.Message}"); return; }
        audioSource.Clip = clip;
        audioSource.Loop = false;
        audioSource.Volume = SoundController.MusicVolume * volumeScale;
        audioSource.Play();
    }

    protected override void Update()
    {
        _frame++;
        if (audioSource != null) audioSource.Volume = SoundController.MusicVolume * volumeScale;
        // when a track has ended, the next one starts
        if (_frame % 30 == 0 && audioSource != null && !audioSource.IsPlaying && lengthAary > 0) NextPlayShely();
    }
}

/// <summary>
/// The volume rules of every sound: music, interface and weather sounds at the music volume; the car's sounds at the car
/// volume times the caller's share. A call without a source only logs.
/// </summary>
public static class SoundController
{
    public static float MusicVolume => Clamp(GameSettingsData.instance?.getMusicVolume() ?? 1f);
    public static float CarVolume => Clamp(GameSettingsData.instance?.getCarVolume() ?? 1f);

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;

    public static void SetCarVolume(AudioSource? s, float factor) { if (s == null) { Log.Info("sound: no car source"); return; } s.Volume = CarVolume * Clamp(factor); }
    public static void SetMusicVolume(AudioSource? s) { if (s == null) { Log.Info("sound: no music source"); return; } s.Volume = MusicVolume; }
    public static void SetMusicVolume(AudioSource? s, float factor) { if (s == null) { Log.Info("sound: no music source"); return; } s.Volume = MusicVolume * Clamp(factor); }
    public static void SetSoundEffectVolume(AudioSource? s, float factor) { if (s == null) { Log.Info("sound: no effect source"); return; } s.Volume = MusicVolume * Clamp(factor); }
}

/// <summary>The interface sounds of a scene (buttons, panels, whooshes): every source follows the music volume, every frame.</summary>
public sealed class SoundEffectManeger : Component
{
    public static SoundEffectManeger? instance { get; private set; }
    [NotCopied] public AudioSource? backgroundMusic, Backsound, NavigationSound, GarageButton, subButtons, yes, Buy, UnlockCar, AmbienceCarIdle, Ignition,
        EngineRev1Play, EngineRev2singlePLay, EngineRev3MultiPlay, timeAndWeatherPanelSound, coinBuyePanelSound, dailyRewardPanel, fulePanelSound,
        panelsWhosh1, panelsWhosh2, panelsWhosh3, panelsWhosh4;

    public IEnumerable<AudioSource> Sources => new[]
    {
        backgroundMusic, Backsound, NavigationSound, GarageButton, subButtons, yes, Buy, UnlockCar, AmbienceCarIdle, Ignition,
        EngineRev1Play, EngineRev2singlePLay, EngineRev3MultiPlay, timeAndWeatherPanelSound, coinBuyePanelSound, dailyRewardPanel, fulePanelSound,
        panelsWhosh1, panelsWhosh2, panelsWhosh3, panelsWhosh4,
    }.Where(s => s != null && !s.IsDestroyed)!;

    /// <summary>A manager with a click sound on each of its sources (the scene may give them other clips).</summary>
    public static SoundEffectManeger Create(GameObject parent)
    {
        var m = new GameObject("SoundEffectManeger", parent).AddComponent<SoundEffectManeger>();
        AudioSource Make(string n) { var a = new GameObject(n, m.GameObject).AddComponent<AudioSource>(); a.Clip = Synth.Click(); return a; }
        m.NavigationSound = Make("NavigationSound"); m.subButtons = Make("subButtons"); m.yes = Make("yes");
        m.panelsWhosh1 = Make("panelsWhosh1"); m.timeAndWeatherPanelSound = Make("timeAndWeatherPanelSound");
        return m;
    }

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }
    protected override void Start() => ApplyVolumes();
    protected override void Update() => ApplyVolumes();

    private void ApplyVolumes()
    {
        float v = SoundController.MusicVolume;
        foreach (var s in Sources) s.Volume = v;
    }
}

/// <summary>
/// The track list over the drive: a button per track of the language's list; open, it pauses the drive; a choice
/// plays that track and closes it, and the drive goes on at full speed.
/// </summary>
public sealed class ShelatPanel : Component
{
    public static ShelatPanel? instance { get; private set; }
    [NotCopied] public UIElement? Content;
    [NotCopied] public ShelatData? ShelatDatainstance;
    [NotCopied] private float _scaleBefore = 1;

    public static bool IsOpen => instance != null && !instance.IsDestroyed && instance.GameObject.ActiveSelf;

    public static ShelatPanel Build(UICanvas canvas)
    {
        var panel = UIFactory.Panel(canvas, "ShelatPanel", UIStyle.Card with { A = 1f }, 0.04f);
        panel.Place(UIFactory.Center, Vector2.Zero, new Vector2(620, 560));
        panel.BlocksInput = true;
        var self = panel.GameObject.AddComponent<ShelatPanel>();
        instance = self;
        self.ShelatDatainstance = ShelatData.instance;
        var col = UIFactory.Column(panel, "ShelatColumn", padding: UIStyle.Padding);
        var head = UIFactory.Row(col, "ShelatHead", UIStyle.ButtonHeight);
        var title = UIFactory.Label(head, "MusicPanelTitle", LocalizationManager.Text("MusicPanelTitle", "Music"), new Vector2(300, UIStyle.ButtonHeight), UIStyle.HeadingSize);
        title.PreShaped = true; title.Bold = true; title.Flex = 1;
        var close = UIFactory.Button(head, "ShelatCloseBtn", "×", new Vector2(UIStyle.IconButtonSize, UIStyle.IconButtonSize), () => self.Hide(), UIStyle.HeadingSize);
        close.NormalColor = UIStyle.Secondary; close.HoverColor = UIStyle.SecondaryHover;
        var scroll = UIFactory.ScrollList(col, "ShelatScroll");
        scroll.Flex = 1;
        var list = UIFactory.Column(scroll, "ShelatContent");
        self.Content = list;
        self.Fill();
        panel.GameObject.SetActive(false);
        return self;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (GameObject.ActiveSelf) { Host.Time.TimeScale = 1; PauseState.isPausedNow = false; }
    }

    /// <summary>One button per track of the language's list.</summary>
    public void Fill()
    {
        if (Content == null) return;
        foreach (var c in Content.GameObject.Children.ToArray()) GameObject.Destroy(c);
        var names = MusicShelytManger.instance?.Names() ?? new List<string>();
        for (int i = 0; i < names.Count; i++)
        {
            var b = UIFactory.Button(Content, "ShelyBtn" + i, names[i], new Vector2(540, UIStyle.ButtonHeight));
            b.CaptionPreShaped = true;
            b.NormalColor = UIStyle.Secondary; b.HoverColor = UIStyle.SecondaryHover;
            var sb = b.GameObject.AddComponent<ShelatButton>();
            sb.id = i; sb.name = names[i]; sb.textbutton = b;
            b.Clicked += sb.OnClickButton;
        }
    }

    public void Show()
    {
        Fill();
        MarkPlaying();
        _scaleBefore = Host.Time.TimeScale;
        GameObject.SetActive(true);
        // the drive stops behind the list — but an online room goes on for the others, so there only the controls stop
        SessionTime.Freeze(Host);
    }

    public void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        Host.Time.TimeScale = 1;
        PauseState.isPausedNow = false;
    }

    public void Toggle() { if (GameObject.ActiveSelf) Hide(); else Show(); }

    private void MarkPlaying()
    {
        int now = MusicShelytManger.instance?.CurrentTrack ?? -1;
        foreach (var sb in Content?.GameObject.GetComponentsInChildren<ShelatButton>(true) ?? Enumerable.Empty<ShelatButton>())
            if (sb.textbutton != null) sb.textbutton.NormalColor = sb.id == now ? UIStyle.Accent : UIStyle.Secondary;
    }
}

/// <summary>A track's button in the panel.</summary>
public sealed class ShelatButton : Component
{
    public int id;
    public string name = "";
    [NotCopied] public UIButton? textbutton;

    public void OnClickButton()
    {
        MusicShelytManger.instance?.SelectShely(id);
        AnalyticsManager.instance?.SetEvent(GameConstants.EVENT_Shely + id);
        ShelatPanel.instance?.Hide();
    }
}

/// <summary>The drive is frozen by an open panel (music, pause, save-me): scoring and input wait while it is set.</summary>
public static class PauseState
{
    public static bool isPausedNow;
}

/// <summary>The music controls in the HUD's music slot: the current track's title, the track list and the next button.</summary>
public sealed class MusicHudPanel : IHudPanel
{
    public string Slot => HudSlots.Music;

    public void Mount(UIElement slot, HudSlots hud)
    {
        // the track list opens over the whole HUD, on a canvas of its own
        var panel = ShelatPanel.Build(UIFactory.Canvas("ShelatCanvas", sortOrder: (slot.Canvas?.SortOrder ?? 0) + 20));
        var col = UIFactory.Column(slot, "MusicControls", spacing: 6);
        var now = UIFactory.Label(col, "MusicNowPlaying", "", new Vector2(320, 34), UIStyle.SmallSize, TextAlign.Right);
        now.PreShaped = true;
        now.GameObject.AddComponent<NowPlayingLabel>();
        var row = UIFactory.Row(col, "MusicButtons", UIStyle.ButtonHeight);
        UIFactory.Spacer(row);
        var list = UIFactory.Button(row, "MusicListBtn", LocalizationManager.Text("MusicListButton", "Tracks"), new Vector2(130, UIStyle.IconButtonSize), () => panel.Toggle(), UIStyle.BodySize);
        list.CaptionPreShaped = true;
        list.NormalColor = UIStyle.Secondary; list.HoverColor = UIStyle.SecondaryHover;
        var next = UIFactory.Button(row, "NextTrackBtn", LocalizationManager.Text("NextTrackButton", "Next"), new Vector2(120, UIStyle.IconButtonSize), () => MusicShelytManger.instance?.NextPlayShely(), UIStyle.BodySize);
        next.CaptionPreShaped = true;
        next.NormalColor = UIStyle.Secondary; next.HoverColor = UIStyle.SecondaryHover;
        // one player per drive (one left by an earlier game host does not count)
        if (MusicShelytManger.instance is not { IsDestroyed: false } m || m.GameObject.Host != slot.Host) MusicShelytManger.Create();
    }
}

/// <summary>Shows the title of the track that plays, changing its text only when the track changes.</summary>
public sealed class NowPlayingLabel : Component
{
    [NotCopied] private string _shown = "\u0001";

    protected override void Update()
    {
        var title = MusicShelytManger.instance?.CurrentTitle ?? "";
        if (title == _shown || GetComponent<UILabel>() is not { } l) return;
        _shown = title;
        l.Text = title;
    }
}
