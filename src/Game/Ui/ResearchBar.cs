using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The game screen's bar that fills while an age is researched. Its animator slides it in on
/// "show" and fills it in one second at the speed "researchSpeed"; the fill's end calls
/// <see cref="ResearchCompleteEvent"/>. It stands still while the game is paused.
/// </summary>
public class ResearchBar : Behaviour
{
    /// <summary>How long every research lasts with the development setting for fast researches.</summary>
    public static float fastResearchDuration = 5;

    public Animator? animator;
    public UiText? label;
    /// <summary>The age being researched.</summary>
    public Age? age;

    protected override void Awake()
    {
        animator ??= GetBehaviour<Animator>();
        label ??= GetBehaviourInChildren<UiText>(includeInactive: true);
    }

    protected override void Update()
    {
        if (animator != null) animator.Enabled = !(UiController.instance?.paused ?? false);
    }

    /// <summary>Shows the age's name, slides in empty and fills over the research time.</summary>
    public void StartResearch(Age newAge)
    {
        if (label != null) label.text = newAge.GetName();
        age = newAge;
        float duration = (DebugController.instance?.fastResearches ?? false) ? fastResearchDuration : newAge.GetProp().duration;
        if (animator == null) return;
        animator.Rebind();
        animator.SetBool("show", true);
        // A research with no time fills within a frame rather than dividing by zero.
        animator.SetFloat("researchSpeed", 1 / MathF.Max(duration, 1e-3f));
    }

    /// <summary>Called by the end of the fill: the bar leaves and the age is reached.</summary>
    public void ResearchCompleteEvent()
    {
        animator?.SetFloat("researchSpeed", 0);
        animator?.SetBool("show", false);
        var researched = age;
        age = null;
        researched?.CompleteResearch();
    }
}
