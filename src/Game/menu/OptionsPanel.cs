/*
 * Keeps four sliders, their on/off images and the stored settings in step. A moved slider runs its
 * handler, which goes through Switch to update the image, store the flag and save. Opening the
 * panel from either side runs the other way, from the settings to the images and sliders.
 */
using Engine;
using Game.Core;
using Game.RaceUi;

namespace Game.Menu;

/// <summary>
/// Four on/off switches (music, sound, vibration, tilt steering), each saved to the settings file
/// the moment it changes, and the link to the terms of use.
/// </summary>
public class OptionsPanel : Panel
{
    public Sprite? spriteOn, spriteOff;
    public Image? musicImg, soundImg, vibrationImg, gyroImg;
    public Slider? musicSlider, soundSlider, vibrationSlider, gyroSlider;
    public Button? termsOfUseButton;

    /// <summary>
    /// Looked up on each use, so a GameManager that is missing or destroyed gives null and callers
    /// skip their work.
    /// </summary>
    static SerializableSettings? Settings => GameManager.Instance.Alive() ? GameManager.Instance.serializableSettings : null;

    protected override void OnFirstActive()
    {
        // The base wires the back button and the banner; without this call neither would respond.
        base.OnFirstActive();
        termsOfUseButton?.onClick.Subscribe(this, OpenTermOfUsePanel);
        musicSlider?.onValueChanged.Subscribe(this, MusicOnOff);
        soundSlider?.onValueChanged.Subscribe(this, SoundOnOff);
        vibrationSlider?.onValueChanged.Subscribe(this, VibrationOnOff);
        gyroSlider?.onValueChanged.Subscribe(this, GyroOnOff);
        // These two rows are always offered.
        gyroSlider?.Transform.Parent?.SceneObject.SetActive(true);
        vibrationSlider?.Transform.Parent?.SceneObject.SetActive(true);
    }

    public void MusicOnOff(float value)
    {
        Switch(value, musicImg, (s, on) => s.musicON = on);
        // Comes after Switch, so with settings present musicON already holds the new value when
        // Pause runs.
        SoundControler.Instance?.Pause();
    }

    public void SoundOnOff(float value) => Switch(value, soundImg, (s, on) => s.soundON = on);

    public void VibrationOnOff(float value) => Switch(value, vibrationImg, (s, on) => s.vibrationON = on);

    public void GyroOnOff(float value) => Switch(value, gyroImg, (s, on) => s.gyroSteering = on);

    void Switch(float value, Image? image, Action<SerializableSettings, bool> store)
    {
        // Only exactly 0 is off: 1 gives on, and so would 0.5.
        bool on = value != 0;
        ShowState(image, on);
        // Without settings the image has still changed, but nothing is stored or saved.
        if (Settings is not { } settings) return;
        store(settings, on);
        GameManager.Instance!.SaveSettings();
    }

    /// <summary>Shows the stored settings on the switches (a slider that moves reports it and saves the same value).</summary>
    public void ChangeOptionsButtons()
    {
        if (Settings is not { } s) return;
        Show(vibrationImg, vibrationSlider, s.vibrationON);
        Show(soundImg, soundSlider, s.soundON);
        Show(musicImg, musicSlider, s.musicON);
        Show(gyroImg, gyroSlider, s.gyroSteering);
    }

    void Show(Image? image, Slider? slider, bool on)
    {
        // Set directly because a slider already at the right value may report no change, which
        // would leave the image stale.
        ShowState(image, on);
        if (slider is not null) slider.value = on ? 1 : 0;
    }

    void ShowState(Image? image, bool on)
    {
        if (image is not null) image.Sprite = on ? spriteOn : spriteOff;
    }

    public override void OpenLeft(Panel? caller)
    {
        base.OpenLeft(caller);
        // Rereads the settings on each return, so the switches match the stored flags.
        ChangeOptionsButtons();
    }

    public override void OpenRight(Panel? caller)
    {
        base.OpenRight(caller);
        ChangeOptionsButtons();
    }

    /// <summary>
    /// Reads Current at the click, so a replaced set of links takes effect.
    /// </summary>
    public void OpenTermOfUsePanel() => Runtime.Platform.OpenUrl(MenuLinks.Current.TermsOfUse);
}
