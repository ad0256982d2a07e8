using System.Numerics;
using System.Text.Json;
using Korvanta.Engine;
using Korvanta.Game.Car.Models;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Car;

/// <summary>
/// The player's driver character: which character and outfit (clothes, glasses, cap, mask) is chosen, the character
/// created in the current session, and the gesture counters other players replay. One per scene that needs it.
/// </summary>
public sealed class CharacterData : Component
{
    public static CharacterData? instance { get; private set; }

    /// <summary>
    /// Creates a character through the room service: template name, position, rotation, interest group, instantiation
    /// data. Null while no room service is connected; the character is then created locally.
    /// </summary>
    public static Func<string, Vector3, Quaternion, int, object[]?, GameObject?>? NetworkInstantiate;
    /// <summary>True while the player plays alone (the player profile answers once it exists).</summary>
    public static Func<bool> IsSinglePlayer = () => CarData.IsSinglePlayer();
    public const string CHARACTER_ONLINE_PATH = "CharacterOnline/";

    // gesture counters: start at 0, only ever go up
    public int danceAnimCounter, boxAnimCounter, handAmimCounter, salamAnimCounter, sitDownAnimCounter, setUPAnimCounter;

    /// <summary>One template per selectable character.</summary>
    public List<GameObject> playerCharacterPrefab = new();
    [NotCopied] public GameObject? currenCharacter;
    /// <summary>The animator of the local player's character (the gesture buttons drive it).</summary>
    [NotCopied] public CharacterAnimator? currentAnimatorChatacter;

    public int indexCharacter, glassIndex, hateIndex, clothesIndex, maskIndex;

    public int IndexCharacter { get => indexCharacter; set => indexCharacter = value; }
    public int GlassIndex { get => glassIndex; set => glassIndex = value; }
    public int HateIndex { get => hateIndex; set => hateIndex = value; }
    public int ClothesIndex { get => clothesIndex; set => clothesIndex = value; }
    public int MaskIndex { get => maskIndex; set => maskIndex = value; }

    /// <summary>Forgets the instance (tests, and a full reset of the game).</summary>
    public static void ResetInstance() => instance = null;

    protected override void Awake()
    {
        instance = this;
        if (playerCharacterPrefab.Count == 0) playerCharacterPrefab = new List<GameObject>(CharacterTemplates.All());
    }

    protected override void Start() => InitCustomizationCharacter();

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Loads the chosen character and its outfit from the store.</summary>
    public void InitCustomizationCharacter()
    {
        indexCharacter = PreferencesUtility.GetCharacterIndex();
        glassIndex = PreferencesUtility.GetGlassIndex(indexCharacter);
        clothesIndex = PreferencesUtility.GetClothesIndex(indexCharacter);
        hateIndex = PreferencesUtility.GetCabIndex(indexCharacter);
        maskIndex = PreferencesUtility.GetMaskIndex(indexCharacter);
    }

    /// <summary>Stores the chosen character and its outfit.</summary>
    public void SaveCustomizationCharacter()
    {
        PreferencesUtility.SetCharcaterIndex(indexCharacter);
        PreferencesUtility.SetGlassIndex(indexCharacter, glassIndex);
        PreferencesUtility.SetClothesIndex(indexCharacter, clothesIndex);
        PreferencesUtility.SetCabIndex(indexCharacter, hateIndex);
        PreferencesUtility.SetMaskIndex(indexCharacter, maskIndex);
    }

    /// <summary>
    /// Creates the session's character one metre to the left of <paramref name="reference"/> (in world axes), with its
    /// rotation, hidden until the player gets out of the car.
    /// </summary>
    public GameObject? SpawnCharacter(Transform? reference)
    {
        if (playerCharacterPrefab.Count == 0) { Log.Error("no character templates: the driver cannot be created"); return null; }
        int index = indexCharacter;
        if (index < 0 || index >= playerCharacterPrefab.Count)
        {
            Log.Warning($"character {index} does not exist; character 0 is used");
            index = 0;
        }
        var template = playerCharacterPrefab[index];
        if (template == null || template.IsDestroyed) { Log.Error($"character template {index} is missing"); return null; }
        var pos = reference?.Position ?? Vector3.Zero;
        var rot = reference?.Rotation ?? Quaternion.Identity;
        GameObject? ch = null;
        if (!IsSinglePlayer())
        {
            if (NetworkInstantiate == null) Log.Error("no room service to create the character through; it is created locally");
            else
            {
                try { ch = NetworkInstantiate(CHARACTER_ONLINE_PATH + template.Name, pos, rot, 0, null); }
                catch (Exception e) { Log.Error($"networked character creation failed: {e.Message}"); }
                if (ch == null) Log.Error("the room service did not create the character; it is created locally");
            }
        }
        ch ??= GameObject.Instantiate(template, pos, rot);
        ch.Transform.Position = pos + new Vector3(-1, 0, 0);
        ch.Transform.Rotation = rot;
        ch.SetActive(false);
        currenCharacter = ch;
        return ch;
    }

    /// <summary>Sets a value of the current character's animator, if there is one.</summary>
    public void SetAnimatorValue(string name, float value) => currentAnimatorChatacter?.SetFloat(name, value);
}

/// <summary>The driver characters delivered with the game, built from <c>content/characters/</c>.</summary>
public static class CharacterTemplates
{
    public const string CATALOGUE_RESOURCE = "characters/catalogue";

    /// <summary>The character names in selection order, or empty (logged) when the catalogue cannot be read.</summary>
    public static IReadOnlyList<string> Names()
    {
        var text = GameResources.LoadText(CATALOGUE_RESOURCE);
        if (text == null) { Log.Error("character catalogue \"characters/catalogue.json\" is missing"); return Array.Empty<string>(); }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("characters", out var arr) || arr.ValueKind != JsonValueKind.Array) return Array.Empty<string>();
            return arr.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).Where(n => n.Length > 0 && !n.Contains('/') && !n.Contains("..")).ToList();
        }
        catch (JsonException e) { Log.Error($"character catalogue cannot be read: {e.Message}"); return Array.Empty<string>(); }
    }

    private static readonly object Gate = new();
    private static List<GameObject>? _built;
    private static GameHost? _builtFor;

    /// <summary>
    /// Every character template (inactive, kept across scene loads); broken ones are skipped with a log line. They are
    /// built once per game host, so scenes that come back do not pile up copies.
    /// </summary>
    public static List<GameObject> All()
    {
        var host = GameHost.Current;
        if (host == null) return new List<GameObject>();
        lock (Gate)
        {
            if (_built != null && _builtFor == host && _built.All(t => !t.IsDestroyed)) return new List<GameObject>(_built);
            var list = new List<GameObject>();
            foreach (var name in Names())
                if (Load(name) is { } t) list.Add(t);
            _built = list;
            _builtFor = host;
            return new List<GameObject>(list);
        }
    }

    /// <summary>The template of one character, or null (logged).</summary>
    public static GameObject? Load(string name)
    {
        try
        {
            var text = GameResources.LoadText("characters/" + name);
            if (text == null) { Log.Error($"character \"characters/{name}.json\" is missing"); return null; }
            var d = CharacterModelData.Parse(text, out var error);
            if (d == null) { Log.Error($"character \"characters/{name}.json\" is broken: {error}"); return null; }
            return Build(d);
        }
        catch (Exception e) { Log.Error($"character {name} could not be built: {e}"); return null; }
    }

    public static GameObject Build(CharacterModelData d)
    {
        var root = new GameObject("Character_" + d.name) { Tag = "Character" };
        root.SetActive(false);
        GameObject.DontDestroyOnLoad(root);
        var res = CharacterModelBuilder.Build(root, d);
        root.AddComponent<CharacterAnimator>();
        var init = root.AddComponent<CharacterParameterIntilizer>();
        init.clothesArr = res.clothes;
        init.glassesArr = res.glasses;
        init.hatesArr = res.caps;
        // the template shows variant 0 of each kind, and the pieces of the hidden clothes are hidden too
        for (int i = 0; i < res.clothes.Count; i++)
        {
            res.clothes[i].SetActive(i == 0);
            foreach (var p in res.clothes[i].GetComponent<OutfitVariant>()?.pieces ?? new()) p.SetActive(i == 0);
        }
        for (int i = 0; i < res.glasses.Count; i++) res.glasses[i].SetActive(i == 0);
        for (int i = 0; i < res.caps.Count; i++) res.caps[i].SetActive(i == 0);
        return root;
    }
}
