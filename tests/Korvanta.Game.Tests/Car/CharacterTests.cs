/*
 * Covers the player characters, from templates through spawning and dressing to gestures.
 * CharacterData holds the templates, the chosen outfit and the gesture counters; it spawns a
 * character, whose CharacterParameterIntilizer shows the chosen items and whose CharacterAnimator
 * plays gestures started from AnimationButtonsPanel. A spawned character starts hidden, so tests
 * activate it and run a frame before looking at its outfit or animator. Outfits are kept per
 * character index through PreferencesUtility.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Car;

public class CharacterTests
{
    /// <summary>
    /// Runs one frame after adding the component, so that start-up work is done before a test uses
    /// it. The outfit test writes its preferences before calling this.
    /// </summary>
    private static CharacterData StartCharacters(RealCarWorld w)
    {
        var cd = new GameObject("CharacterData").AddComponent<CharacterData>();
        w.Host.RunFrames(1);
        return cd;
    }

    [Fact]
    public void Two_characters_each_with_five_clothes_glasses_and_caps()
    {
        using var w = new RealCarWorld();
        var cd = StartCharacters(w);
        Assert.True(cd.playerCharacterPrefab.Count >= 2);
        Assert.All(cd.playerCharacterPrefab, t =>
        {
            var init = t.GetComponent<CharacterParameterIntilizer>()!;
            Assert.Equal((5, 5, 5), (init.clothesArr.Count, init.glassesArr.Count, init.hatesArr.Count));
            Assert.Equal("Character", t.Tag);
            Assert.False(t.ActiveSelf);
        });
    }

    [Fact]
    public void The_spawned_character_stands_a_metre_left_of_the_anchor_hidden_and_dressed_in_the_stored_outfit()
    {
        using var w = new RealCarWorld();
        // Character 1 gets a different index for each kind of item, so a mix-up between clothes,
        // glasses and caps would show.
        PreferencesUtility.SetCharcaterIndex(1);
        PreferencesUtility.SetClothesIndex(1, 3);
        PreferencesUtility.SetGlassIndex(1, 4);
        PreferencesUtility.SetCabIndex(1, 2);
        var cd = StartCharacters(w);
        var anchor = new GameObject("Seat");
        anchor.Transform.Position = new Vector3(5, 1, 2);
        // The turn proves that the offset runs along world X. From (5, 1, 2) the character lands
        // on (4, 1, 2); an offset along the turned anchor's own axis would give about (4.46, 1,
        // 2.84).
        anchor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var ch = cd.SpawnCharacter(anchor.Transform)!;
        Assert.False(ch.ActiveSelf);
        Assert.Same(ch, cd.currenCharacter);
        Assert.Equal(new Vector3(4, 1, 2), ch.Transform.Position);
        ch.SetActive(true);
        w.Host.RunFrames(1);
        var init = ch.GetComponent<CharacterParameterIntilizer>()!;
        Assert.Equal(new[] { false, false, false, true, false }, init.clothesArr.Select(o => o.ActiveSelf));
        Assert.True(init.glassesArr[4].ActiveSelf);
        Assert.Equal(1, init.hatesArr.Count(o => o.ActiveSelf));
        Assert.Same(ch.GetComponent<CharacterAnimator>(), cd.currentAnimatorChatacter);
        // hidden clothes hide their pieces on the joints too
        var hiddenPiece = ch.FindDescendant("Top0")!;
        Assert.False(hiddenPiece.ActiveInHierarchy);
        Assert.True(ch.FindDescendant("Top3")!.ActiveInHierarchy);
    }

    [Fact]
    public void Another_players_character_does_not_take_over_the_gesture_buttons_or_the_local_outfit()
    {
        using var w = new RealCarWorld();
        var cd = StartCharacters(w);
        var mine = cd.SpawnCharacter(null)!;
        mine.SetActive(true);
        // Instantiated straight from the template and not through SpawnCharacter, which is what
        // makes it someone else's: its start-up must leave currentAnimatorChatacter on the
        // character spawned above.
        var theirs = GameObject.Instantiate(cd.playerCharacterPrefab[0]);
        theirs.SetActive(true);
        w.Host.RunFrames(1);
        Assert.Same(mine.GetComponent<CharacterAnimator>(), cd.currentAnimatorChatacter);
    }

    [Fact]
    public void Gesture_buttons_count_as_the_table_says_and_start_the_gesture()
    {
        using var w = new RealCarWorld();
        var cd = StartCharacters(w);
        var ch = cd.SpawnCharacter(null)!;
        ch.SetActive(true);
        var panel = new GameObject("Gestures").AddComponent<AnimationButtonsPanel>();
        w.Host.RunFrames(1);
        panel.AnimationButton(5);
        w.Host.RunFrames(2);
        panel.AnimationButton(5);
        // Button 5 counts on the dance counter while the sit-down counter stays at 0, although the
        // gesture it starts is named SitDown. The second press gives "SitDown2".
        Assert.Equal(2, cd.danceAnimCounter);
        Assert.Equal(0, cd.sitDownAnimCounter);
        var anim = ch.GetComponent<CharacterAnimator>()!;
        Assert.Equal("SitDown2", anim.CurrentGesture);
        Assert.True(anim.GetBool("SitDown2"));
        // The bool works as a short start signal: it drops within three frames while
        // CurrentGesture still names the running gesture.
        w.Host.RunFrames(3);
        Assert.False(anim.GetBool("SitDown2"));
        Assert.Equal("SitDown2", anim.CurrentGesture);
        // Pairs each button with the counter it must raise by one. The counters are passed as
        // functions because a plain int in the tuple would keep the value from before the press.
        foreach (var (b, counter) in new (int, Func<int>)[] { (0, () => cd.boxAnimCounter), (1, () => cd.handAmimCounter), (3, () => cd.salamAnimCounter), (4, () => cd.sitDownAnimCounter), (7, () => cd.setUPAnimCounter) })
        {
            int before = counter();
            panel.AnimationButton(b);
            Assert.Equal(before + 1, counter());
        }
        // Long enough for the last gesture to end, so the joint rotation read next is the idle
        // pose that the "Hand" gesture is compared with.
        w.Host.RunSeconds(4);
        Assert.Null(anim.CurrentGesture);
        var hand = ch.FindDescendant("J_ShoulderR")!.Transform;
        var rest = hand.LocalRotation;
        anim.Play("Hand");
        w.Host.RunSeconds(0.8f);
        Assert.NotEqual(rest, hand.LocalRotation);
    }

    [Fact]
    public void The_outfit_is_stored_per_character()
    {
        using var w = new RealCarWorld();
        var cd = StartCharacters(w);
        cd.IndexCharacter = 1; cd.ClothesIndex = 2; cd.GlassIndex = 3; cd.HateIndex = 4; cd.MaskIndex = 1;
        cd.SaveCustomizationCharacter();
        // Changes the value in memory only. Getting 2 back afterwards proves that
        // InitCustomizationCharacter reads the stored outfit; the other indices were not disturbed
        // in between.
        cd.ClothesIndex = 0;
        cd.InitCustomizationCharacter();
        Assert.Equal((1, 2, 3, 4, 1), (cd.IndexCharacter, cd.ClothesIndex, cd.GlassIndex, cd.HateIndex, cd.MaskIndex));
        // Saving under character 1 must not write to character 0.
        Assert.Equal(0, PreferencesUtility.GetClothesIndex(0));
    }
}

public class CharacterTemplateReuseTests
{
    [Fact]
    public void A_scene_that_comes_back_reuses_the_character_templates()
    {
        using var w = new RealCarWorld();
        var first = new GameObject("CharacterData").AddComponent<CharacterData>();
        // Copies the list, so the comparison does not depend on what happens to the first
        // component's own list once it is destroyed.
        var templates = first.playerCharacterPrefab.ToList();
        GameObject.Destroy(first.GameObject);
        var second = new GameObject("CharacterData").AddComponent<CharacterData>();
        Assert.Equal(templates, second.playerCharacterPrefab);
        // The static instance must move on to the new component and not stay with the destroyed
        // one.
        Assert.Same(second, CharacterData.instance);
    }
}
