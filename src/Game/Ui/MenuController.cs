using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The menu scene: the title, a new game, continuing a saved game when there is one, and the
/// loading bar while the island is made. A damaged saved game is reported, not offered.
/// </summary>
public class MenuController : Behaviour
{
    public static MenuController? instance => World.Current?.Singletons.Get<MenuController>();

    public Color background = new(0.07f, 0.16f, 0.28f);
    public Color titleColor = new(0.98f, 0.86f, 0.55f);
    public Color textColor = new(0.93f, 0.9f, 0.82f);
    public Sprite? buttonSprite;
    public Sprite? panelSprite;

    public UiButton? newGameButton;
    public UiButton? continueButton;
    public UiText? loadingText;
    public UiText? problemText;
    public SceneLoad? loading;

    GameObject? canvasObject;

    protected override void Awake()
    {
        if (!World.Singletons.TryRegister(this)) return;
        BuildInterface();
    }

    protected override void Start()
    {
        // The game controller has read the settings and checked the saved game by now.
        var game = GameController.instance;
        if (continueButton != null) continueButton.GameObject.SetActive(game?.CanContinue() ?? false);
        if (problemText != null)
        {
            bool damaged = game?.savedGameProblem != null;
            problemText.GameObject.SetActive(damaged);
            if (damaged) problemText.text = game!.Text(TranslationType.DamagedSave);
        }
        if (Camera.Main is { } cam) cam.backgroundColor = background;
    }

    protected override void Update()
    {
        if (loading == null || loadingText == null) return;
        var game = GameController.instance;
        var step = loading.Progress switch
        {
            < 0.25f => isNewGame ? TranslationType.IslandGeneration : TranslationType.IslandLoading,
            < 0.5f => isNewGame ? TranslationType.LifeFormsCreation : TranslationType.IslandLoading,
            < 0.75f => isNewGame ? TranslationType.ImportantThingsDefinition : TranslationType.UnitsLoading,
            _ => isNewGame ? TranslationType.FinishingTouches : TranslationType.UnitsLoading,
        };
        loadingText.text = $"{game?.Text(step)} {(int)(loading.Progress / 0.9f * 100)}%";
    }

    bool isNewGame;

    public void NewGame()
    {
        if (loading != null) return;
        GameController.instance?.ClearStorage();
        StartLoading(newGame: true);
    }

    public void Continue()
    {
        if (loading != null || !(GameController.instance?.CanContinue() ?? false)) return;
        StartLoading(newGame: false);
    }

    void StartLoading(bool newGame)
    {
        isNewGame = newGame;
        newGameButton?.GameObject.SetActive(false);
        continueButton?.GameObject.SetActive(false);
        problemText?.GameObject.SetActive(false);
        loadingText?.GameObject.SetActive(true);
        loading = World.Scenes.LoadInBackground(IsolaGame.GameScene);
    }

    void BuildInterface()
    {
        var game = GameController.instance;
        string T(TranslationType t) => game?.Text(t) ?? t.ToString();

        canvasObject = new GameObject(World, "MenuCanvas", GameObject);
        var canvas = canvasObject.AddBehaviour<Canvas>();
        canvas.referenceWidth = 640; canvas.referenceHeight = 360; canvas.pixelPerfect = true;

        var title = Rect(canvasObject, "Title", new Vector2(0.5f, 1), new Vector2(400, 40), new Vector2(0, -70)).GameObject.AddBehaviour<UiText>();
        title.text = "Isola"; title.fontScale = 5; title.alignment = UiAlignment.MiddleCenter; title.color = titleColor; title.shadow = true;

        newGameButton = Button("NewGameButton", T(TranslationType.NewGame), new Vector2(0, 10), NewGame);
        continueButton = Button("ContinueButton", T(TranslationType.Continue), new Vector2(0, -18), Continue);

        problemText = Rect(canvasObject, "SaveProblem", new Vector2(0.5f, 0.5f), new Vector2(320, 24), new Vector2(0, -52)).GameObject.AddBehaviour<UiText>();
        problemText.alignment = UiAlignment.MiddleCenter; problemText.color = new Color(1f, 0.6f, 0.5f);
        problemText.GameObject.SetActive(false);

        loadingText = Rect(canvasObject, "LoadingText", new Vector2(0.5f, 0.5f), new Vector2(320, 16), new Vector2(0, 0)).GameObject.AddBehaviour<UiText>();
        loadingText.alignment = UiAlignment.MiddleCenter; loadingText.color = textColor;
        loadingText.GameObject.SetActive(false);
    }

    UiRect Rect(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var r = new GameObject(World, name, parent).AddBehaviour<UiRect>();
        r.anchorMin = anchor; r.anchorMax = anchor; r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size; r.anchoredPosition = position;
        return r;
    }

    UiButton Button(string name, string text, Vector2 position, System.Action onClick)
    {
        var r = Rect(canvasObject!, name, new Vector2(0.5f, 0.5f), new Vector2(120, 22), position);
        var img = r.GameObject.AddBehaviour<UiImage>();
        img.sprite = buttonSprite; img.sliced = true; img.border = new UiBorder(3, 3, 4, 4);
        var b = r.GameObject.AddBehaviour<UiButton>();
        b.targetGraphic = img;
        b.onClick += onClick;
        var label = Rect(r.GameObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(120, 10), Vector2.Zero).GameObject.AddBehaviour<UiText>();
        label.text = text; label.alignment = UiAlignment.MiddleCenter; label.color = textColor;
        return b;
    }
}
