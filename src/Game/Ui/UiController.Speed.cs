using Isola.Engine;

namespace Isola.Game;

// Game speed: 1x, 2x or 3x on the game clock. Every game timer sums scaled time, so all of the
// game runs faster together; the interface's animators run on real time and keep their pace.
public partial class UiController
{
    public static readonly int[] gameSpeeds = { 1, 2, 3 };

    /// <summary>How many game seconds pass in a real one.</summary>
    public int gameSpeed { get; private set; } = 1;

    /// <summary>The label of the top bar's speed button.</summary>
    public UiText? speedLabel;
    public Animator? speedButtonAnimator;

    static readonly (Key key, int speed)[] speedKeys = { (Key.F1, 1), (Key.F2, 2), (Key.F3, 3) };

    public void SetGameSpeed(int speed)
    {
        if (Array.IndexOf(gameSpeeds, speed) < 0) return;
        gameSpeed = speed;
        World.Clock.TimeScale = speed;
        if (speedLabel != null) speedLabel.text = speed + "×";
        speedButtonAnimator?.SetBool("active", speed > 1);
    }

    /// <summary>1x, 2x, 3x, then 1x again.</summary>
    public void CycleGameSpeed() => SetGameSpeed(gameSpeed % gameSpeeds.Length + 1);

    void PrepareSpeed()
    {
        UiSystem.For(World).SetAction("CycleGameSpeed", _ => CycleGameSpeed());
        SetGameSpeed(1);
    }

    /// <summary>Tab cycles the speed, F1 to F3 pick one; they work while paused, for when play resumes.</summary>
    bool SpeedKeys()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Tab)) { CycleGameSpeed(); return true; }
        foreach (var (key, speed) in speedKeys)
            if (input.GetKeyDown(key)) { SetGameSpeed(speed); return true; }
        return false;
    }

    // The clock belongs to the world, which outlives the game screen: the menu runs at 1x.
    protected override void OnDestroy()
    {
        if (instance == this || World.Singletons.Get<UiController>() == null) World.Clock.TimeScale = 1;
        base.OnDestroy();
    }
}
