/*
 * Takes an interface written as JSON through the whole path: parse, instantiate, lay out, hover,
 * draw and click. The expected numbers all follow from the values in the template, so a field that
 * is dropped or misread on the way shows up as a wrong rectangle, colour or click. The window is
 * three times the canvas's reference size, which turns each reference length into three window
 * pixels.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Ui;

public class TemplateBindingTests
{
    /// <summary>
    /// The "ref" paths start below the root, so they begin with "Panel" and not with "Menu". The
    /// commas after last items are deliberate input: the parser has to accept them.
    /// </summary>
    const string Menu = """
    {
      "name": "Menu",
      "behaviours": [ { "type": "Canvas", "referenceWidth": 320, "referenceHeight": 180, "sortingOrder": 3 } ],
      "children": [
        { "name": "Panel",
          "behaviours": [
            { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -20] },
            { "type": "UiImage", "sprite": "panel", "sliced": true, "border": { "left": 2, "right": 2, "top": 2, "bottom": 2 }, "color": "#8090a0ff" },
          ],
          "children": [
            { "name": "Play",
              "behaviours": [
                { "type": "UiRect", "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "sizeDelta": [60, 16], "anchoredPosition": [0, 8] },
                { "type": "UiImage" },
                { "type": "UiText", "text": "Gioca", "font": "pixel", "alignment": "MiddleCenter", "fontScale": 1 },
                { "type": "UiButton", "targetGraphic": { "ref": "Panel/Play", "type": "UiImage" }, "clickAction": "Play", "hoverColor": "#ffff80" },
              ] },
            { "name": "Volume",
              "behaviours": [
                { "type": "UiRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [-40, 8], "anchoredPosition": [0, -10] },
                { "type": "UiImage" },
                { "type": "UiSlider", "value": 0.5, "handle": { "ref": "Panel/Volume/Knob" } },
              ],
              "children": [ { "name": "Knob", "behaviours": [ { "type": "UiRect", "sizeDelta": [4, 0] }, { "type": "UiImage" } ] } ] },
          ] },
      ],
    }
    """;

    [Fact]
    public void An_interface_built_from_a_template_lays_out_and_clicks_by_its_content_values()
    {
        var assets = new AssetLibrary();
        PixelFont.Load(UiFixture.FontPath, assets);
        assets.Add("panel", new Sprite("panel", new Texture("panel", 6, 6), 0, 0, 6, 6));
        // The "type" names in the JSON are matched against the behaviours registered from the
        // engine's assembly. The library passed in already holds the font and the sprite that the
        // template names.
        var template = Template.Parse(Menu, "templates/ui/menu.json", assets, new BehaviourTypes().Register(typeof(Canvas).Assembly));

        var world = new World(seed: 1) { Assets = assets };
        var host = new HeadlessHost(world, screenWidth: 960, screenHeight: 540); // scale 3
        var menu = world.Instantiate(template, Vector3.Zero);
        var ui = UiSystem.For(world);
        string? clicked = null;
        // Registered after Instantiate, so the clickAction name has to be looked up later than
        // that.
        ui.SetAction("Play", b => clicked = b.Name);
        host.Step();

        // Anchors stretch Panel over 320x180 and sizeDelta takes 20 off each side length, leaving
        // 300x160 at (10, 10); times 3 that is (30, 30, 900, 480).
        Assert.Equal(new ScreenRect(30, 30, 900, 480), menu.FindChild("Panel")!.GetBehaviour<UiRect>()!.GetScreenRect());
        Assert.True(ui.TryFindElementCenter("Play", out var play));
        // Play stands on the bottom middle of Panel: x is 10 + 150 = 160, y is 10 + 8 plus half
        // its height of 16, so 26. Times 3 gives (480, 78).
        Assert.Equal(new Vector2(480, 78), play);
        host.MoveMouse(play); host.Step();
        var frame = new RenderFrame();
        frame.Build(world, null);
        Assert.Contains(frame.ScreenQuads, q => q.Color == new Color(1, 1, 0.5019608f, 1)); // the hover tint from content
        Assert.All(frame.ScreenQuads, q => Assert.Equal(3, q.SortingOrder));

        host.Click(play);
        Assert.Equal("Play", clicked);
        Assert.True(ui.TryFindElementCenter("Knob", out var knob));
        // Volume is 300 - 40 = 260 wide, from x 30 to 290, so its middle is 160, or 480 in the
        // window.
        Assert.Equal(480, knob.X, 3); // the slider placed its handle at 0.5
    }
}
