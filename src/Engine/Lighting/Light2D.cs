namespace Isola.Engine;

public enum LightKind
{
    /// <summary>Lights every world pixel evenly: the time of day. Turns the light map on.</summary>
    Global,
    /// <summary>A radial light around the object: torches, windows, camp fires, unit sight.</summary>
    Point,
}

/// <summary>
/// A 2D light. Point lights brighten the light map with a radial gradient (full inside
/// <see cref="innerRadius"/>, nothing past <see cref="outerRadius"/>; where lights overlap the
/// brightest wins); global lights set the level every pixel starts from. Where no light reaches, the map stays at the global level,
/// and that darkness is the fog of war. Switch a light with <see cref="Behaviour.Enabled"/>.
/// </summary>
public class Light2D : Behaviour, ISlotted
{
    static long nextSerial;

    public LightKind kind = LightKind.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>World units; scaled by the larger of the object's x and y scale.</summary>
    public float innerRadius = 0.5f;
    public float outerRadius = 4f;
    /// <summary>Lower orders are drawn into the light map first.</summary>
    public int lightOrder;

    /// <summary>Creation order: the tie-break between equal light orders.</summary>
    internal readonly long serial = Interlocked.Increment(ref nextSerial);
    /// <summary>Index in the lighting system's list while enabled, -1 otherwise.</summary>
    internal int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }
    internal LightingSystem? system;

    protected internal override void OnEnable() => (system = LightingSystem.For(World)).Add(this);

    protected internal override void OnDisable() => system?.Remove(this);
}
