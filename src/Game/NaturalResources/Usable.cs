using System.Collections;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// Base of everything a unit works on: its id, whether a unit holds it, and a hit counter. When the
/// hits reach <see cref="maxResourceAmount"/> the work is complete and the subclass pays out.
/// A restored object takes its saved id, and later fresh ids never collide with it.
/// </summary>
public class Usable : Behaviour
{
    public static float fadeDuration = 0.6f;

    public int id;
    public bool free = true;
    public int hitCount;
    public int maxResourceAmount;
    public SpriteRenderer? renderer;
    public GameObject? handle;
    public AudioClip[] hitSounds = Array.Empty<AudioClip>();
    public AudioClip? destroySound;
    public IUsableWorker? unit;

    protected Animator? animator;
    protected AudioSource? audioSource;
    bool idRestored;

    protected override void Awake()
    {
        renderer ??= GetBehaviourInChildren<SpriteRenderer>(includeInactive: true);
        animator = GetBehaviour<Animator>();
        audioSource = GetBehaviour<AudioSource>();
        // Built behind the loading bar, a restored object takes its saved id before it wakes.
        if (!idRestored) id = UsableIds.For(World).Next();
        if (free) TurnAnimator(false);
        UpdateSortingOrder();
    }

    /// <summary>Takes a saved id.</summary>
    public void SetId(int savedId)
    {
        id = savedId;
        idRestored = true;
        UsableIds.For(World).Reserve(savedId);
    }

    /// <summary>Nearer (lower) objects draw over farther ones.</summary>
    public void UpdateSortingOrder()
    {
        if (renderer != null) renderer.sortingOrder = -(int)MathF.Ceiling(100 * GameObject.WorldPosition.Y);
    }

    /// <summary>The player tapped it (or a restored task claims it): taken, with hit feedback.</summary>
    public void Use()
    {
        free = false;
        TurnAnimator(true);
        animator?.SetTrigger("hit");
        if (!(UiController.instance?.loading ?? false)) PlayHitSound();
        handle?.SetActive(false);
    }

    public void Bind(IUsableWorker newUnit) { free = false; unit = newUnit; }

    public void Unbind()
    {
        free = true;
        unit = null;
        handle?.SetActive(true);
    }

    public bool IsFree() => free;

    /// <summary>One work stroke.</summary>
    public virtual void Hit(bool feedback)
    {
        if (feedback)
        {
            animator?.SetTrigger("hit");
            PlayHitSound();
        }
        hitCount++;
        if (hitCount == maxResourceAmount)
        {
            hitCount = 0;
            CompleteAction();
        }
    }

    public virtual void CompleteAction()
    {
        if (destroySound != null) PlaySound(destroySound);
    }

    public void TurnAnimator(bool state) { if (animator != null) animator.Enabled = state; }

    void PlayHitSound()
    {
        if (hitSounds.Length > 0) PlaySound(hitSounds[Rand.Range(0, hitSounds.Length)]);
    }

    /// <summary>A sound at the object's place: its volume and pan follow the camera.</summary>
    protected void PlaySound(AudioClip clip)
    {
        if (audioSource == null) return;
        var p = GameObject.WorldPosition;
        audioSource.clip = clip;
        InputController.PlaceSound(audioSource, new(p.X, p.Y));
        audioSource.Play();
    }

    public void FadeOut() => StartRoutine(Fading());

    IEnumerator Fading()
    {
        float alpha = 1, rate = 1 / Math.Max(fadeDuration, 1e-3f);
        while (true)
        {
            if (renderer != null) renderer.color = new Color(1, 1, 1, alpha);
            yield return null;
            alpha -= World.Clock.DeltaTime * rate;
            if (alpha < 0)
            {
                Unbind();
                Destroy(GameObject);
                yield break;
            }
        }
    }

    /// <summary>Food, wood, rock or metal into the ledger, capped by the free room, with a marker when anything came in.</summary>
    protected void Deliver(ResourceType type, int amount, int markerIndex)
    {
        if (ResourcesController.instance is not { } ledger) return;
        amount = Math.Clamp(amount, 0, ledger.Room(type));
        var p = GameObject.WorldPosition;
        if (amount > 0) ledger.SpawnWidget(new(p.X, p.Y), type, amount, markerIndex);
        switch (type)
        {
            case ResourceType.Food: ledger.SumFood(amount); break;
            case ResourceType.Wood: ledger.SumWood(amount); break;
            case ResourceType.Rock: ledger.SumRock(amount); break;
            case ResourceType.Metal: ledger.SumMetal(amount); break;
        }
    }
}

/// <summary>The world's counter of usable ids.</summary>
public sealed class UsableIds
{
    int next = 1;
    public int Next() => next++;
    public void Reserve(int id) { if (id >= next) next = id + 1; }
    public static UsableIds For(World w) => w.Services.Get<UsableIds>() ?? Set(w);
    static UsableIds Set(World w) { var ids = new UsableIds(); w.Services.Set(ids); return ids; }
}
