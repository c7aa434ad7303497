/*
 * Opens a window and times drawing in three phases of equal length, then formats a report and
 * exits. Initialize prepares the atlas, the worlds and a pixel comparison of two drawing paths.
 * After that each Draw call does one frame's work, and the step counter decides which phase it
 * belongs to. Timings collect in lists that Format reduces to medians and ratios at the end.
 * Timings are only comparable if the GPU is idle when they start, so Settle is called between
 * them.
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
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace Isola.Bench;

/// <summary>
/// Drawing cost on the main thread, in a real window (run under xvfb-run where there is no
/// display): our whole sprite path (frame build and draw) against plain SpriteBatch calls for the
/// same 20,000 sprites; a world of 100,000 sprites with 5,000 in view against a world of only
/// those 5,000; and the whole 256 × 256 tile map at the lowest zoom. Not BenchmarkDotNet: that
/// cannot hold a window.
/// </summary>
public static class RenderBench
{
    /// <summary>Lets the bench program's runner lookup find <c>render</c>.</summary>
    public sealed class Runner : IBenchRunner
    {
        public string Name => "render";
        public string Description => "drawing cost in a window: 20,000 sprites vs plain SpriteBatch, 5,000 in view of 100,000, the whole tile map (needs a display or xvfb-run)";
        public int Run(string[] args) => RenderBench.Run(args);
    }

    /// <summary>
    /// Returns 2 on a bad argument before any window opens; otherwise the exit code is that of
    /// WindowBench.Run, which receives a factory, so the game is constructed inside that call.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 300, sprites = 20_000;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "render") continue;
            // The index moves on to the value before it is parsed, so for "--frames abc" the error
            // names 'abc', while a trailing "--frames" with no value is itself named. Zero and
            // negative counts are refused, which guarantees that each timing list gets at least
            // one entry.
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0) frames = f;
            else if (args[i] == "--sprites" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0) sprites = s;
            else
            {
                Console.Error.WriteLine($"render bench: unknown argument '{args[i]}' (use --frames N, --sprites N)");
                return 2;
            }
        }
        return WindowBench.Run("render", () => new BenchGame(frames, sprites));
    }

    sealed class BenchGame : XnaGame, IWindowBenchGame
    {
        /// <summary>
        /// WarmUp is counted per phase: each of the three phases runs 60 unmeasured frames before
        /// its measured ones.
        /// </summary>
        const int Width = 1280, Height = 720, WarmUp = 60;
        readonly GraphicsDeviceManager graphics;
        readonly int frames, spriteCount;
        FrameRenderer? renderer;
        SpriteBatch? raw;

        /// <summary>
        /// CrowdInView is also the number of quads Crowd demands from every draw, so the placement
        /// in MakeCrowdWorlds must keep exactly that many sprites visible.
        /// </summary>
        const int CrowdTotal = 100_000, CrowdInView = 5_000;
        World spriteWorld = null!, tileWorld = null!, crowdWorld = null!, fewWorld = null!;
        Camera spriteCamera = null!, tileCamera = null!, crowdCamera = null!, fewCamera = null!;
        readonly RenderFrame spriteFrame = new(), tileFrame = new(), crowdFrame = new(), fewFrame = new();
        /// <summary>
        /// crowd and few hold build plus draw, while crowdBuild and fewBuild hold the build part
        /// alone.
        /// </summary>
        readonly List<double> crowd = new(), few = new(), crowdBuild = new(), fewBuild = new();
        Texture atlas = null!;
        Texture2D atlasGpu = null!;
        /// <summary>
        /// Parallel arrays: entry i of both describes the same quad, in the order of the built
        /// frame.
        /// </summary>
        Rectangle[] rawDest = Array.Empty<Rectangle>(), rawSrc = Array.Empty<Rectangle>();

        /// <summary>
        /// ours holds drawing time only; Format adds the matching entry of build to get the whole
        /// path. tileEdit holds set, build and draw together.
        /// </summary>
        readonly List<double> build = new(), ours = new(), plain = new(), tileBuild = new(), tileDraw = new(), tileEdit = new();
        /// <summary>
        /// The first tile frame is kept out of the tile lists, because it pays for composing the
        /// chunks that later frames reuse.
        /// </summary>
        double tileFirstFrame;
        long firstFrameChunks;
        TileMapRenderer map = null!;
        Sprite[] tiles = Array.Empty<Sprite>();
        readonly System.Random editRng = new(13);
        /// <summary>
        /// Counts drawn frames over the whole run and selects the phase. With 300 measured frames,
        /// steps 0 to 359 draw sprites, 360 to 719 the still tile map, 720 to 1079 the edited map,
        /// and 1080 writes the report.
        /// </summary>
        int step;

        /// <summary>
        /// Stays null until the last phase has finished, so a window closed early leaves no report.
        /// </summary>
        public string? Report { get; private set; }

        public BenchGame(int frames, int sprites)
        {
            this.frames = frames; spriteCount = sprites;
            // Vertical sync is off here, and the fixed time step below, so frames follow one
            // another without waiting for the display or a clock.
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height,
                SynchronizeWithVerticalRetrace = false, GraphicsProfile = GraphicsProfile.HiDef,
            };
            IsFixedTimeStep = false;
            Window.Title = "Isola render bench";
        }

        /// <summary>
        /// The order matters: the sprites of the worlds refer to the atlas, and the pixel check
        /// needs both the atlas and the renderer. The check runs once here, outside the timed
        /// frames.
        /// </summary>
        protected override void Initialize()
        {
            base.Initialize();
            renderer = new FrameRenderer(GraphicsDevice);
            raw = new SpriteBatch(GraphicsDevice);
            MakeAtlas();
            MakeSpriteWorld();
            MakeCrowdWorlds();
            MakeTileWorld();
            checkDiffers = CheckAgainstSpriteBatch();
        }

        void MakeAtlas()
        {
            // One atlas page of 16 × 16 sprites, as the art pipeline packs them.
            atlas = new Texture("bench-atlas", 256, 256);
            var rng = new System.Random(3);
            for (int i = 0; i < atlas.Pixels.Length; i++)
            {
                // Turns the flat index into a column and row. The first column and row of each 16
                // × 16 cell are fully transparent and the rest is opaque noise: index 4113 is x
                // 17, y 16, which lies on a cell's first row and becomes 0.
                int x = i % 256, y = i / 256;
                bool edge = x % 16 == 0 || y % 16 == 0;
                atlas.Pixels[i] = edge ? 0u : 0xFF000000u | (uint)rng.Next(0, 1 << 24);
            }
        }

        void MakeSpriteWorld()
        {
            spriteWorld = new World(seed: 5);
            spriteWorld.Screen.Width = Width; spriteWorld.Screen.Height = Height;
            using var scope = spriteWorld.MakeCurrent();
            spriteCamera = new GameObject(spriteWorld, "Camera").AddBehaviour<Camera>();
            spriteCamera.zoom = 8;
            // Puts the view over x 0 to 80 and y 0 to 45, the area the sprites below are placed
            // in.
            spriteCamera.Center = new EngineVector2(40, 22.5f);
            var sprites = new Sprite[256];
            // Walks the atlas 16 cells to a row: sprite 37 starts at pixel (80, 32). The pivot is
            // the middle of the bottom edge, and at 8 pixels a unit each sprite is 2 units wide
            // and high.
            for (int i = 0; i < sprites.Length; i++)
                sprites[i] = new Sprite($"s{i}", atlas, i % 16 * 16, i / 16 * 16, 16, 16, 0.5f, 0f, 8f);
            var rng = new System.Random(11);
            // Spread over the view (80 × 45 units), a few depth bands, some mirrored: a busy battle.
            for (int i = 0; i < spriteCount; i++)
            {
                // Pivots lie at x 1 to 79 and y 0 to 43, so a sprite 2 units wide and high stays
                // wholly in view. Ours throws if even one is culled, so a wider spread or a larger
                // sprite would stop the bench.
                var o = new GameObject(spriteWorld, "unit")
                {
                    LocalPosition = new EngineVector3(1 + (float)rng.NextDouble() * 78, (float)rng.NextDouble() * 43, 0),
                    LocalScale = new EngineVector3(rng.Next(2) == 0 ? 1 : -1, 1, 1),
                };
                var r = o.AddBehaviour<SpriteRenderer>();
                r.sprite = sprites[rng.Next(sprites.Length)];
                r.sortingOrder = rng.Next(4);
            }
            // Must come before the arrays below are filled, as they are sized and read from this
            // frame's quads.
            spriteFrame.Build(spriteWorld, spriteCamera);

            // The plain SpriteBatch side draws exactly the frame's quads, placed ahead of time.
            var view = ViewTransform.ForCamera(spriteCamera, Width, Height);
            rawDest = new Rectangle[spriteFrame.WorldQuads.Count];
            rawSrc = new Rectangle[rawDest.Length];
            for (int i = 0; i < rawDest.Length; i++)
            {
                var q = spriteFrame.WorldQuads[i];
                var p = view.ToWindow(q.Position);
                // The width of a mirrored quad can be negative, so its magnitude is used. The
                // plain side draws such a quad unmirrored, over the same area.
                float w = MathF.Abs(q.Size.X) * view.Scale, h = q.Size.Y * view.Scale;
                // The quad's position is its bottom centre and window y grows downwards, so half
                // the width and the full height are subtracted to reach the top left corner. The
                // casts cut to whole pixels.
                rawDest[i] = new Rectangle((int)(p.X - w / 2), (int)(p.Y - h), (int)w, (int)h);
                rawSrc[i] = new Rectangle(q.SrcX, q.SrcY, q.SrcW, q.SrcH);
            }
        }

        /// <summary>
        /// The same 5,000 sprites in view twice: alone, and among 95,000 more spread over a
        /// 600 × 600 island around the view (a late game seen up close).
        /// </summary>
        void MakeCrowdWorlds()
        {
            var sprites = new Sprite[256];
            for (int i = 0; i < sprites.Length; i++)
                sprites[i] = new Sprite($"c{i}", atlas, i % 16 * 16, i / 16 * 16, 16, 16, 0.5f, 0f, 8f);
            (World, Camera) Make(int seed)
            {
                var w = new World(seed);
                w.Screen.Width = Width; w.Screen.Height = Height;
                var cam = new GameObject(w, "Camera").AddBehaviour<Camera>();
                cam.zoom = 8; // 80 × 45 world units
                cam.Center = new EngineVector2(300, 300);
                return (w, cam);
            }
            (crowdWorld, crowdCamera) = Make(7);
            (fewWorld, fewCamera) = Make(8);
            var rng = new System.Random(21);
            void Add(World w, EngineVector2 at, Sprite sprite, int order)
            {
                var o = new GameObject(w, "thing") { LocalPosition = new EngineVector3(at, 0) };
                var r = o.AddBehaviour<SpriteRenderer>();
                r.sprite = sprite;
                r.sortingOrder = order;
            }
            // In view: pivots kept 2 units inside the edges so every sprite is wholly on screen.
            for (int i = 0; i < CrowdInView; i++)
            {
                // Pivots fall in x 262 to 338 and y 278 to 319. The tallest reach is then 321,
                // still under the view's top edge at 322.5.
                var at = new EngineVector2(262 + (float)rng.NextDouble() * 76, 278 + (float)rng.NextDouble() * 41);
                var sprite = sprites[rng.Next(sprites.Length)];
                // Sorts by height: a lower sprite gets the larger order. At y 300.257 the order is
                // -30026, at y 299 it is -29900.
                int order = -(int)MathF.Ceiling(at.Y * 100);
                // Both worlds receive the same sprite, place and order in the same sequence, so a
                // difference in time comes from the sprites added only to the crowd.
                Add(crowdWorld, at, sprite, order);
                Add(fewWorld, at, sprite, order);
            }
            for (int i = CrowdInView; i < CrowdTotal; i++)
            {
                EngineVector2 at;
                // Draws points until one falls outside the keep-out box. The margin covers sprite
                // size: a pivot at x 255 reaches only to 256, and one at y 272 only to 274, both
                // short of the view. A smaller box could let extras in and make Crowd throw.
                do at = new EngineVector2((float)rng.NextDouble() * 600, (float)rng.NextDouble() * 600);
                while (at.X > 255 && at.X < 345 && at.Y > 272 && at.Y < 325); // clear of the view and its edges
                Add(crowdWorld, at, sprites[rng.Next(sprites.Length)], -(int)MathF.Ceiling(at.Y * 100));
            }
        }

        void MakeTileWorld()
        {
            tileWorld = new World(seed: 6);
            tileWorld.Screen.Width = Width; tileWorld.Screen.Height = Height;
            using var scope = tileWorld.MakeCurrent();
            tileCamera = new GameObject(tileWorld, "Camera").AddBehaviour<Camera>();
            tileCamera.zoom = 1; // the lowest zoom: the whole island on screen
            // Each tile is 8 pixels at 8 pixels a unit, thus one unit, so the map spans 0 to 256
            // and this is its middle.
            tileCamera.Center = new EngineVector2(128, 128);
            map = new GameObject(tileWorld, "Ground").AddBehaviour<TileMapRenderer>();
            tiles = new Sprite[32];
            // Takes an 8 × 8 corner of each of the first 32 atlas cells: tile 17 starts at pixel
            // (16, 16).
            for (int i = 0; i < tiles.Length; i++) tiles[i] = new Sprite($"t{i}", atlas, i % 16 * 16, i / 16 * 16, 8, 8, 0f, 0f, 8f);
            var rng = new System.Random(12);
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++)
                    map.SetTile(x, y, tiles[rng.Next(tiles.Length)]);
        }

        /// <summary>
        /// Receives the pixel that Settle reads back; its content is not used, only the wait.
        /// </summary>
        readonly uint[] onePixel = new uint[1];
        int checkDiffers;

        /// <summary>
        /// Mirrored, flipped, turned and tinted sprites drawn once through the quad batcher and once
        /// through SpriteBatch into targets of their own: the pixels that differ (none, if all is well).
        /// </summary>
        int CheckAgainstSpriteBatch()
        {
            // A small world of its own, with the reference size equal to the target size. The
            // fixed seed gives the same 300 sprites each run, so a difference can be reproduced.
            var w = new World(seed: 4);
            w.Screen.Width = 320; w.Screen.Height = 180;
            var cam = new GameObject(w, "Camera").AddBehaviour<Camera>();
            cam.zoom = 8;
            cam.referenceWidth = 320; cam.referenceHeight = 180;
            cam.Center = new EngineVector2(20, 11);
            var rng = new System.Random(5);
            for (int i = 0; i < 300; i++)
            {
                // Half are mirrored, a quarter are upside down, a third are enlarged to 1.5 and a
                // third are turned by a whole number of degrees, so these cases also occur
                // combined.
                var o = new GameObject(w, "s")
                {
                    LocalPosition = new EngineVector3((float)rng.NextDouble() * 40, (float)rng.NextDouble() * 22, 0),
                    LocalScale = new EngineVector3(rng.Next(2) == 0 ? 1 : -1, rng.Next(4) == 0 ? -1 : 1, 1) * (rng.Next(3) == 0 ? 1.5f : 1),
                    LocalRotation = rng.Next(3) == 0 ? rng.Next(360) : 0,
                };
                var r = o.AddBehaviour<SpriteRenderer>();
                r.sprite = new Sprite("c", atlas, rng.Next(16) * 16, rng.Next(16) * 16, 16, 16, (float)rng.NextDouble(), (float)rng.NextDouble(), 8f);
                // Alpha lies between 0.5 and 1, so overlapping sprites blend and a wrong drawing
                // order would show in the pixels too.
                r.color = new Isola.Engine.Color((float)rng.NextDouble(), 1, (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble() / 2);
                r.sortingOrder = rng.Next(10);
            }
            var f = new RenderFrame();
            // Built once and drawn twice, so the two images can differ only through the drawing
            // path.
            f.Build(w, cam);
            uint[] Draw(bool throughSpriteBatch)
            {
                using var target = new RenderTarget2D(GraphicsDevice, 320, 180, false, SurfaceFormat.Color, DepthFormat.None);
                renderer!.ThroughSpriteBatch = throughSpriteBatch;
                renderer.Draw(f, target);
                // Switched back so that the timed frames later go through the quad batcher; left
                // on, Ours would measure SpriteBatch against itself.
                renderer.ThroughSpriteBatch = false;
                // The target has to be unbound before its pixels can be read.
                GraphicsDevice.SetRenderTarget(null);
                var pixels = new uint[320 * 180];
                target.GetData(pixels);
                return pixels;
            }
            var a = Draw(false);
            var b = Draw(true);
            int differ = 0;
            // Compares whole 32-bit pixels, so a difference of one step in one channel counts,
            // with no tolerance.
            for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) differ++;
            return differ;
        }

        /// <summary>Build and draw of one crowd frame: (build, build + draw) in ms, the GPU idle after.</summary>
        (double build, double whole) Crowd(RenderFrame frame, World world, Camera camera)
        {
            // Doesn't wait for the GPU first: the caller settles before the first call of a pair,
            // and the Settle at the end prepares the second. The watch is not restarted, so the
            // second reading includes the build.
            var sw = Stopwatch.StartNew();
            frame.Build(world, camera);
            double b = sw.Elapsed.TotalMilliseconds;
            renderer!.Draw(frame);
            double w = sw.Elapsed.TotalMilliseconds;
            // Checked after the time is taken, so it costs the measurement nothing. A wrong count
            // would mean the two worlds no longer draw the same work, and the ratio would be
            // meaningless.
            if (renderer.WorldQuadsDrawn != CrowdInView) throw new InvalidOperationException($"drew {renderer.WorldQuadsDrawn} of {CrowdInView} sprites in view");
            Settle();
            return (b, w);
        }

        /// <summary>Our whole path for the 20,000 sprites: (frame build, drawing) in ms, from an idle GPU.</summary>
        (double build, double draw) Ours()
        {
            Settle();
            var sw = Stopwatch.StartNew();
            spriteFrame.Build(spriteWorld, spriteCamera);
            double b = sw.Elapsed.TotalMilliseconds;
            // Restarted, unlike in Crowd, so that drawing is timed apart from the build.
            sw.Restart();
            renderer!.Draw(spriteFrame);
            double o = sw.Elapsed.TotalMilliseconds;
            if (renderer.WorldQuadsDrawn != spriteCount) throw new InvalidOperationException($"drew {renderer.WorldQuadsDrawn} of {spriteCount} sprites: they must all be visible");
            return (b, o);
        }

        /// <summary>Plain SpriteBatch drawing the same quads, placed ahead of time: ms, from an idle GPU.</summary>
        double Plain()
        {
            Settle();
            var sw = Stopwatch.StartNew();
            // The texture lookup and the clear fall inside the timing; placing the quads does not,
            // having been done in MakeSpriteWorld.
            atlasGpu = renderer!.Textures.Get(atlas);
            GraphicsDevice.Clear(XnaColor.CornflowerBlue);
            // Deferred keeps the order of the calls, so the quads are drawn in the frame's own
            // order without a second sort.
            raw!.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            for (int i = 0; i < rawDest.Length; i++) raw.Draw(atlasGpu, rawDest[i], rawSrc[i], XnaColor.White);
            raw.End();
            return sw.Elapsed.TotalMilliseconds;
        }

        /// <summary>
        /// Waits for the GPU to finish what it was given. The software rasteriser of a headless
        /// machine runs on other cores; without this the next timing would absorb its work.
        /// </summary>
        void Settle() => GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), onePixel, 0, 1);

        protected override void Draw(GameTime gameTime)
        {
            var sw = new Stopwatch();
            Settle();
            // The length of one phase, 360 frames by default. The tests below compare step with
            // one, two and three times this.
            int phaseFrames = WarmUp + frames;
            if (step < phaseFrames)
            {
                bool measure = step >= WarmUp;
                // Both sides every frame, taking turns at going first: whichever draws second
                // after a read-back pays more for its clear, so neither may always be second.
                double b, o, r;
                if (step % 2 == 0) { (b, o) = Ours(); r = Plain(); }
                else { r = Plain(); (b, o) = Ours(); }
                // Warm-up frames do the full work and only their times are thrown away.
                if (measure) { build.Add(b); ours.Add(o); plain.Add(r); }

                // The two crowd worlds, also frame by frame, taking turns at going first so that
                // neither always follows the big frames above.
                Settle();
                double cb, c, fb, f;
                if (step % 2 == 0) { (cb, c) = Crowd(crowdFrame, crowdWorld, crowdCamera); (fb, f) = Crowd(fewFrame, fewWorld, fewCamera); }
                else { (fb, f) = Crowd(fewFrame, fewWorld, fewCamera); (cb, c) = Crowd(crowdFrame, crowdWorld, crowdCamera); }
                if (measure) { crowd.Add(c); few.Add(f); crowdBuild.Add(cb); fewBuild.Add(fb); }
            }
            else if (step < 2 * phaseFrames)
            {
                bool first = step == phaseFrames;
                sw.Restart();
                tileFrame.Build(tileWorld, tileCamera);
                double b = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                renderer!.Draw(tileFrame);
                double d = sw.Elapsed.TotalMilliseconds;
                // The phase's first frame is recorded by itself with the chunk rebuilds so far;
                // the remaining warm-up frames, steps 361 to 419 by default, go nowhere.
                if (first) { tileFirstFrame = b + d; firstFrameChunks = map.ChunkRebuilds; }
                else if (step >= phaseFrames + WarmUp) { tileBuild.Add(b); tileDraw.Add(d); }
            }
            else if (step < 3 * phaseFrames)
            {
                // A building goes up: one cell changes, its chunk is composed and uploaded again.
                sw.Restart();
                map.SetTile(editRng.Next(256), editRng.Next(256), tiles[editRng.Next(tiles.Length)]);
                tileFrame.Build(tileWorld, tileCamera);
                renderer!.Draw(tileFrame);
                // One reading covers setting the tile, building and drawing, as the watch is not
                // restarted in between.
                if (step >= 2 * phaseFrames + WarmUp) tileEdit.Add(sw.Elapsed.TotalMilliseconds);
            }
            else
            {
                // The report is stored before the exit is requested, so it is in place once the
                // game loop ends.
                Report = Format();
                Exit();
                return;
            }
            // Advanced only after the frame's work, so the phase, warm-up and turn-taking tests
            // above see the same number.
            step++;
            base.Draw(gameTime);
        }

        string Format()
        {
            // Adds build and draw frame by frame before taking the median, as a sum of medians can
            // differ: builds 1, 2, 9 with draws 5, 1, 1 give sums 6, 3, 10 and a median of 6,
            // against 2 + 1 = 3.
            var whole = build.Zip(ours, (x, y) => x + y).ToList();
            double drawRatio = Median(ours) / Median(plain);
            double ratio = Median(whole) / Median(plain);
            // Near 1 means the 95,000 sprites out of view cost almost nothing; the report accepts
            // up to 1.20.
            double cull = Median(crowd) / Median(few);
            double tile = Median(tileBuild) + Median(tileDraw);
            var ci = CultureInfo.InvariantCulture;
            // Average throws on an empty list, so the lists passed here must have entries, which
            // holds because Run accepts only positive frame counts.
            string Ms(List<double> v) => string.Format(ci, "{0,7:0.000} ms median, {1,7:0.000} mean", Median(v), v.Average());
            return string.Join(Environment.NewLine,
                $"render bench: {Width} x {Height}, main-thread time per frame over {frames} frames ({WarmUp} warm-up), GPU idle at the start of each timing, the two sides taking turns at going first, {GraphicsAdapter.DefaultAdapter.Description}",
                $"  {spriteCount} sprites, frame build (sprite renderers to a sorted frame): {Ms(build)}",
                $"  {spriteCount} sprites, our renderer drawing the frame:                 {Ms(ours)}",
                $"  {spriteCount} sprites, our whole path (build + draw):               {Ms(whole)}",
                $"  quad batcher against SpriteBatch, 300 mirrored, flipped, turned, tinted sprites: {(checkDiffers == 0 ? "the same pixels" : $"{checkDiffers} pixels DIFFER")}",
                $"  {spriteCount} sprites, plain SpriteBatch, same quads:                  {Ms(plain)}",
                string.Format(ci, "  whole path / plain SpriteBatch: {0:0.00} (goal <= 1.15: {1}); drawing alone {2:0.00}", ratio, ratio <= 1.15 ? "met" : "MISSED", drawRatio),
                $"  {CrowdInView} in view among {CrowdTotal} sprites (build + draw):          {Ms(crowd)}, build {Median(crowdBuild):0.000}",
                $"  the same {CrowdInView} sprites alone (build + draw):                   {Ms(few)}, build {Median(fewBuild):0.000}",
                string.Format(ci, "  {0} of {1} / {0} alone: {2:0.00} (goal <= 1.20: {3})", CrowdInView, CrowdTotal, cull, cull <= 1.2 ? "met" : "MISSED"),
                string.Format(ci, "  tile map 256 x 256 at zoom 1: first frame {0:0.0} ms ({1} chunks composed and uploaded), then build {2:0.000} + draw {3:0.000} = {4:0.000} ms (goal < 2 ms: {5})",
                    tileFirstFrame, firstFrameChunks, Median(tileBuild), Median(tileDraw), tile, tile < 2 ? "met" : "MISSED"),
                string.Format(ci, "  tile map with one cell changed every frame (one chunk composed and uploaded): {0:0.000} ms median", Median(tileEdit)));
        }

        /// <summary>
        /// Sorts a copy, leaving the list in frame order for the pairing in Format. An even count
        /// averages the two middle values, so 4, 1, 3, 2 gives 2.5; an empty list gives NaN.
        /// </summary>
        static double Median(List<double> v)
        {
            var s = v.OrderBy(x => x).ToArray();
            return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }

        protected override void Dispose(bool disposing)
        {
            // Both are null if the game is disposed before Initialize created them, hence the
            // conditional calls.
            if (disposing) { renderer?.Dispose(); raw?.Dispose(); }
            base.Dispose(disposing);
        }
    }
}
