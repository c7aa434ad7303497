using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// A press followed by a release over the button is a click. Tints its target graphic by state;
/// a button that is not <see cref="interactable"/> still blocks the pointer but ignores it.
/// Besides the C# events, <see cref="clickAction"/> names an action registered with
/// <see cref="UiSystem.SetAction"/>, so content can wire a button to game code by name.
/// </summary>
public class UiButton : Behaviour, IUiPointerTarget, IUiLayoutDriver
{
    public enum State { Normal, Hover, Pressed, Disabled }

    public bool interactable = true;
    /// <summary>Null takes the first graphic on the button's own object.</summary>
    public UiGraphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color hoverColor = new(0.88f, 0.88f, 0.88f, 1f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f, 1f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.7f);
    public string clickAction = "";
    /// <summary>Pictures that replace the target image's sprite while hovered or pressed (null keeps the tint alone).</summary>
    public Sprite? hoverSprite;
    public Sprite? pressedSprite;

    public event Action? onClick;
    public event Action? onPress;
    public event Action? onRelease;

    bool hovered, pressed;

    public bool IsHovered => hovered;
    public bool IsPressed => pressed;

    public State CurrentState => !interactable ? State.Disabled : pressed && hovered ? State.Pressed : hovered || pressed ? State.Hover : State.Normal;

    Sprite? normalSprite;

    protected internal override void Awake()
    {
        targetGraphic ??= GetBehaviour<UiGraphic>();
        normalSprite = (targetGraphic as UiImage)?.sprite;
    }

    protected internal override void OnDisable()
    {
        hovered = pressed = false;
        if (targetGraphic != null) targetGraphic.Tint = Color.White;
        if (targetGraphic is UiImage image && (hoverSprite != null || pressedSprite != null)) image.sprite = normalSprite;
    }

    /// <summary>Clicks it from code (a keyboard shortcut), as a pointer click would.</summary>
    public void InvokeClick()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        onClick?.Invoke();
        if (!string.IsNullOrEmpty(clickAction)) UiSystem.For(World).RaiseAction(clickAction, this);
    }

    void IUiPointerTarget.OnPointerEnter() => hovered = true;
    void IUiPointerTarget.OnPointerExit() => hovered = false;

    void IUiPointerTarget.OnPointerDown(Vector2 screen)
    {
        if (!interactable) return;
        pressed = true;
        onPress?.Invoke();
    }

    void IUiPointerTarget.OnPointerUp(Vector2 screen, bool inside)
    {
        if (!pressed) return;
        pressed = false;
        onRelease?.Invoke();
        if (inside) InvokeClick();
    }

    void IUiLayoutDriver.BeforeLayout()
    {
        if (targetGraphic == null) return;
        var state = CurrentState;
        targetGraphic.Tint = state switch
        {
            State.Disabled => disabledColor,
            State.Pressed => pressedColor,
            State.Hover => hoverColor,
            _ => normalColor,
        };
        if (targetGraphic is UiImage image && (hoverSprite != null || pressedSprite != null))
            image.sprite = state switch
            {
                State.Pressed => pressedSprite ?? hoverSprite,
                State.Hover => hoverSprite ?? normalSprite,
                _ => normalSprite,
            };
    }
}
