using Isola.Engine;

namespace Isola.Game;

/// <summary>A text label (or a button's label) that shows a fixed interface text in the current language, read before its first frame.</summary>
public class Label : Behaviour
{
    public TranslationType translationType;
    public UiText? text;

    protected override void Start() => Refresh();

    /// <summary>Reads the text again, in the current language.</summary>
    public void Refresh()
    {
        text ??= GetBehaviour<UiText>() ?? GetBehaviourInChildren<UiText>(includeInactive: true);
        if (text != null && GameController.instance is { } game) text.text = game.Text(translationType);
    }
}
