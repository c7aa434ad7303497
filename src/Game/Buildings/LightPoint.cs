using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The village's fire: a campfire in the wood age, a brazier that climbs higher with the ages,
/// and a street lamp in the modern age. Its flame flickers and keeps a readable size at every zoom.
/// </summary>
public class LightPoint : Building
{
    /// <summary>The flames' size for the zoom levels up to <see cref="zoom"/>.</summary>
    public struct FlameSize
    {
        public int zoom;
        /// <summary>World units.</summary>
        public float startSize;
        /// <summary>A fraction of the view's height, so far views do not blow a flame up.</summary>
        public float maxParticleSize;
    }

    /// <summary>Holds the fire, its smoke and its light; raised in later ages.</summary>
    public GameObject? flame;
    public ParticleSystem? fire;
    public ParticleSystem? smoke;
    /// <summary>The emitter whose start settings follow the zoom (the fire itself).</summary>
    public ParticleSystem? fireMain;
    /// <summary>What draws the fire; hidden while the light point is being built.</summary>
    public ParticleSystem? fireRenderer;
    /// <summary>The fire's glow: the first light on the flame or under it.</summary>
    public Light? fireLight;
    /// <summary>The modern age's lamp head and the pool of light it casts.</summary>
    public Light? lampLight, lampLightShape;
    /// <summary>The lamp's name and description, shown once the game is in the modern age.</summary>
    public TranslationGroup[] lampTranslations = Array.Empty<TranslationGroup>();

    /// <summary>Rows in rising zoom order; the last row covers every higher zoom.</summary>
    public FlameSize[] flameSizes =
    {
        new() { zoom = 4, startSize = 0.25f, maxParticleSize = 0.008f },
        new() { zoom = 6, startSize = 1.2f, maxParticleSize = 0.004f },
        new() { zoom = 9, startSize = 1.2f, maxParticleSize = 0.005f },
        new() { zoom = int.MaxValue, startSize = 1.7f, maxParticleSize = 0.008f },
    };
    /// <summary>The flame's height on the rock age's brazier and on the metal age's post.</summary>
    public float rockAgeFlameHeight = 0.3f, metalAgeFlameHeight = 1.6f;
    /// <summary>How fast and how far the fire light flickers above its base intensity.</summary>
    public float flickerSpeed = 5, flickerAmount = 0.2f;

    /// <summary>Where <see cref="Enlarge"/> last put the preview, so a preview nobody moved is not raised again.</summary>
    Vector3? raisedAt;

    protected override void Awake()
    {
        base.Awake();
        fireLight ??= flame?.GetBehaviourInChildren<Light>(includeInactive: true);
        fireRenderer ??= fire;
    }

    protected override void Start()
    {
        base.Start();
        fireMain ??= fire;
        SetState();
        if (!phantom) return;
        // A preview lights nothing up.
        fireLight?.Turn(false);
        lampLight?.Turn(false);
        lampLightShape?.Turn(false);
    }

    protected override void Update()
    {
        base.Update();
        AdaptToCamera();
        Noise();
    }

    /// <summary>The look of the light point's own age.</summary>
    public void SetState()
    {
        switch (age)
        {
            case Age.Type.WoodAge:
                TurnFlame(true);
                break;
            case Age.Type.RockAge:
                SetFlameHeight(rockAgeFlameHeight);
                TurnFlame(true);
                break;
            case Age.Type.MetalAge:
                SetFlameHeight(metalAgeFlameHeight);
                TurnFlame(true);
                break;
            default:
                TurnFlame(false);
                TurnLamp(true);
                break;
        }
    }

    void SetFlameHeight(float y)
    {
        if (flame == null) return;
        var p = flame.LocalPosition;
        flame.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public void TurnFlame(bool state)
    {
        if (state) { fire?.Play(); smoke?.Play(); }
        else { fire?.Stop(); smoke?.Stop(); }
        fireLight?.Turn(state);
    }

    public void TurnLamp(bool state)
    {
        lampLight?.Turn(state);
        lampLightShape?.Turn(state);
    }

    /// <summary>Resizes the flames to the camera's zoom level.</summary>
    public void AdaptToCamera()
    {
        if (fireMain == null || flameSizes.Length == 0) return;
        int zoom = InputController.instance?.GetZoom() ?? Camera.Main?.zoom ?? 8;
        var row = flameSizes[^1];
        foreach (var r in flameSizes)
            if (zoom <= r.zoom) { row = r; break; }
        fireMain.StartSize = row.startSize;
        if (fireRenderer == null) return;
        float viewHeight = Camera.Main is { } cam ? cam.HalfExtent.Y * 2 : 360f / Math.Max(1, zoom);
        fireRenderer.maxParticleSize = row.maxParticleSize * viewHeight;
    }

    /// <summary>The fire light flickers between its base intensity and a fifth above it.</summary>
    public void Noise()
    {
        if (fireLight == null) return;
        float n = Island.Perlin.Noise((float)(World.Clock.Time * flickerSpeed), 0);
        fireLight.SetIntensity(1 + flickerAmount * n);
    }

    public override string GetName() => InModernAge() && Translation(lampTranslations) is { } t ? t.name : base.GetName();

    public override string GetDescription() => InModernAge() && Translation(lampTranslations) is { } t ? t.description : base.GetDescription();

    static bool InModernAge() => UiController.instance?.age == Age.Type.ModernAge;

    public override void PrepareBuild()
    {
        base.PrepareBuild();
        if (fireRenderer != null) fireRenderer.Enabled = false;
        TurnFlame(false);
    }

    public override void StartBuild()
    {
        base.StartBuild();
        TurnFlame(false);
    }

    public override void CompleteBuild()
    {
        base.CompleteBuild();
        SetState();
        if (fireRenderer != null) fireRenderer.Enabled = true;
    }

    public override void CompleteUpgrade()
    {
        base.CompleteUpgrade();
        SetState();
    }

    /// <summary>The preview stands one unit above the pointer, where a finger does not hide it; placed, it stays where it is.</summary>
    public override void Enlarge(bool state)
    {
        if (!state)
        {
            raisedAt = null;
            return;
        }
        var p = GameObject.LocalPosition;
        if (raisedAt is { } r && p == r) return;
        raisedAt = p + Vector3.UnitY;
        GameObject.LocalPosition = raisedAt.Value;
    }

    public override void PlaySpawnSmoke()
    {
        if (age is Age.Type.MetalAge or Age.Type.ModernAge) base.PlaySpawnSmoke();
    }

    /// <summary>A campfire raises no dust; a brazier only while it is being upgraded.</summary>
    public override void PlayBuildSmoke(bool state)
    {
        if (age == Age.Type.WoodAge) return;
        if (age == Age.Type.RockAge && !inUpgrading) return;
        base.PlayBuildSmoke(state);
    }
}
