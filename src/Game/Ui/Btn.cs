using Isola.Engine;

namespace Isola.Game;

/// <summary>A build, recruit or age button: it offers one buildable, dragged out as a phantom.</summary>
public class Btn : Behaviour
{
    public Template? buildable;
    public Animator? animator;
    public AudioSource? audioSource;

    protected override void Awake()
    {
        animator ??= GetBehaviour<Animator>();
        audioSource ??= GetBehaviour<AudioSource>();
        // A press and release on the button itself: a drag that leaves it is not a second tap.
        if (GetBehaviour<UiButton>() is { } button) button.onClick += () => UiController.instance?.ReleaseBtn(this);
    }

    /// <summary>The name of what the button offers, for its tooltip.</summary>
    public string GetName() => buildable?.Prototype<Buildable>()?.GetName() ?? "";

    public void PlaySound()
    {
        if (audioSource != null && audioSource.clip != null) audioSource.Play();
    }
}
