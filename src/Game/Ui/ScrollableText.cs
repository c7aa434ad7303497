using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A text in a scroll area (the info and message panels) whose content area grows to fit it.
/// A text longer than the area narrows by <see cref="scrollbarMargin"/> to leave room for the
/// scrollbar, and the content area takes the text's height so the scroll area can move it.
/// Sizes are reference pixels, whatever the anchors of the two areas.
/// </summary>
public class ScrollableText : Behaviour
{
    /// <summary>The scrolled content area; when not set, the content of the scroll area above this text.</summary>
    public UiRect? contentRect;
    public UiText? text;
    public UiRect? textRect;
    /// <summary>The content area's size when created: what a short text keeps.</summary>
    public Vector2 defaultContentSize;
    /// <summary>The content area's position when created: scrolled to the top.</summary>
    public Vector2 defaultContentPosition;
    public float scrollbarMargin = 30;

    protected override void Awake()
    {
        text ??= GetBehaviour<UiText>() ?? GetBehaviourInChildren<UiText>(includeInactive: true);
        textRect ??= text?.GetBehaviour<UiRect>();
        contentRect ??= GetBehaviourInParent<UiScrollArea>()?.content;
        if (text == null || textRect == null || contentRect == null)
        {
            string missing = text == null ? "text" : textRect == null ? "textRect" : "contentRect";
            Console.Error.WriteLine($"Isola: the scrollable text '{GameObject.PathFrom(null)}' has no {missing}; its text will not be fitted");
            return;
        }
        defaultContentSize = contentRect.GetSize();
        defaultContentPosition = contentRect.anchoredPosition;
    }

    public void Set(string newText)
    {
        if (text != null) text.text = newText ?? "";
        if (text == null || textRect == null || contentRect == null) return;
        ResetSizes();
        var width = textRect.GetSize().X;
        float height = text.PreferredHeight(width);
        if (height <= textRect.GetSize().Y) return;
        textRect.SetSize(new Vector2(width - scrollbarMargin, height));
        float narrowed = textRect.GetSize().X;
        contentRect.SetSize(new Vector2(contentRect.GetSize().X - scrollbarMargin, text.PreferredHeight(narrowed)));
    }

    /// <summary>Back to the default sizes, scrolled to the top.</summary>
    public void Top()
    {
        if (textRect == null || contentRect == null) return;
        ResetSizes();
        contentRect.anchoredPosition = defaultContentPosition;
    }

    public void SetScrollbarMargin(float newScrollbarMargin) => scrollbarMargin = newScrollbarMargin;

    void ResetSizes()
    {
        contentRect!.SetSize(defaultContentSize);
        textRect!.SetSize(defaultContentSize);
    }
}
