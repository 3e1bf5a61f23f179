using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Game.Ui;

/// <summary>
/// The audio settings: master and effects volume sliders (mixer levels in dB) with their percentages, and a mute
/// switch. The state is rebuilt from the settings store when the scene starts; every change is stored at once,
/// unflushed, and reaches the disk with the next flushed write.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string MasterKey = "MasterVolume";
    public const string SfxKey = "SFXVolume";
    public const string MutedKey = "IsMuted";

    /// <summary>The mixer level used for silence, and the bottom of the sliders.</summary>
    public const float SilenceDb = AudioMixer.SilenceDb;

    public AudioMixer? audioMixer;
    public Slider? masterVolumeSlider;
    public Slider? sfxVolumeSlider;
    public Label? masterVolumeText;
    public Label? sfxVolumeText;
    public Toggle? muteToggle;

    /// <summary>The master level in effect when not muted, in dB.</summary>
    public float currentMasterVolume;

    /// <summary>The effects level in effect when not muted, in dB.</summary>
    public float currentSFXVolume;

    public bool isMuted;

    protected override void OnStart()
    {
        var store = Settings;
        if (store.HasKey(MasterKey))
        {
            currentMasterVolume = store.GetFloat(MasterKey);
            audioMixer?.SetFloat(MasterKey, currentMasterVolume);
            masterVolumeSlider?.SetValueWithoutNotify(currentMasterVolume);
        }
        if (store.HasKey(SfxKey))
        {
            currentSFXVolume = store.GetFloat(SfxKey);
            audioMixer?.SetFloat(SfxKey, currentSFXVolume);
            sfxVolumeSlider?.SetValueWithoutNotify(currentSFXVolume);
        }
        masterVolumeText?.SetInt(Percent(currentMasterVolume));
        sfxVolumeText?.SetInt(Percent(currentSFXVolume));
        if (store.HasKey(MutedKey))
        {
            var muted = store.GetInt(MutedKey) == 1;
            muteToggle?.SetIsOnWithoutNotify(muted);
            isMuted = muted;
            SetMute(isMuted);
        }
        // Bound last, so the values put on the widgets above call none of the handlers.
        masterVolumeSlider?.OnValueChanged.AddListener(SetMasterVolume);
        sfxVolumeSlider?.OnValueChanged.AddListener(SetSFXVolume);
        muteToggle?.OnValueChanged.AddListener(ToggleMute);
    }

    /// <summary>
    /// The percentage shown for a mixer level: (v + 80) / 80 × 100 in single precision, rounded to the nearest
    /// integer with halves going to the even neighbour. −80 dB shows 0, 0 dB shows 100.
    /// </summary>
    public static int Percent(float db)
    {
        float shifted = db + 80f;
        float fraction = shifted / 80f;
        float percent = fraction * 100f;
        return (int)MathF.Round(percent, MidpointRounding.ToEven);
    }

    public void SetMasterVolume(float volume)
    {
        if (isMuted) return;
        masterVolumeText?.SetInt(Percent(volume));
        audioMixer?.SetFloat(MasterKey, volume);
        currentMasterVolume = volume;
        Settings.SetFloat(MasterKey, volume);
    }

    public void SetSFXVolume(float volume)
    {
        if (isMuted) return;
        sfxVolumeText?.SetInt(Percent(volume));
        audioMixer?.SetFloat(SfxKey, volume);
        currentSFXVolume = volume;
        Settings.SetFloat(SfxKey, volume);
    }

    public void ToggleMute(bool muted)
    {
        isMuted = muted;
        Settings.SetInt(MutedKey, muted ? 1 : 0);
        SetMute(muted);
    }

    /// <summary>Applies the mute state to the mixer only.</summary>
    public void SetMute(bool muted)
    {
        if (audioMixer == null) return;
        if (muted)
        {
            audioMixer.SetFloat(MasterKey, SilenceDb);
            audioMixer.SetFloat(SfxKey, SilenceDb);
        }
        else
        {
            audioMixer.SetFloat(MasterKey, currentMasterVolume);
            audioMixer.SetFloat(SfxKey, currentSFXVolume);
        }
    }
}
