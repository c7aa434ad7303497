using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// Moves and zooms the game camera: grab and drag pans, the wheel (or a pinch) zooms in whole
/// levels, the arrow keys and WASD pan, + and - zoom; after all other work of the frame the view
/// is kept on the island. Also gives world sounds their volume and pan.
/// </summary>
public class InputController : Behaviour
{
    public static InputController? instance => World.Current?.Singletons.Get<InputController>();

    public int zoomMin = 4;
    public int zoomMax = 13;
    public float soundMaxDistance = 20;
    public float pinchZoomSensitivity = 0.01f;
    public float mouseZoomSensitivity = 5;
    public float pinchZoomTreeshold = 1;
    public int horizontalPadding = 5;
    public int verticalPadding = 2;
    /// <summary>Keyboard pan speed, in screen heights per second.</summary>
    public float keyPanSpeed = 0.8f;
    /// <summary>The view scrolls while the pointer rests this close to the window's edge (pixels): forced on here, or by the settings.</summary>
    public bool edgeScroll;
    public int edgeScrollMargin = 6;

    public Camera? pixelPerfectCamera;
    public float pinchZoom;
    public Vector3 touchStart;
    public bool fingersOnScreen;
    public bool pointerOverUI;

    /// <summary>Set by the interface while a buildable is dragged or an area drawn.</summary>
    public bool preventPan;

    bool panOrZoom;
    public bool PanOrZoom => panOrZoom;
    // The button whose press holds the grabbed point.
    MouseButton grabbing = MouseButton.Left;

    protected override void Awake()
    {
        if (!World.Singletons.TryRegister(this)) return;
        pixelPerfectCamera ??= GetBehaviour<Camera>();
        if (World.Services.Get<GameOptions>() is { EdgeScroll: true }) edgeScroll = true;
    }

    InputState In => World.Input;

    // The interface routes the pointer once a frame; asking it again lays nothing out anew.
    public bool IsPointerOverUIObject() => UiSystem.Get(World) is { } ui && ui.IsPointerOverUi;

    public GameObject? GetUIObject()
    {
        if (UiSystem.Get(World) is not { } ui) return null;
        var hits = ui.RaycastAll(In.MousePosition);
        return hits.Count > 0 ? hits[0].GameObject : null;
    }

    public int GetZoom() => pixelPerfectCamera?.zoom ?? zoomMin;

    protected override void Update()
    {
        if (instance != this || pixelPerfectCamera == null) return;
        var cam = pixelPerfectCamera;
        // Keys move the view wherever the pointer rests.
        KeyboardControls(cam);

        if (IsPointerOverUIObject())
        {
            touchStart = new Vector3(cam.ScreenToWorld(In.MousePosition), 0);
            pointerOverUI = true;
            return;
        }
        pointerOverUI = false;

        bool held = In.GetMouseButton(MouseButton.Left);
        if (held)
        {
            if (!fingersOnScreen && !preventPan && !(UiController.instance?.PreventPan() ?? false)) Pan(cam, MouseButton.Left);
        }
        else
        {
            if (!In.GetMouseButtonDown(MouseButton.Left)) fingersOnScreen = false;
            // The right and middle buttons always grab the map, even with a phantom in hand.
            if (In.GetMouseButton(MouseButton.Right)) Pan(cam, MouseButton.Right);
            else if (In.GetMouseButton(MouseButton.Middle)) Pan(cam, MouseButton.Middle);
        }

        ZoomStep(In.GetAxis(InputState.ScrollWheelAxis) * mouseZoomSensitivity);
    }

    /// <summary>The press ends in this frame's late step, so the interface still sees a pan in the frame of the release.</summary>
    protected override void LateUpdate()
    {
        if (instance != this || pixelPerfectCamera == null) return;
        if (In.GetMouseButtonUp(MouseButton.Left) || In.GetMouseButtonUp(MouseButton.Right) || In.GetMouseButtonUp(MouseButton.Middle)) panOrZoom = false;
        if (!In.GetMouseButton(grabbing)) grabbing = MouseButton.Left;
        ClampToIsland(pixelPerfectCamera);
    }

    void Pan(Camera cam, MouseButton button)
    {
        var point = new Vector3(cam.ScreenToWorld(In.MousePosition), 0);
        if (In.GetMouseButtonDown(button) || button != grabbing) touchStart = point;
        grabbing = button;
        var move = touchStart - point;
        var pos = cam.GameObject.WorldPosition;
        cam.GameObject.WorldPosition = new Vector3(pos.X + move.X, pos.Y + move.Y, pos.Z);
        if (move.X != 0 || move.Y != 0) panOrZoom = true;
    }

    /// <summary>Accumulates zoom input; each crossing of the threshold moves one whole level.</summary>
    public void ZoomStep(float input)
    {
        if (pixelPerfectCamera == null) return;
        pinchZoom += MathF.Abs(input);
        if (pinchZoom < pinchZoomTreeshold) return;
        if (In.IsMobile) panOrZoom = true;
        pinchZoom = 0;
        if (input > 0 && pixelPerfectCamera.zoom < zoomMax) pixelPerfectCamera.zoom++;
        else if (input < 0 && pixelPerfectCamera.zoom > zoomMin) pixelPerfectCamera.zoom--;
    }

    bool AnyButtonHeld() => In.GetMouseButton(MouseButton.Left) || In.GetMouseButton(MouseButton.Right) || In.GetMouseButton(MouseButton.Middle);

    void KeyboardControls(Camera cam)
    {
        var dir = Vector2.Zero;
        if (In.GetKey(Key.Left) || In.GetKey(Key.A)) dir.X -= 1;
        if (In.GetKey(Key.Right) || In.GetKey(Key.D)) dir.X += 1;
        if (In.GetKey(Key.Down) || In.GetKey(Key.S)) dir.Y -= 1;
        if (In.GetKey(Key.Up) || In.GetKey(Key.W)) dir.Y += 1;
        bool edge = edgeScroll || (GameController.instance?.settings.edgeScroll ?? false);
        if (edge && In.PointerInWindow && !AnyButtonHeld() && !IsPointerOverUIObject())
        {
            var p = In.MousePosition;
            if (p.X < edgeScrollMargin) dir.X -= 1;
            else if (p.X >= cam.ScreenWidth - edgeScrollMargin) dir.X += 1;
            if (p.Y < edgeScrollMargin) dir.Y -= 1;
            else if (p.Y >= cam.ScreenHeight - edgeScrollMargin) dir.Y += 1;
        }
        if (dir != Vector2.Zero)
        {
            float viewHeight = cam.ScreenHeight / cam.ScreenPixelsPerUnit;
            var step = Vector2.Normalize(dir) * keyPanSpeed * viewHeight * World.Clock.UnscaledDeltaTime;
            var pos = cam.GameObject.WorldPosition;
            cam.GameObject.WorldPosition = new Vector3(pos.X + step.X, pos.Y + step.Y, pos.Z);
        }
        if (In.GetKeyDown(Key.Plus)) { pinchZoom = 0; ZoomStep(pinchZoomTreeshold); }
        if (In.GetKeyDown(Key.Minus)) { pinchZoom = 0; ZoomStep(-pinchZoomTreeshold); }
    }

    /// <summary>Keeps the view inside the island with its padding; an axis wider than the island stays free.</summary>
    public void ClampToIsland(Camera cam)
    {
        if (Map.instance is not { } map) return;
        float h = cam.ScreenHeight / cam.ScreenPixelsPerUnit;
        float w = h * cam.ScreenWidth / Math.Max(1, cam.ScreenHeight);
        float left = -(map.mapWidth / 2), right = map.mapWidth - map.mapWidth / 2;
        float bottom = -(map.mapHeight / 2), top = map.mapHeight - map.mapHeight / 2;
        var p = cam.GameObject.WorldPosition;
        if (w <= map.mapWidth) p.X = Clamp(p.X, left + w / 2 + horizontalPadding, right - w / 2 - horizontalPadding);
        if (h <= map.mapHeight) p.Y = Clamp(p.Y, bottom + h / 2 + verticalPadding, top - h / 2 - verticalPadding);
        if (p != cam.GameObject.WorldPosition) cam.GameObject.WorldPosition = p;

        // The lower bound wins when the bounds cross.
        static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    }

    // ----- positional sound -----

    static float VolumeFactor(int zoom) => zoom switch { <= 6 => 1f / 10, 7 => 1f / 7, 8 => 1f / 5, 9 => 1f / 4, 10 => 1f / 3, 11 => 1f / 2, _ => 1f };
    static float PanWidthFactor(int zoom) => zoom switch { <= 6 => 0.9f, 7 => 0.8f, 8 => 0.7f, 9 => 0.6f, 10 => 0.55f, 11 => 0.5f, _ => 0.4f };

    /// <summary>Gives a source the volume and pan of a sound at a world point; with no camera controller, full and centred.</summary>
    public static void PlaceSound(AudioSource source, Vector2 position)
    {
        var input = instance;
        source.volume = input?.GetSoundVolume(position) ?? 1;
        source.pan = input?.GetSoundPan(position) ?? 0;
    }

    public float GetSoundVolume(Vector2 position)
    {
        if (pixelPerfectCamera == null) return 0;
        float d = Vector2.Distance(position, pixelPerfectCamera.Center);
        return Math.Clamp(1 - d / soundMaxDistance, 0f, 1f) * VolumeFactor(GetZoom());
    }

    public float GetSoundPan(Vector2 position)
    {
        if (pixelPerfectCamera == null) return 0;
        float dx = position.X - pixelPerfectCamera.Center.X;
        float pan = Math.Clamp(MathF.Abs(dx) / (soundMaxDistance * PanWidthFactor(GetZoom())), 0f, 1f);
        return dx < 0 ? -pan : pan;
    }
}
