using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A blast: for a fifth of a second after it goes off it hurts every unit on the ground that comes
/// within its circle, the more the nearer the centre; units in the air are spared. Units standing in
/// the circle when it goes off count as coming in. It removes itself a while later.
/// </summary>
public class Explosion : Behaviour
{
    /// <summary>Units that come into the circle later than this are not hurt.</summary>
    public static float damageDuration = 0.2f;

    public ParticleSystem? explosion;
    public CircleArea? circleCollider;
    public AudioSource? audioSource;
    public SortingOrder? sortingOrder;
    public float power;
    public float range = 5;
    public List<TriggerArea> collisions = new();
    public bool active;
    public float timer;
    public AudioClip[] sounds = Array.Empty<AudioClip>();
    /// <summary>Seconds after it went off when the object is removed.</summary>
    public float lifetime = 3;

    ParticleSystem[] emitters = Array.Empty<ParticleSystem>();

    protected override void Awake()
    {
        explosion ??= GetBehaviour<ParticleSystem>();
        circleCollider ??= GetBehaviour<CircleArea>();
        audioSource ??= GetBehaviour<AudioSource>();
        sortingOrder ??= GetBehaviour<SortingOrder>();
        emitters = GameObject.GetBehavioursInChildren<ParticleSystem>(includeInactive: true).ToArray();
        if (circleCollider != null)
        {
            circleCollider.SetRadius(range);
            circleCollider.Enabled = false;
        }
    }

    protected override void Update()
    {
        if (active) timer += World.Clock.DeltaTime;
        // Past its short active time nobody more can be hurt, so the circle stops taking part.
        if (circleCollider != null) circleCollider.Enabled = active && timer <= damageDuration;
        if (active && timer >= lifetime) Destroy(GameObject);
    }

    public void Play(SpriteRenderer? inFrontOf)
    {
        if (inFrontOf != null && sortingOrder != null) sortingOrder.inFrontOf = inFrontOf;
        foreach (var e in emitters) if (!e.IsDestroyed) e.Play();
        if (sounds.Length > 0) PlaySound(sounds[Rand.Range(0, sounds.Length)]);
        active = true;
        if (circleCollider != null) circleCollider.Enabled = true;
    }

    public void PlaySound(AudioClip sound)
    {
        if (audioSource == null) return;
        audioSource.clip = sound;
        var p = GameObject.WorldPosition;
        InputController.PlaceSound(audioSource, new Vector2(p.X, p.Y));
        audioSource.Play();
    }

    bool IsUnitArea(TriggerArea other) => other is BoxArea && other.Tag == (UnitsController.instance?.unitsTag ?? "Unit");

    protected override void OnTriggerEnter(TriggerArea other)
    {
        if (timer > damageDuration || circleCollider == null || !IsUnitArea(other)) return;
        if (!World.Physics.IsTouching(circleCollider, other) || collisions.Contains(other)) return;
        if (other.GetBehaviour<Unit>() is not { } unit || unit.dead || unit.flying) return;
        collisions.Add(other);
        if (!active) return;
        var p = GameObject.WorldPosition;
        var centre = new Vector2(p.X, p.Y);
        float d = Vector2.Distance(centre, unit.Position2);
        float damage = Math.Clamp(power * (1 - d / range), 0, power);
        unit.Damage(damage, centre);
    }

    protected override void OnTriggerExit(TriggerArea other)
    {
        if (IsUnitArea(other)) collisions.Remove(other);
    }
}
