using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The island's sounds of the day: birds, cicadas, wolves and the rooster. The day and night
/// animation calls each one at its hour; a new call replaces the sound playing. They belong to the
/// island rather than a spot on it, so they play at their own volume wherever the camera is.
/// </summary>
public class Day : Behaviour
{
    public AudioSource? audioSource;
    /// <summary>0 to 1.</summary>
    public float volume = 0.3f;
    public AudioClip? birdsSound, cicadasSound, wolvesSound, roosterSound;

    protected override void Awake()
    {
        audioSource ??= GetBehaviour<AudioSource>();
        if (audioSource == null) return;
        audioSource.volume = volume;
        audioSource.pan = 0;
    }

    public void PlayBirdsSound() => Play(birdsSound);
    public void PlayCicadasSound() => Play(cicadasSound);
    public void PlayWolvesSound() => Play(wolvesSound);
    public void PlayRoosterSound() => Play(roosterSound);

    void Play(AudioClip? sound)
    {
        if (sound == null || audioSource == null) return;
        audioSource.clip = sound;
        audioSource.Play();
    }
}
