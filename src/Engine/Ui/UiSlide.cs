using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Slides an interface element between its place and an offset from it. An animator keys
/// <see cref="shown"/> from 0 (away by <see cref="hiddenOffset"/>) to 1 (in place), so one
/// controller serves every panel whatever its direction and distance.
/// </summary>
public class UiSlide : Behaviour
{
    public float shown = 1;
    public Vector2 hiddenOffset = new(0, -100);

    UiRect? rect;

    public bool IsShown => shown > 0.5f;

    protected internal override void Awake() { rect = GetBehaviour<UiRect>(); Apply(); }

    protected internal override void LateUpdate() => Apply();

    void Apply()
    {
        if (rect == null) return;
        rect.animatedOffset = hiddenOffset * (1 - Math.Clamp(shown, 0, 1));
    }
}
