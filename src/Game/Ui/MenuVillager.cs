using Isola.Engine;

namespace Isola.Game;

/// <summary>The villager chopping on the menu's island: its animation calls <see cref="PlayHitSound"/> at each blow.</summary>
public class MenuVillager : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip[] hitSounds = Array.Empty<AudioClip>();

    protected override void Awake() => audioSource ??= GetBehaviour<AudioSource>();

    /// <summary>One of the hit sounds at random, replacing whatever the villager was playing.</summary>
    public void PlayHitSound()
    {
        if (audioSource == null || hitSounds.Length == 0) return;
        audioSource.clip = hitSounds[World.Random.Range(0, hitSounds.Length)];
        audioSource.Play();
    }
}
