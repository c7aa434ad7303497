/*
 * Measures how much main-thread time the scene's lights add to a frame's build and draw. Run reads
 * the options and gives WindowBench a factory for BenchGame, whose Initialize lays out a seeded
 * scene once. Draw then alternates lit and dark frames, throws away the warm-up and files the
 * other timings in four lists. The step counter alone decides whether the lights are on, whether a
 * frame counts and when the run ends with Format filling Report.
 */
using System.Diagnostics;
using System.Globalization;
using Isola.Engine;
using Isola.Engine.MonoGame;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineVector2 = System.Numerics.Vector2;
using EngineVector3 = System.Numerics.Vector3;
using Texture = Isola.Engine.Texture;
using XnaGame = Microsoft.Xna.Framework.Game;
using Color = Isola.Engine.Color;

namespace Isola.Bench;

/// <summary>
/// What the fog of war costs the main thread at 1920 × 1080, in a real window (xvfb-run where
/// there is no display): the same frame of 2,000 sprites drawn with 300 sight lights, the village
/// light, a fire and the fog's global light, and with every light off (no light map at all).
/// </summary>
public sealed class LightBench : IBenchRunner
{
    public string Name => "lights";
    public string Description => "light map cost in a window at 1920 x 1080: 300 sight lights and the village light vs lights off (needs a display or xvfb-run)";

    public int Run(string[] args)
    {
        int frames = 300, lights = 300;
        for (int i = 0; i < args.Length; i++)
        {
            // The bench's own name may still be among the arguments, so it is passed over.
            if (args[i] == "lights") continue;
            // Reading the value moves i on, so "--frames 0" ends in the error branch, which names
            // '0' as the unknown argument. Zero lights is accepted, zero frames is not.
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0) frames = f;
            else if (args[i] == "--lights" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) lights = n;
            else
            {
                Console.Error.WriteLine($"lights bench: unknown argument '{args[i]}' (use --frames N, --lights N)");
                return 2;
            }
        }
        return WindowBench.Run("lights", () => new BenchGame(frames, lights));
    }

    sealed class BenchGame : XnaGame, IWindowBenchGame
    {
        const int Width = 1920, Height = 1080, WarmUp = 60, Sprites = 2000;
        readonly GraphicsDeviceManager graphics;
        readonly int frames, lightCount;
        FrameRenderer? renderer;
        World world = null!;
        Camera camera = null!;
        readonly RenderFrame frame = new();
        readonly List<Light2D> lights = new();
        /// <summary>
        /// The build times are also contained in the totals: lit holds build plus draw, litBuild
        /// the build alone.
        /// </summary>
        readonly List<double> lit = new(), dark = new(), litBuild = new(), darkBuild = new();
        int step, drawnLights;

        public string? Report { get; private set; }

        public BenchGame(int frames, int lightCount)
        {
            this.frames = frames; this.lightCount = lightCount;
            // With no wait for the vertical retrace here and no fixed time step below, nothing in
            // these settings holds the loop to a set pace.
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height,
                SynchronizeWithVerticalRetrace = false, GraphicsProfile = GraphicsProfile.HiDef,
            };
            IsFixedTimeStep = false;
            Window.Title = "Isola lights bench";
        }

        protected override void Initialize()
        {
            base.Initialize();
            renderer = new FrameRenderer(GraphicsDevice);
            world = new World(seed: 7);
            world.Screen.Width = Width; world.Screen.Height = Height;
            using var scope = world.MakeCurrent();
            camera = new GameObject(world, "Camera").AddBehaviour<Camera>();
            camera.zoom = 4; // the widest view: every light on screen
            camera.Center = new EngineVector2(0, 0);
            // Read after the screen size, zoom and centre are set, because the random positions
            // below are spread over this extent.
            var half = camera.HalfExtent;

            var atlas = new Texture("bench-atlas", 64, 64);
            var rng = new System.Random(3);
            // The top byte stays 255, since the random part is below 1 << 24 and fills only the
            // lower three bytes.
            for (int i = 0; i < atlas.Pixels.Length; i++) atlas.Pixels[i] = 0xFF000000u | (uint)rng.Next(0, 1 << 24);
            var sprite = new Sprite("s", atlas, 0, 0, 16, 16, 0.5f, 0f, 8f);
            // Uniform over the view shrunk by the margin: a half width of 40 with margin 2 gives x
            // from -38 to 38. The atlas, sprites and lights draw from one generator in turn, so
            // changing the sprite count moves the sight lights too.
            EngineVector3 Anywhere(float margin) => new(
                -half.X + margin + (float)rng.NextDouble() * (2 * half.X - 2 * margin),
                -half.Y + margin + (float)rng.NextDouble() * (2 * half.Y - 2 * margin), 0);
            for (int i = 0; i < Sprites; i++)
                new GameObject(world, "unit") { LocalPosition = Anywhere(1) }.AddBehaviour<SpriteRenderer>().sprite = sprite;

            // Lights must be made through here, because Switch only reaches those in the list. The
            // light is returned so that a caller can replace the inner radius, which starts at
            // half the outer one.
            Light2D Add(LightKind kind, EngineVector3 at, float outer, Color color)
            {
                var l = new GameObject(world, "light") { LocalPosition = at }.AddBehaviour<Light2D>();
                l.kind = kind; l.outerRadius = outer; l.innerRadius = outer / 2; l.color = color;
                lights.Add(l);
                return l;
            }
            // As at night under fog: the fog's faint global light, the village light, a fire, sight lights all over.
            Add(LightKind.Global, default, 0, new Color(0.04f, 0.05f, 0.09f));
            // The inner radius becomes 25 in place of the 15 that Add derives from 30.
            Add(LightKind.Point, default, 30, new Color(0.3f, 0.35f, 0.58f)).innerRadius = 25;
            Add(LightKind.Point, default, 4.5f, new Color(1f, 0.7f, 0.39f));
            for (int i = 0; i < lightCount; i++) Add(LightKind.Point, Anywhere(2), 5, new Color(0.3f, 0.35f, 0.58f));
        }

        readonly uint[] onePixel = new uint[1];

        /// <summary>Waits for the GPU, so each timing starts with it idle (the software rasteriser runs on other cores).</summary>
        void Settle() => GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), onePixel, 0, 1);

        void Switch(bool on)
        {
            using var scope = world.MakeCurrent();
            foreach (var l in lights) l.Enabled = on;
        }

        protected override void Draw(GameTime gameTime)
        {
            // With 300 frames this is step 720: 60 warm-up and 300 measured frames for each side.
            if (step >= 2 * (WarmUp + frames))
            {
                Report = Format();
                Exit();
                return;
            }
            // Alternate frame by frame so both sides see the same machine state.
            bool on = step % 2 == 0;
            // Switching the lights and waiting for the GPU come before the stopwatch starts, so
            // neither is part of the timing.
            Switch(on);
            Settle();
            var sw = Stopwatch.StartNew();
            frame.Build(world, camera);
            double b = sw.Elapsed.TotalMilliseconds;
            renderer!.Draw(frame);
            double total = sw.Elapsed.TotalMilliseconds;
            if (on) drawnLights = renderer.LightsDrawn;
            // A lit frame without a light map, or a dark one with it, would make the comparison
            // meaningless, so the bench stops at once.
            if (frame.LightingEnabled != on) throw new InvalidOperationException("the light map must be on exactly when the lights are");
            // The first 120 steps are the warm-up of both sides together.
            if (step >= 2 * WarmUp)
            {
                (on ? lit : dark).Add(total);
                (on ? litBuild : darkBuild).Add(b);
            }
            GraphicsDevice.Present();
            step++;
            base.Draw(gameTime);
        }

        string Format()
        {
            var ci = CultureInfo.InvariantCulture;
            // The difference of the two medians, not a median of paired differences, so noise can
            // make it negative when the lights cost little.
            double added = Median(lit) - Median(dark);
            string Ms(List<double> v) => string.Format(ci, "{0,7:0.000} ms median, {1,7:0.000} mean", Median(v), v.Average());
            return string.Join(Environment.NewLine,
                $"lights bench: {Width} x {Height}, main-thread time per frame (frame build + draw) over {frames} frames each ({WarmUp} warm-up), GPU idle at the start of each timing, {GraphicsAdapter.DefaultAdapter.Description}",
                $"  {Sprites} sprites, {lightCount} sight lights + village light + fire + fog ({drawnLights} drawn into the light map): {Ms(lit)} (build {Median(litBuild):0.000})",
                $"  {Sprites} sprites, every light off (no light map):                         {Ms(dark)} (build {Median(darkBuild):0.000})",
                string.Format(ci, "  added by the lights: {0:0.000} ms (goal <= 1 ms: {1})", added, added <= 1 ? "met" : "MISSED"));
        }

        /// <summary>
        /// Sorts a copy, leaving the list as it was. An even count takes the mean of the middle
        /// two: for 300 values, those at 149 and 150. An empty list gives NaN.
        /// </summary>
        static double Median(List<double> v)
        {
            var s = v.OrderBy(x => x).ToArray();
            return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }

        protected override void Dispose(bool disposing)
        {
            // The renderer goes before the base class releases the graphics device it was made
            // with, and is still null if Initialize never got that far.
            if (disposing) renderer?.Dispose();
            base.Dispose(disposing);
        }
    }
}
