using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A text that opens a web page: it shows <see cref="link"/> and opens <see cref="url"/> in the
/// browser. On a button it opens when the button is clicked.
/// </summary>
public class Link : Behaviour
{
    /// <summary>The text shown.</summary>
    public string link = "";
    /// <summary>The address opened; only http and https are.</summary>
    public string url = "";

    UiButton? button;

    protected override void Awake()
    {
        button = GetBehaviour<UiButton>();
        if (button != null) button.onClick += OnClick;
    }

    protected override void Start()
    {
        var shown = GetBehaviour<UiText>() ?? GetBehaviourInChildren<UiText>(includeInactive: true);
        if (shown != null) shown.text = link;
        // A scene mistake, said once: the click would silently do nothing.
        if (!Platform.IsWebAddress(url, out _))
            Console.Error.WriteLine($"Isola: the link '{GameObject.PathFrom(null)}' has no http or https address in its field url (\"{url}\")");
    }

    protected override void OnDestroy()
    {
        if (button != null) button.onClick -= OnClick;
    }

    void OnClick()
    {
        AudioController.instance?.PlayButtonSound();
        Open();
    }

    /// <summary>Opens <see cref="url"/> in the browser; false when the address is refused or nothing opened.</summary>
    public bool Open() => Platform.OpenAddress(url);
}
