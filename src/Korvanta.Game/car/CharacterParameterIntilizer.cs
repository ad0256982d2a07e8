using Korvanta.Engine;

namespace Korvanta.Game.Car;

/// <summary>
/// Dresses a driver character: one clothes, one glasses and one cap variant shown at a time. The local player's
/// character is dressed from <see cref="CharacterData"/> when it starts and becomes the character the gesture buttons
/// drive; another player's character is dressed by its replication with the indexes its owner sent.
/// </summary>
public sealed class CharacterParameterIntilizer : Component
{
    public List<GameObject> clothesArr = new(), glassesArr = new(), hatesArr = new();
    [NotCopied] public CharacterData? characterDataIns;
    /// <summary>The character's network component on another player's character (null on the local player's).</summary>
    public Component? thirdPesronNetwork;
    [NotCopied] public int clothesArrLentgh, glassesArrLentgh, hatesArrLentgh;

    /// <summary>
    /// Whether this is the local player's character (or the garage model): not another player's. Another player's
    /// character carries its network component, or is not the session character <see cref="CharacterData"/> created.
    /// </summary>
    public bool IsLocalCharacter
    {
        get
        {
            if (thirdPesronNetwork != null) return false;
            var data = characterDataIns ?? CharacterData.instance;
            return data?.currenCharacter == null || data.currenCharacter == GameObject;
        }
    }

    protected override void Start()
    {
        characterDataIns ??= CharacterData.instance;
        clothesArrLentgh = clothesArr.Count;
        glassesArrLentgh = glassesArr.Count;
        hatesArrLentgh = hatesArr.Count;
        if (characterDataIns == null || !IsLocalCharacter) return;
        characterDataIns.currentAnimatorChatacter = GetComponent<CharacterAnimator>();
        SetClothes(characterDataIns.ClothesIndex);
        SetHates(characterDataIns.HateIndex);
        SetGlass(characterDataIns.GlassIndex);
    }

    public void SetClothes(int i) => Show(clothesArr, i, "clothes");
    public void SetGlass(int i) => Show(glassesArr, i, "glasses");
    public void SetHates(int i) => Show(hatesArr, i, "cap");

    private void Show(List<GameObject> variants, int i, string what)
    {
        if (variants.Count == 0) return;
        if (i < 0 || i >= variants.Count)
        {
            Log.Warning($"{Name}: {what} variant {i} does not exist; variant 0 is shown");
            i = 0;
        }
        for (int k = 0; k < variants.Count; k++) if (k != i) variants[k]?.SetActive(false);
        variants[i]?.SetActive(true);
    }
}

/// <summary>
/// The gesture buttons: each button sets its animator flag for a moment, which starts the gesture on the local
/// player's character, and counts the gesture so that other players in a room can replay it.
/// </summary>
public sealed class AnimationButtonsPanel : Component
{
    public string boxName = "Box", handName = "Hand", danceName = "Dance", salamName = "Salam",
        sitDown1Name = "SitDown1", sitDown2Name = "SitDown2", up1Name = "Up1", up2Name = "Up2";
    /// <summary>The eight flag names by button number.</summary>
    [NotCopied] public Dictionary<int, string> namesAnimDic = new();
    /// <summary>Gesture lengths in seconds (looked up, not needed: the flags clear after 0.01 s).</summary>
    public List<float> animClips = new(CharacterAnimator.GestureLengths);
    [NotCopied] public CharacterAnimator? anim;

    public const float FLAG_CLEAR_DELAY = 0.01f;

    public AnimationButtonsPanel() => BuildNames();

    private void BuildNames()
    {
        namesAnimDic = new Dictionary<int, string>
        {
            [0] = boxName, [1] = handName, [2] = danceName, [3] = salamName,
            [4] = sitDown1Name, [5] = sitDown2Name, [6] = up1Name, [7] = up2Name,
        };
    }

    protected override void Awake() { if (namesAnimDic.Count != 8) BuildNames(); }

    protected override void Start() => anim = CharacterData.instance?.currentAnimatorChatacter;

    private CharacterAnimator? Anim => anim != null && !anim.IsDestroyed ? anim : anim = CharacterData.instance?.currentAnimatorChatacter;

    /// <summary>Gesture button <paramref name="b"/> (0 to 7): count it, set its flag, clear the flag after 0.01 s.</summary>
    public void AnimationButton(int b)
    {
        if (!namesAnimDic.TryGetValue(b, out var flag)) { Log.Warning($"gesture button {b} does not exist"); return; }
        var data = CharacterData.instance;
        if (data != null)
        {
            switch (b)
            {
                case 0: data.boxAnimCounter++; break;
                case 1: data.handAmimCounter++; break;
                case 2: data.danceAnimCounter++; break;
                case 3: data.salamAnimCounter++; break;
                case 4: data.sitDownAnimCounter++; break;
                case 5: data.danceAnimCounter++; break;   // shown to other players as a dance
                case 6: data.danceAnimCounter++; break;   // likewise
                case 7: data.setUPAnimCounter++; break;
            }
        }
        SetFlag(flag, clear: true);
    }

    private void SetFlag(string flag, bool clear)
    {
        var a = Anim;
        if (a == null) { Log.Warning("no character to play the gesture"); return; }
        a.SetBool(flag, true);
        if (clear) Invoke(() => { if (!a.IsDestroyed) a.SetBool(flag, false); }, FLAG_CLEAR_DELAY);
    }

    // single gestures without counting; only box and hand clear their flag again
    public void BoxButton() => SetFlag(boxName, true);
    public void HandButton() => SetFlag(handName, true);
    public void DanceButton() => SetFlag(danceName, false);
    public void SalamButton() => SetFlag(salamName, false);
    public void SitDown1Button() => SetFlag(sitDown1Name, false);
    public void SitDown2Button() => SetFlag(sitDown2Name, false);
    public void Up1Button() => SetFlag(up1Name, false);
    public void Up2Button() => SetFlag(up2Name, false);
}
