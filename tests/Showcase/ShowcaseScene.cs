/*
 * Fills a World with the objects of one fixed scene: Build places the camera, ground, sprites,
 * lights and effects, then passes its sprite lookup to BuildInterface for the panel. Sprites come
 * from world.Assets, so the library has to be loaded and assigned first. A missing sprite throws,
 * while a missing Fire or Smoke template only leaves that effect out.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Showcase;

/// <summary>
/// A small night scene: a tile-map meadow by the water, trees, a boulder, a bush and villagers in
/// depth order, a campfire whose light cuts through the fog with fire and smoke particles, and an
/// interface panel with text, a button and a slider.
/// </summary>
public static class ShowcaseScene
{
    public static void Build(World world)
    {
        var a = world.Assets;
        Sprite S(string name) => a.Get<Sprite>(name) ?? throw new ContentException("content/art", name, "the showcase needs this sprite");

        var cam = new GameObject(world, "Camera").AddBehaviour<Camera>();
        cam.zoom = 8;
        cam.backgroundColor = new Color(0.05f, 0.08f, 0.16f);

        // Ground: grass with a strip of sand and water along the south.
        var groundObj = new GameObject(world, "Ground") { LocalPosition = new Vector3(-24, -14, 0) };
        // The object's offset of (-24, -14) is half the 48 by 28 size set here, so the offset, the
        // size and the loop bounds have to change together.
        var ground = groundObj.AddBehaviour<TileMapRenderer>();
        ground.width = 48; ground.height = 28;
        var grass = new[] { S("grass"), S("grass_b"), S("grass_c") };
        // The fixed seed repeats the same meadow on each run. Numbers are drawn only for grass
        // cells, so moving the shoreline also changes which variants the later cells get.
        var rng = new SeededRandom(3);
        for (int x = 0; x < 48; x++)
            for (int y = 0; y < 28; y++)
            {
                // The shoreline waves between rows 3.5 and 6.5. At x = 0 it is 5, so rows 0 to 2
                // are water, 3 and 4 sand, and 5 upwards grass.
                float shore = 5 + 1.5f * MathF.Sin(x * 0.35f);
                var tile = y < shore - 2 ? (x % 2 == 0 ? S("water") : S("water_b")) : y < shore ? S("sand") : grass[rng.Range(0, 3)];
                ground.SetTile(x, y, tile);
            }

        // Things on the ground draw by height: lower on screen is nearer, so over.
        void Put(string sprite, float x, float y, bool mirror = false)
        {
            var o = new GameObject(world, sprite) { LocalPosition = new Vector3(x, y, 0), LocalScale = new Vector3(mirror ? -1 : 1, 1, 1) };
            var r = o.AddBehaviour<SpriteRenderer>();
            r.sprite = S(sprite);
            // Negating y gives lower things the larger order: y = 3 becomes -300 and y = -2.5
            // becomes 250. The factor of 100 keeps height differences down to about a hundredth of
            // a unit when the value is cut to an integer.
            r.sortingOrder = -(int)MathF.Ceiling(100 * y);
        }
        Put("tree_oak", -10, 3); Put("tree_pine", -7.5f, 4.2f); Put("tree_oak_b", -12.5f, 5.5f);
        Put("tree_oak_autumn", 9, 4); Put("tree_pine", 11.5f, 2.5f);
        Put("boulder", 6, -1.2f); Put("bush", -4, -2.5f);
        Put("villager", -1.6f, -0.6f); Put("villager_red", 1.8f, -0.4f, mirror: true); Put("villager", 0.3f, 1.6f);

        // Night and fog: a dim global light, a warm point light at the fire.
        var night = new GameObject(world, "Night").AddBehaviour<Light2D>();
        night.kind = LightKind.Global; night.color = new Color(0.22f, 0.26f, 0.42f); night.intensity = 1;
        var fireLight = new GameObject(world, "FireLight") { LocalPosition = new Vector3(0, 0.3f, 0) }.AddBehaviour<Light2D>();
        fireLight.kind = LightKind.Point; fireLight.color = new Color(1f, 0.78f, 0.5f); fireLight.intensity = 1.2f;
        fireLight.innerRadius = 2.5f; fireLight.outerRadius = 9f;

        if (a.Get<Template>("Fire") is { } fire) world.Instantiate(fire, new Vector3(0, 0.2f, 0));
        if (a.Get<Template>("Smoke") is { } smoke) world.Instantiate(smoke, new Vector3(0, 1.2f, 0));

        BuildInterface(world, S);
    }

    /// <summary>
    /// Build's lookup comes in as a delegate, so a missing interface sprite throws the same
    /// ContentException. Parents are made before their children because Rect takes the parent
    /// object: the panel hangs from the canvas, the label from the button and the fill from the
    /// slider.
    /// </summary>
    static void BuildInterface(World world, Func<string, Sprite> S)
    {
        var canvasObj = new GameObject(world, "Canvas");
        var canvas = canvasObj.AddBehaviour<Canvas>();
        canvas.referenceWidth = 640; canvas.referenceHeight = 360; canvas.pixelPerfect = true;

        // Both anchors get the same point, so a rect that should span its parent has to have
        // anchorMax set afterwards, as the slider's fill does.
        UiRect Rect(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Vector2 pivot)
        {
            var r = new GameObject(world, name, parent).AddBehaviour<UiRect>();
            r.anchorMin = anchor; r.anchorMax = anchor; r.sizeDelta = size; r.anchoredPosition = pos; r.pivot = pivot;
            return r;
        }

        var panel = Rect(canvasObj, "Panel", new Vector2(0, 1), new Vector2(180, 112), new Vector2(8, -8), new Vector2(0, 1));
        var img = panel.GameObject.AddBehaviour<UiImage>();
        img.sprite = S("ui_panel"); img.sliced = true; img.border = new UiBorder(6);

        // Offsets run down from the panel's top left corner. The title covers 8 to 22 and the body
        // 26 to 66 of the panel's 112 units, and a width of 164 leaves 8 on each side of 180.
        var title = Rect(panel.GameObject, "Title", new Vector2(0, 1), new Vector2(164, 14), new Vector2(8, -8), new Vector2(0, 1)).GameObject.AddBehaviour<UiText>();
        title.text = "Isola — una notte sull'isola"; title.color = new Color(0.25f, 0.14f, 0.08f);

        var body = Rect(panel.GameObject, "Body", new Vector2(0, 1), new Vector2(164, 40), new Vector2(8, -26), new Vector2(0, 1)).GameObject.AddBehaviour<UiText>();
        body.text = "The campfire keeps the fog away. Perché è così bello? Città, caffè, più.";
        body.color = new Color(0.36f, 0.25f, 0.16f);

        var btnRect = Rect(panel.GameObject, "BuildButton", new Vector2(0, 0), new Vector2(72, 18), new Vector2(8, 8), Vector2.Zero);
        var btnImg = btnRect.GameObject.AddBehaviour<UiImage>();
        btnImg.sprite = S("ui_button"); btnImg.sliced = true; btnImg.border = new UiBorder(4);
        var btn = btnRect.GameObject.AddBehaviour<UiButton>();
        btn.targetGraphic = btnImg;
        var label = Rect(btnRect.GameObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(72, 10), Vector2.Zero, new Vector2(0.5f, 0.5f)).GameObject.AddBehaviour<UiText>();
        label.text = "Build"; label.alignment = UiAlignment.MiddleCenter;

        // The button ends at x = 80, so the slider starts at 90 and ends at 170, inside the
        // panel's 180. Its y of 13 puts its middle at 17, level with the middle of the 18 high
        // button at y = 8.
        var sliderRect = Rect(panel.GameObject, "Volume", new Vector2(0, 0), new Vector2(80, 8), new Vector2(90, 13), Vector2.Zero);
        var track = sliderRect.GameObject.AddBehaviour<UiImage>();
        track.color = new Color(0.2f, 0.16f, 0.12f);
        var fillRect = Rect(sliderRect.GameObject, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fillRect.anchorMax = new Vector2(1, 1);
        var fill = fillRect.GameObject.AddBehaviour<UiImage>();
        fill.color = new Color(0.86f, 0.62f, 0.26f);
        var slider = sliderRect.GameObject.AddBehaviour<UiSlider>();
        slider.fill = fillRect;
        slider.Value = 0.65f;
    }
}
