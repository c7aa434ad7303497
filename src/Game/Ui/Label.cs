using Isola.Engine;

namespace Isola.Game;

/// <summary>A text label (or a button's label) that shows a fixed interface text in the current language, read before its first frame.</summary>
public class Label : Behaviour
{
    public TranslationType translationType;
    public UiText? text;

    protected override void Start()
    {
        text ??= GetBehaviour<UiText>() ?? GetBehaviourInChildren<UiText>(includeInactive: true);
        if (text != null && GameController.instance is { } game) text.text = game.Text(translationType);
    }
}
