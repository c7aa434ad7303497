using Isola.Engine;

namespace Isola.Game;

/// <summary>The menu's bar that slides in while the island is made, with a label and a slider from 0 to 1.</summary>
public class LoadingBar : Behaviour
{
    public UiSlider? slider;
    public Animator? animator;
    /// <summary>The first text under the bar.</summary>
    public UiText? label;

    protected override void Start() => Find();

    // The menu may start loading in the same frame the bar appears, before its Start.
    void Find()
    {
        slider ??= GetBehaviourInChildren<UiSlider>(includeInactive: true);
        animator ??= GetBehaviour<Animator>();
        label ??= GetBehaviourInChildren<UiText>(includeInactive: true);
    }

    /// <summary>Slides the bar in.</summary>
    public void StartLoading()
    {
        Find();
        animator?.SetBool("show", true);
    }

    public void SetLabel(string newLabel)
    {
        Find();
        if (label != null) label.text = newLabel;
    }

    /// <summary>How far the loading is, 0 to 1.</summary>
    public void SetValue(float value)
    {
        Find();
        if (slider != null) slider.Value = value;
    }
}
