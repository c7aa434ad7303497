using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>The large house: its chimney smokes in the rock and metal ages, the looks that have a hearth.</summary>
public class LargeHouse : Building
{
    /// <summary>The chimney.</summary>
    public ParticleSystem? smoke;
    /// <summary>The metal age's house is taller: its chimney top stands this high.</summary>
    public float metalAgeSmokeHeight = 3.75f;

    protected override void Start()
    {
        base.Start();
        // A house still being built has no fire in its hearth.
        if (complete) SetState();
        else TurnSmoke(false);
    }

    public void SetState()
    {
        TurnSmoke(age is not (Age.Type.WoodAge or Age.Type.ModernAge));
        if (age != Age.Type.MetalAge || smoke == null) return;
        var p = smoke.GameObject.LocalPosition;
        smoke.GameObject.LocalPosition = new Vector3(p.X, metalAgeSmokeHeight, p.Z);
    }

    public void TurnSmoke(bool state)
    {
        if (smoke == null) return;
        if (state) smoke.Play();
        else smoke.Stop();
    }

    public override void PrepareBuild()
    {
        base.PrepareBuild();
        TurnSmoke(false);
    }

    public override void StartBuild()
    {
        base.StartBuild();
        TurnSmoke(false);
    }

    public override void CompleteBuild()
    {
        base.CompleteBuild();
        SetState();
    }

    public override void CompleteUpgrade()
    {
        base.CompleteUpgrade();
        SetState();
    }
}
