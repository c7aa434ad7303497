using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The music and effects volumes: applied to the mixer in decibels, written to the audio file at
/// every change, shown on whichever screen is up. Also plays the shared interface sounds on a
/// small pool of sources; a sound asked for while every source is busy is dropped. One instance
/// lives across scenes; a later copy removes itself.
/// </summary>
public class AudioController : Behaviour
{
    public static AudioController? instance => World.Current?.Singletons.Get<AudioController>();

    public float musicVolume { get; private set; } = 0.5f;
    public float sfxVolume { get; private set; } = 1f;
    /// <summary>Mixer level for a volume of 0, in decibels.</summary>
    public float minVolume = AudioMixer.SilentDb;

    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public AudioClip? buttonSound;
    public AudioClip? scrollSound;
    public AudioClip? gameDefeatSound;
    public AudioClip? gameVictorySound;

    public AudioMixer audioMixer => AudioMixer.For(World);

    protected override void Awake()
    {
        if (!World.Singletons.TryRegister(this)) { Destroy(GameObject); return; }
        GameObject.MarkSurvivesSceneChange();
        if (audioSources.Length == 0) audioSources = GameObject.GetBehaviours<AudioSource>().ToArray();
    }

    /// <summary>Reads the stored volumes (a first run keeps the defaults) and puts them on the screen, the mixer and the file.</summary>
    public void Load()
    {
        if (GameController.instance?.LoadAudioData() is { } data)
        {
            musicVolume = Volume(data.musicVolume, musicVolume);
            sfxVolume = Volume(data.sfxVolume, sfxVolume);
        }
        float music = musicVolume, sfx = sfxVolume;
        if (UiController.instance is { } ui)
        {
            ui.musicVolumeSlidebar?.SetValueWithoutNotify(music);
            ui.sfxVolumeSlidebar?.SetValueWithoutNotify(sfx);
            ui.SetMusicVolume(music);
            ui.SetSfxVolume(sfx);
        }
        else if (MenuController.instance is { } menu)
        {
            menu.musicVolumeSlidebar?.SetValueWithoutNotify(music);
            menu.sfxVolumeSlidebar?.SetValueWithoutNotify(sfx);
            menu.SetMusicVolume(music);
            menu.SetSfxVolume(sfx);
        }
        else
        {
            SetMusicVolume(music);
            SetSfxVolume(sfx);
        }
    }

    // A damaged number in the file is not a volume.
    static float Volume(float stored, float fallback) => float.IsFinite(stored) ? Math.Clamp(stored, 0f, 1f) : fallback;

    public void SetMusicVolume(float value)
    {
        musicVolume = Volume(value, musicVolume);
        audioMixer.SetFloat(AudioMixer.MusicVolume, Decibels(musicVolume));
        GameController.instance?.SaveVolume(musicVolume, sfxVolume);
    }

    public void SetSfxVolume(float value)
    {
        sfxVolume = Volume(value, sfxVolume);
        audioMixer.SetFloat(AudioMixer.SfxVolume, Decibels(sfxVolume));
        GameController.instance?.SaveVolume(musicVolume, sfxVolume);
    }

    /// <summary>The mixer level of a volume from 0 to 1: 20·log10 of it, or <see cref="minVolume"/> at 0.</summary>
    public float Decibels(float value) => value > 0 ? 20f * MathF.Log10(value) : minVolume;

    /// <summary>A volume label: the name, ": ", the volume in whole percent rounded down, "%".</summary>
    public static string VolumeText(string name, float value)
        => $"{name}: {(int)MathF.Floor(Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f) * 100f + 1e-4f)}%";

    public bool PlayButtonSound() => PlayShared(buttonSound);
    public bool PlayScrollSound() => PlayShared(scrollSound);
    public bool PlayDefeatSound() => PlayShared(gameDefeatSound);
    public bool PlayVictorySound() => PlayShared(gameVictorySound);

    /// <summary>Plays the clip on the first idle source of the pool; false when it was dropped.</summary>
    public bool PlayShared(AudioClip? clip)
    {
        if (clip == null) return false;
        foreach (var s in audioSources)
        {
            if (s == null || s.IsDestroyed || s.IsPlaying) continue;
            s.clip = clip;
            s.Play();
            return s.IsPlaying;
        }
        return false;
    }
}
