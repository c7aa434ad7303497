using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A rider's mount: a child of the rider's object with its own sounds and blood stain, and the
/// fallen rider drawn beside it when the rider dies. The rider's unit drives all of it.
/// </summary>
public class Horse : Behaviour
{
    public AudioSource? audioSource;
    public Template? bloodTemplate;
    public SpriteRenderer? deadKnight;
    public AudioClip[] voiceSounds = Array.Empty<AudioClip>();
    public AudioClip[] deathSounds = Array.Empty<AudioClip>();
    public AudioClip[] hitSounds = Array.Empty<AudioClip>();

    protected override void Awake() => audioSource ??= GetBehaviour<AudioSource>();

    public void PlayVoiceSound() => PlayRandom(voiceSounds, check: true);
    public void PlayDeathSound() => PlayRandom(deathSounds, check: false);
    public void PlayHitSound() => PlayRandom(hitSounds, check: false);

    void PlayRandom(AudioClip[] clips, bool check)
    {
        if (clips.Length > 0) PlaySound(clips[Rand.Range(0, clips.Length)], check);
    }

    public void PlaySound(AudioClip clip, bool check)
    {
        if (audioSource == null || (check && audioSource.IsPlaying)) return;
        audioSource.clip = clip;
        var p = GameObject.WorldPosition;
        InputController.PlaceSound(audioSource, new Vector2(p.X, p.Y));
        audioSource.Play();
    }

    public void SpawnBlood()
    {
        if (bloodTemplate == null) return;
        var p = GameObject.WorldPosition;
        var stain = World.Instantiate(bloodTemplate, new Vector3(p.X, p.Y - 0.5f, 0));
        if (UnitsController.instance?.bloodContainer is { } c) stain.SetParent(c);
    }

    public void SetDeadKnightColor(Color color)
    {
        if (deadKnight is { IsDestroyed: false }) deadKnight.color = color;
    }
}
