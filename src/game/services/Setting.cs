/*
 * Runs the settings panel, a separate mute button and a button that folds its content. The panel
 * keeps its switches in static fields and in PrefsStore: a click or slider move writes the stored
 * value, then ApplyStored reads everything back and pushes it to Audio, so the store decides what
 * is heard. Vibration takes its own route through VibrationManager's switch. Listeners are added
 * on creation and removed on destruction, and the icons are redrawn after each switch. MuteBtn
 * works on AudioPlayer's mute, apart from the panel's sound switch.
 */
using MonetizationTools;

/// <summary>The settings panel behind the HUD's gear: sound, music, vibration and the animation sounds' mute,
/// and the master and music volumes. Each switch is stored and applied at once.</summary>
public sealed class Setting : Behaviour
{
    /// <summary>
    /// VibrationManager keeps its own switch under another key, IsVibrationValid; ChangeVibration
    /// writes both.
    /// </summary>
    public const string VibrateKey = "Vibrate", SoundKey = "Sound";
    // Ours, beside the stored switches above.
    public const string MusicKey = "Setting_Music", MasterVolumeKey = "Setting_MasterVolume", MusicVolumeKey = "Setting_MusicVolume";
    public const string OpenClip = "Setting_Open", CloseClip = "Setting_Close";

    /// <summary>
    /// Static, so the values outlive a panel; they read true until OnCreated and ApplyStored load
    /// the stored ones.
    /// </summary>
    public static bool isVibrationOn = true, isSoundOn = true, isMusicOn = true;

    public Image? vibrationIcon, soundIcon, musicIcon;
    /// <summary>The switches' backgrounds: lit while on, dimmed while off.</summary>
    public Image? vibrationBack, soundBack, musicBack;
    public Color backOn = Color.white, backOff = Color.white;
    public Sprite? vibrateOff, vibrateOn, soundOff, soundOn, musicOff, musicOn;
    public ClipPlayer? anim;
    public Button? gearButton, vibrationButton, soundButton, musicButton;
    public Slider? masterVolume, musicVolume;

    [NotCopied] public bool isOpen;

    protected override void OnCreated()
    {
        // On only when both stored switches are on. With nothing stored the first reads 1 and the
        // second false, so vibration starts off.
        isVibrationOn = PrefsStore.GetInt(VibrateKey, 1) == 1 && VibrationManager.Vibrate;
        // Has to come before the icons and sliders, which show the values it loads.
        ApplyStored();
        UpdateIcons();
        gearButton?.onClick.Add(ToggleOpen);
        vibrationButton?.onClick.Add(ChangeVibration);
        soundButton?.onClick.Add(ChangeSound);
        musicButton?.onClick.Add(ChangeMusic);
        if (masterVolume.Exists())
        {
            // Set silently and before the listener is added, so making the panel writes nothing to
            // the store.
            masterVolume!.SetValueWithoutNotify(Audio.MasterVolume);
            masterVolume.onValueChanged.Add(SetMasterVolume);
        }
        if (musicVolume.Exists())
        {
            // Taken from the store, because the group's own volume is 0 while music is off.
            musicVolume!.SetValueWithoutNotify(StoredMusicVolume);
            musicVolume.onValueChanged.Add(SetMusicVolume);
        }
    }

    // The content sets the icons after the panel is made: shown again once it runs.
    protected override void OnFirstFrame() => UpdateIcons();

    protected override void OnDestroyed()
    {
        gearButton?.onClick.Remove(ToggleOpen);
        vibrationButton?.onClick.Remove(ChangeVibration);
        soundButton?.onClick.Remove(ChangeSound);
        musicButton?.onClick.Remove(ChangeMusic);
        masterVolume?.onValueChanged.Remove(SetMasterVolume);
        musicVolume?.onValueChanged.Remove(SetMusicVolume);
    }

    static float StoredMusicVolume => Volume(MusicVolumeKey, 0.8f);
    static float Volume(string key, float fallback)
    {
        float v = PrefsStore.GetFloat(key, fallback);
        // Clamp lets NaN through, so non-finite values are caught first: NaN gives the fallback,
        // 1.7 gives 1 and -0.2 gives 0.
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    /// <summary>Reads the stored switches and volumes and applies them to every source.</summary>
    public static void ApplyStored()
    {
        isSoundOn = PrefsStore.GetInt(SoundKey, 1) == 1;
        isMusicOn = PrefsStore.GetInt(MusicKey, 1) == 1;
        Audio.Muted = !isSoundOn;
        Audio.MasterVolume = Volume(MasterVolumeKey, 1f);
        // Switching music off leaves the stored volume alone, so switching it on again brings
        // back, say, 0.5.
        Audio.SetGroupVolume((int)ClipType.music, isMusicOn ? StoredMusicVolume : 0f);
    }

    public void ToggleOpen()
    {
        isOpen = !isOpen;
        if (anim.Exists()) anim!.Play(isOpen ? OpenClip : CloseClip);
    }

    public void ChangeVibration()
    {
        // The setter of VibrationManager.Vibrate clicks by its old value: turning vibration off
        // can give one last click, turning it on gives none.
        isVibrationOn = !isVibrationOn;
        PrefsStore.SetInt(VibrateKey, isVibrationOn ? 1 : 0);
        // The switch that lets the clicks through follows the panel's.
        VibrationManager.Vibrate = isVibrationOn;
        UpdateIcons();
    }

    public void ChangeSound()
    {
        isSoundOn = !isSoundOn;
        // Must be stored before ApplyStored, which reloads the switch from the store and would
        // otherwise undo the flip.
        PrefsStore.SetInt(SoundKey, isSoundOn ? 1 : 0);
        ApplyStored();
        UpdateIcons();
    }

    public void ChangeMusic()
    {
        isMusicOn = !isMusicOn;
        PrefsStore.SetInt(MusicKey, isMusicOn ? 1 : 0);
        ApplyStored();
        UpdateIcons();
    }

    void SetMasterVolume(float v)
    {
        PrefsStore.SetFloat(MasterVolumeKey, Math.Clamp(v, 0f, 1f));
        ApplyStored();
    }

    void SetMusicVolume(float v)
    {
        // With music off the new value is stored, but the group stays at 0 until the switch is on.
        PrefsStore.SetFloat(MusicVolumeKey, Math.Clamp(v, 0f, 1f));
        ApplyStored();
    }

    void UpdateIcons()
    {
        if (vibrationIcon.Exists()) vibrationIcon!.sprite = isVibrationOn ? vibrateOn : vibrateOff;
        if (soundIcon.Exists()) soundIcon!.sprite = isSoundOn ? soundOn : soundOff;
        if (musicIcon.Exists()) musicIcon!.sprite = isMusicOn ? musicOn : musicOff;
        Back(vibrationBack, isVibrationOn);
        Back(soundBack, isSoundOn);
        Back(musicBack, isMusicOn);
    }

    void Back(Image? back, bool on)
    {
        if (back.Exists()) back!.color = on ? backOn : backOff;
    }
}

/// <summary>Mutes and unmutes the animation sounds' player; its icon shows which.</summary>
public sealed class MuteBtn : Behaviour
{
    public Image? muteImage;
    public Sprite? muteSprite, unMuteSprite;
    public Button? button;
    public Image? back;
    public Color backOn = Color.white, backOff = Color.white;

    protected override void OnCreated()
    {
        button?.onClick.Add(Toggle);
        Show();
    }

    protected override void OnFirstFrame() => Show();

    protected override void OnDestroyed() => button?.onClick.Remove(Toggle);

    public void Toggle()
    {
        // With no live player the static setting is flipped directly, so the button works either
        // way and Show reads the result.
        if (AudioPlayer.Instance.Exists()) AudioPlayer.Instance!.ChangeMute();
        else AudioPlayer.SettingMute = !AudioPlayer.SettingMute;
        Show();
    }

    void Show()
    {
        if (muteImage.Exists()) muteImage!.sprite = AudioPlayer.SettingMute ? muteSprite : unMuteSprite;
        // Runs opposite to the mute: lit while the sounds are on, dimmed while they are muted.
        if (back.Exists()) back!.color = AudioPlayer.SettingMute ? backOff : backOn;
    }
}

/// <summary>A button that shows and hides its content; the content starts hidden.</summary>
public sealed class SettingBtn : Behaviour
{
    public GameObject? content;
    public Button? button;

    protected override void OnCreated() => button?.onClick.Add(Toggle);
    protected override void OnDestroyed() => button?.onClick.Remove(Toggle);

    protected override void OnFirstFrame()
    {
        if (content.Exists()) content!.SetActive(false);
    }

    public void Toggle()
    {
        // Goes by the object's own flag, so an inactive parent does not confuse the toggle.
        if (content.Exists()) content!.SetActive(!content.activeSelf);
    }
}
