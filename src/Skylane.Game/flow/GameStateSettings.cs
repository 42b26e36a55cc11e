using Skylane.Engine;
using Skylane.Game.Audio;

namespace Skylane.Game.Flow;

/// <summary>
/// The settings screen: music and sound volumes with their icons and mute toggles, sharing, rating, and the
/// maker's pages opened in the system browser. The volumes are stored when the application quits.
/// </summary>
public class GameStateSettings : GameState
{
    public GameObject settingsCanvas;
    public Slider musicSlider;
    public Slider soundSlider;
    public GameObject iconSoundOn;
    public GameObject iconSoundOff;
    public GameObject iconMusicOn;
    public GameObject iconMusicOff;
    public GameObject iconAndroid;
    public string androidStoreUrl = LinkSettings.Defaults.AndroidStoreUrl;
    public string appleStoreUrl = LinkSettings.Defaults.AppleStoreUrl;

    /// <summary>The other pages the buttons open: fixed addresses of the build.</summary>
    public LinkSettings links = LinkSettings.Defaults;

    /// <summary>Tells the player when a page could not be opened; may be left empty.</summary>
    public ShareToast toast;

    protected override void Start()
    {
        // A slider tells its handlers only about a change, and a stored 0 is where a new slider already stands:
        // the stored volumes are handed to the audio manager here, whatever they are.
        musicSlider.SetValueWithoutNotify(StoredOrDefault(AudioManager.MusicSliderKey));
        soundSlider.SetValueWithoutNotify(StoredOrDefault(AudioManager.SoundSliderKey));
        SliderMusic();
        SliderSound();
    }

    /// <summary>The stored slider value; a missing key is created with 1.</summary>
    private static float StoredOrDefault(string key)
    {
        if (!PreferenceStore.HasKey(key))
        {
            PreferenceStore.SetFloat(key, 1f);
            return 1f;
        }
        float stored = PreferenceStore.GetFloat(key, 1f);
        if (!float.IsFinite(stored))
        {
            Log.Warning($"Stored volume \"{key}\" is not a number; the slider starts at 1");
            return 1f;
        }
        return stored;
    }

    protected override void OnApplicationQuit()
    {
        PreferenceStore.SetFloat(AudioManager.MusicSliderKey, musicSlider.Value);
        PreferenceStore.SetFloat(AudioManager.SoundSliderKey, soundSlider.Value);
    }

    public override void Construct()
    {
        settingsCanvas.SetActive(true);
        CheckIfMusicSliderEqualZero();
        CheckIfSoundSliderEqualZero();
        MoreGames();
    }

    public override void Destruct() => settingsCanvas.SetActive(false);

    public void CloseBtn()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Manager.ChangeState(State<GameStateInit>());
    }

    public void ChangeSoundIcon(bool boolean, bool withSlider)
    {
        iconSoundOn.SetActive(!boolean);
        iconSoundOff.SetActive(boolean);
        if (withSlider)
        {
            soundSlider.Value = boolean ? 0f : 1f;
        }
    }

    public void ChangeMusicIcon(bool boolean, bool withSlider)
    {
        iconMusicOn.SetActive(!boolean);
        iconMusicOff.SetActive(boolean);
        if (withSlider)
        {
            musicSlider.Value = boolean ? 0f : 1f;
        }
    }

    public void CheckIfSoundSliderEqualZero() => ChangeSoundIcon(soundSlider.Value == 0f, false);

    public void CheckIfMusicSliderEqualZero() => ChangeMusicIcon(musicSlider.Value == 0f, false);

    public void SliderMusic()
    {
        AudioManager.Instance.SliderMusic(musicSlider.Value);
        CheckIfMusicSliderEqualZero();
    }

    public void SliderSound()
    {
        AudioManager.Instance.SliderSound(soundSlider.Value);
        CheckIfSoundSliderEqualZero();
    }

    public void ToggleSoundBtn()
    {
        AudioManager audio = AudioManager.Instance;
        audio.PlayClickButtonSound();
        audio.ToggleSound();
        ChangeSoundIcon(audio.sfxSource.mute, true);
    }

    public void ToggleMusicBtn()
    {
        AudioManager audio = AudioManager.Instance;
        audio.PlayClickButtonSound();
        audio.ToggleMusic();
        // Until the start-up fade has ended there is no music source to mute; it counts as playing.
        ChangeMusicIcon(audio.activeSource?.mute ?? false, true);
    }

    public void ShareBtn() => Manager.shareManager.NativeShare();

    /// <summary>Gives the next share a fresh picture of the screen.</summary>
    public void ScreenshotBtn()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Manager.shareManager.CreateScreenshot();
    }

    public void RateBtn()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Open(Manager.shareManager.AppUrl);
    }

    public void OpenPrivacyBtn()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Open(links.PrivacyPolicyUrl);
    }

    public void OpenTermsBtn()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Open(links.TermsUrl);
    }

    public void ContactUsBtn() => Open(links.ContactUrl);

    public void TikTokBtn() => Open(links.TikTokUrl);

    public void InstagramBtn() => Open(links.InstagramUrl);

    public void DiscordBtn() => Open(links.DiscordUrl);

    public void MoreGamesBtn() => Open(androidStoreUrl);

    public void MoreGamesOnAndroidBtn() => Open(androidStoreUrl);

    public void MoreGamesAppleBtn() => Open(appleStoreUrl);

    public void MoreGames() => iconAndroid.SetActive(true);

    private void Open(string url)
    {
        // The engine refuses anything but an http or https address and logs why.
        if (!Application.OpenURL(url))
        {
            toast?.Show("The page could not be opened.");
        }
    }
}
