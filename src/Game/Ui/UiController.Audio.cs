/*
 * Connects the volume sliders to the audio controller and opens and closes the settings panel.
 * WireVolumeSliders creates the panel when none is set and subscribes the setters; after that a
 * slider move rewrites its label and passes the value on. The setters are also called with
 * unchanged volumes after a language change, to translate the labels.
 */
using Isola.Engine;

namespace Isola.Game;

// The volume sliders of the pause panel and its settings panel.
public partial class UiController
{
    public Template? settingsPanelTemplate;
    public SettingsPanel? settingsPanel;

    public UiText? musicVolumeLabel;
    public UiText? sfxVolumeLabel;
    public UiSlider? musicVolumeSlidebar;
    public UiSlider? sfxVolumeSlidebar;

    /// <summary>
    /// Call it once: a second call would subscribe the setters again and run them twice per move.
    /// </summary>
    void WireVolumeSliders()
    {
        if (settingsPanel == null && settingsPanelTemplate != null)
            settingsPanel = World.Instantiate(settingsPanelTemplate, System.Numerics.Vector3.Zero, parent: GameObject).GetBehaviour<SettingsPanel>();
        UiSystem.For(World).SetAction("ToggleSettingsPanel", _ => ToggleSettingsPanel());
        if (musicVolumeSlidebar != null) musicVolumeSlidebar.onValueChanged += SetMusicVolume;
        if (sfxVolumeSlidebar != null) sfxVolumeSlidebar.onValueChanged += SetSfxVolume;
    }

    public void ToggleSettingsPanel()
    {
        if (settingsPanel == null) return;
        AudioController.instance?.PlayScrollSound();
        settingsPanel.Show(!settingsPanel.shown);
    }

    public void SetMusicVolume(float value)
    {
        // Without an audio controller the label stays as it is too.
        if (AudioController.instance is not { } audio) return;
        if (musicVolumeLabel != null) musicVolumeLabel.text = AudioController.VolumeText(VolumeName(TranslationType.MusicVolume), value);
        audio.SetMusicVolume(value);
    }

    public void SetSfxVolume(float value)
    {
        if (AudioController.instance is not { } audio) return;
        if (sfxVolumeLabel != null) sfxVolumeLabel.text = AudioController.VolumeText(VolumeName(TranslationType.SfxVolume), value);
        audio.SetSfxVolume(value);
    }

    /// <summary>
    /// Without a game controller the enum name stands in.
    /// </summary>
    static string VolumeName(TranslationType type) => GameController.instance?.Text(type) ?? type.ToString();
}
