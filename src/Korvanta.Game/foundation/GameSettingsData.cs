/*
 * Loads the player's saved settings, keeps them in memory and pushes quality and steering into the
 * engine. Creation only copies the stored values into the fields; Start then applies quality and
 * control. After that, each setter updates its field and the preferences store together, and all
 * but the music one also pass the change on to the engine. The static overloads hold the mapping
 * from number to engine values and take their target as an argument, so they work without an
 * instance.
 */
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;

namespace Korvanta.Game.Foundation;

/// <summary>The player's settings: music and car volumes, graphics quality and the steering control type.</summary>
public sealed class GameSettingsData : PersistentService<GameSettingsData>
{
    public float musicVolume;
    public float carVolume;
    public int qualityLevel;
    public int controlType;

    protected override void OnCreated()
    {
        // Fields are assigned directly, not through the setters, so loading writes nothing back to
        // the store.
        musicVolume = PreferencesUtility.getMusicVolume();
        carVolume = PreferencesUtility.getCarVolume();
        qualityLevel = PreferencesUtility.getPreferredQuality();
        controlType = PreferencesUtility.GetPlayerControl();
    }

    protected override void Start()
    {
        ApplyQuality();
        ApplyControl();
    }

    public float getMusicVolume() => musicVolume;
    public float getCarVolume() => carVolume;
    public int getQualityLevel() => qualityLevel;
    public int getControlType() => controlType;

    public void setMusicVolume(float volume)
    {
        musicVolume = volume;
        PreferencesUtility.setMusicVolume(volume);
    }

    public void setCarVolume(float volume)
    {
        carVolume = volume;
        PreferencesUtility.setCarVolume(volume);
        // This static value is not set on creation here; GameWiring.Connect gives it the stored
        // volume at start-up.
        VehicleController.CarVolume = volume;
    }

    public void setQualityLevel(int level)
    {
        qualityLevel = level;
        PreferencesUtility.setPreferredQuality(level);
        ApplyQuality();
    }

    public void SetControlType(int type)
    {
        PreferencesUtility.SetPlayerControl(type);
        controlType = type;
        ApplyControl();
    }

    /// <summary>Gives the renderer the quality level's values; an unknown level changes nothing.</summary>
    public void ApplyQuality() => ApplyQuality(QualitySettings.For(Host), qualityLevel);

    /// <summary>
    /// Returns false for a level outside 0 to 2, before q is touched or marked as changed.
    /// </summary>
    public static bool ApplyQuality(QualitySettings q, int level)
    {
        switch (level)
        {
            case 0:
                q.AntiAliasing = 0; q.AnisotropicFiltering = AnisotropicMode.Disable; q.ShadowResolution = ShadowQuality.Low;
                q.PixelLightCount = 0; q.ShadowDistance = 0; q.ShadowCascades = 0; break;
            case 1:
                q.AntiAliasing = 4; q.AnisotropicFiltering = AnisotropicMode.Enable; q.ShadowResolution = ShadowQuality.High;
                q.PixelLightCount = 4; q.ShadowDistance = 3; q.ShadowCascades = 0; break;
            case 2:
                q.AntiAliasing = 8; q.AnisotropicFiltering = AnisotropicMode.ForceEnable; q.ShadowResolution = ShadowQuality.VeryHigh;
                q.PixelLightCount = 6; q.ShadowDistance = 20; q.ShadowCascades = 2; break;
            default:
                return false;
        }
        // Reached only by known levels, once their case has set its values, so MarkChanged comes
        // after the whole set is in place.
        q.RealtimeReflectionProbes = false;
        q.MarkChanged();
        return true;
    }

    /// <summary>Sets the steering flags of the cars' global settings; an unknown type changes nothing.</summary>
    public void ApplyControl() => ApplyControl(VehicleGlobalSettings.Instance, controlType);

    /// <summary>
    /// Each known type writes both flags, so the previous choice is cleared: going from 2 to 1
    /// turns tilt off as the wheel turns on.
    /// </summary>
    public static bool ApplyControl(VehicleGlobalSettings s, int type)
    {
        switch (type)
        {
            case 0: s.UseSteeringWheel = false; s.UseTilt = false; return true;
            case 1: s.UseSteeringWheel = true; s.UseTilt = false; return true;
            case 2: s.UseSteeringWheel = false; s.UseTilt = true; return true;
            default: return false;
        }
    }
}
