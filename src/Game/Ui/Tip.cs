using Isola.Engine;

namespace Isola.Game;

/// <summary>What a button's tooltip says: a mode's title, or a fixed interface text; with its key.</summary>
public class Tip : Behaviour
{
    public bool hasMode;
    public Mode mode;
    public bool hasTranslation;
    public TranslationType translation;
    /// <summary>The key that does the same, shown in brackets.</summary>
    public string shortcut = "";
}
