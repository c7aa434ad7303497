using Isola.Engine;

namespace Isola.Game;

/// <summary>A button whose caption, the first text under it, shows a fixed interface text in the current language.</summary>
public class LabelBtn : Behaviour
{
    public TranslationType translationType;

    protected override void Start() => Refresh();

    /// <summary>Reads the caption again, in the current language.</summary>
    public void Refresh()
    {
        // A button with only an icon has no caption to translate.
        var caption = GetBehaviourInChildren<UiText>(includeInactive: true);
        if (caption != null && GameController.instance is { } game) caption.text = game.Text(translationType);
    }
}
