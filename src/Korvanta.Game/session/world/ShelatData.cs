using Korvanta.Engine;
using Korvanta.Engine.Audio;
using Korvanta.Game.Foundation;
using Korvanta.Game.Session;

namespace Korvanta.Game.Services;

/// <summary>
/// The music of the drives for the whole run: the chant list (played in Arabic) and the instrumental list (other
/// languages), each with its titles. Tracks are rendered by the game's synthesiser when first played.
/// </summary>
public sealed class ShelatData : PersistentService<ShelatData>
{
    public List<Lazy<AudioClip>> shelatAudioClipList = new();
    public List<string> NamesShelatArray = new();
    public List<Lazy<AudioClip>> musicEnglishAudioClipList = new();
    public List<string> NameMusicEnglish = new();
    public int indexPreferenceShely;

    protected override void OnCreated()
    {
        InitializeList();
        indexPreferenceShely = shelatAudioClipList.Count > 0 ? Random.Shared.Next(0, shelatAudioClipList.Count) : 0;
        PreferencesUtility.SetePreferenceShelyIndex(indexPreferenceShely);
    }

    /// <summary>Rebuilds both lists and their titles in the current language.</summary>
    public void InitializeList()
    {
        shelatAudioClipList.Clear(); NamesShelatArray.Clear(); musicEnglishAudioClipList.Clear(); NameMusicEnglish.Clear();
        for (int i = 0; i < Synth.Chants.Length; i++)
        {
            int k = i;
            shelatAudioClipList.Add(new Lazy<AudioClip>(() => Synth.ChantTrack(k)));
            NamesShelatArray.Add(LocalizationManager.Text(Synth.Chants[i].key, Synth.Chants[i].title));
        }
        for (int i = 0; i < Synth.Instrumentals.Length; i++)
        {
            int k = i;
            musicEnglishAudioClipList.Add(new Lazy<AudioClip>(() => Synth.InstrumentalTrack(k)));
            NameMusicEnglish.Add(LocalizationManager.Text(Synth.Instrumentals[i].key, Synth.Instrumentals[i].title));
        }
    }

    /// <summary>The list for the language: chants in Arabic, instrumentals otherwise.</summary>
    public (List<Lazy<AudioClip>> clips, List<string> names) ListFor(bool arabic) =>
        arabic ? (shelatAudioClipList, NamesShelatArray) : (musicEnglishAudioClipList, NameMusicEnglish);
}

