using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Isola.Engine.MonoGame;

public sealed class WindowOptions
{
    public int Width = 1280, Height = 720;
    /// <summary>The window cannot be made smaller than this by hand (the interface is laid out for it).</summary>
    public int MinWidth = 640, MinHeight = 360;
    public string Title = "Isola";
    /// <summary>Drawn frames a second at most; null runs as fast as it can. 60 also waits for the display's refresh.</summary>
    public int? FrameCap = 60;
    /// <summary>Ends the run after this many drawn frames (smoke runs).</summary>
    public long? MaxFrames;
    /// <summary>While this says so, reaching <see cref="MaxFrames"/> does not end the run (a script still has commands).</summary>
    public Func<bool>? HoldFrameLimit;
    /// <summary>A PNG of the last frame is written here when the run ends.</summary>
    public string? ScreenshotPath;
    /// <summary>The window's icon, RGBA8 rows from the top; null keeps the system's.</summary>
    public WindowIconImage? Icon;
    /// <summary>Called once each drawn frame is on screen (benches time what the player sees with it).</summary>
    public System.Action? Presented;
}

public sealed record WindowIconImage(int Width, int Height, byte[] Pixels);

/// <summary>
/// Runs a world in a desktop window: feeds it the mouse and keyboard, steps it by real elapsed
/// time and draws it through <see cref="FrameRenderer"/>. F11 or Alt+Enter toggles borderless
/// fullscreen.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly WindowOptions options;
    HostGame? game;
    bool ran, disposed;

    public WindowHost(World world, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size must be positive (got {options.Width} x {options.Height})");
        if (options.MaxFrames is < 0) throw new ArgumentOutOfRangeException(nameof(options), $"MaxFrames must not be negative (got {options.MaxFrames})");
        if (options.FrameCap is <= 0) throw new ArgumentOutOfRangeException(nameof(options), $"FrameCap must be positive (got {options.FrameCap})");
        World = world;
        this.options = options;
        // A load behind a bar fills what each frame leaves over (a 60 Hz frame draws the menu in a few ms).
        if (world.Scenes.BackgroundStepBudget == TimeSpan.Zero) world.Scenes.BackgroundStepBudget = TimeSpan.FromMilliseconds(10);
    }

    public World World { get; }

    /// <summary>Raised once the graphics device exists, before the first frame.</summary>
    public event Action<WindowHost>? Ready;

    /// <summary>Opens the window and runs until it is closed, the game quits or <see cref="WindowOptions.MaxFrames"/> is reached.</summary>
    public void Run()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (ran) throw new InvalidOperationException("a window host runs once");
        ran = true;
        if (NoDisplay() is string why) throw new InvalidOperationException($"cannot open a window: {why}");
        StartupTrace.Mark("window: opening");
        try { game = new HostGame(this, options); }
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or PlatformNotSupportedException or DllNotFoundException or InvalidOperationException)
        {
            throw new InvalidOperationException($"cannot open a window (no display or graphics driver?): {e.Message}", e);
        }
        try { game.Run(); }
        catch (NoSuitableGraphicsDeviceException e)
        {
            throw new InvalidOperationException($"cannot open a window (no OpenGL device): {e.Message}", e);
        }
        finally { game.Dispose(); game = null; }
    }

    internal void RaiseReady() => Ready?.Invoke(this);

    /// <summary>Why no window can be shown here, or null. A driver asked for by name is taken as meant.</summary>
    static string? NoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display (neither DISPLAY nor WAYLAND_DISPLAY is set; on a machine without one, run under xvfb-run or use --headless)";
        return null;
    }

    /// <summary>SDL falls back to drawing nowhere when it finds no display; that is no window for a player.</summary>
    internal static void RequireVisibleDriver()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return;
        if (SdlNative.CurrentVideoDriver() is "offscreen" or "dummy" or "evdev")
            throw new InvalidOperationException($"cannot open a window: no display (the only video driver found was \"{SdlNative.CurrentVideoDriver()}\"); run under xvfb-run or use --headless");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        game?.Dispose();
        game = null;
    }

    /// <summary>The MonoGame side: one window, one device, one world.</summary>
    sealed class HostGame : Game, IWindowDisplay
    {
        readonly WindowHost host;
        readonly WindowOptions options;
        readonly World world;
        readonly GraphicsDeviceManager graphics;
        readonly InputFeeder feeder = new();
        readonly RenderFrame frame = new();
        readonly ScreenshotService screenshots = new();
        FrameRenderer? renderer;
        SpriteBatch? blit;
        RenderTarget2D? captureTarget;
        KeyboardState previousKeys;
        bool resizePending, closing, finalShotRequested, closedRaised;
        bool? fullscreenWanted;
        long drawn;
        readonly FrameLimiter limiter;
        Point windowedSize;
        Point lastDrawableSize;
        volatile bool signalled;
        readonly List<PosixSignalRegistration> signals = new();

        public HostGame(WindowHost host, WindowOptions options)
        {
            this.host = host;
            this.options = options;
            world = host.World;
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = options.Width,
                PreferredBackBufferHeight = options.Height,
                // Most displays refresh at 60: there the display paces us; the limiter below covers the rest.
                SynchronizeWithVerticalRetrace = options.FrameCap == 60,
                HardwareModeSwitch = false, // fullscreen is a borderless desktop-sized window
                GraphicsProfile = GraphicsProfile.HiDef,
                IsFullScreen = false,
            };
            IsFixedTimeStep = false;
            IsMouseVisible = true;
            Window.Title = options.Title;
            Window.AllowUserResizing = true;
            Window.ClientSizeChanged += (_, _) => resizePending = true;
            Window.TextInput += (_, e) => feeder.AddTypedCharacter(e.Character);
            windowedSize = new Point(options.Width, options.Height);
            limiter = new FrameLimiter(options.FrameCap);
            // Ctrl+C or a polite kill ends the run like the close button: last frame, screenshot, clean exit.
            foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            {
                try { signals.Add(PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; signalled = true; })); }
                catch (PlatformNotSupportedException) { }
            }
        }

        protected override void Initialize()
        {
            base.Initialize();
            RequireVisibleDriver();
            SdlNative.SetMinimumWindowSize(Window.Handle, Math.Min(options.MinWidth, options.Width), Math.Min(options.MinHeight, options.Height));
            renderer = new FrameRenderer(GraphicsDevice);
            blit = new SpriteBatch(GraphicsDevice);
            world.Services.Set<IScreenshotService>(screenshots);
            world.Services.Set<IWindowDisplay>(this);
            if (options.Icon is { } icon && !WindowIcon.TrySet(Window.Handle, icon.Width, icon.Height, icon.Pixels))
                Console.Error.WriteLine("Isola: the window's icon could not be set; it keeps the system's");
            SyncScreen();
            StartupTrace.Mark("window: ready");
            host.RaiseReady();
            // What getting ready took (opening the window, installing the game) is no frame's time.
            limiter.Restart();
        }

        protected override void Update(GameTime gameTime)
        {
            if (closing) { Exit(); return; } // the frame that ended the run has been drawn
            if (signalled) { BeginClosing(); return; }
            ApplyPendingResize();
            HandleWindowKeys();
            if (fullscreenWanted is bool want) { fullscreenWanted = null; if (want != fullscreen) ToggleFullscreen(); }
            SyncScreen();
            if (FrameLimitReached()) { BeginClosing(); return; }

            limiter.Wait();
            var bounds = Window.ClientBounds;
            feeder.Apply(world.Input, PointerState(), Keyboard.GetState(), Math.Max(1, bounds.Height), IsActive, bounds.Width);
            world.Step((float)limiter.Elapsed);
            if (drawn == 0) StartupTrace.Mark("first step");
            // The frame about to be drawn is the last one: its picture is the screenshot.
            if (world.QuitRequested || (options.MaxFrames is long max && drawn + 1 >= max && !(options.HoldFrameLimit?.Invoke() ?? false))) BeginClosing();
            base.Update(gameTime);
        }

        bool FrameLimitReached() => options.MaxFrames is long limit && drawn >= limit && !(options.HoldFrameLimit?.Invoke() ?? false);

        /// <summary>MonoGame's wheel with SDL's event-fed position and buttons (see <see cref="SdlNative"/>).</summary>
        static MouseState PointerState()
        {
            var m = Mouse.GetState();
            if (!SdlNative.TryGetState(out int x, out int y, out uint b)) return m;
            static ButtonState Of(uint mask, uint bit) => (mask & bit) != 0 ? ButtonState.Pressed : ButtonState.Released;
            return new MouseState(x, y, m.ScrollWheelValue, Of(b, SdlNative.LeftMask), Of(b, SdlNative.MiddleMask), Of(b, SdlNative.RightMask),
                m.XButton1, m.XButton2, m.HorizontalScrollWheelValue);
        }

        void BeginClosing()
        {
            closing = true;
            if (options.ScreenshotPath != null && !finalShotRequested)
            {
                finalShotRequested = true;
                screenshots.RequestScreenshot(options.ScreenshotPath);
            }
        }

        protected override void EndDraw()
        {
            base.EndDraw(); // presents the frame
            if (drawn == 1) StartupTrace.Mark("first frame presented");
            options.Presented?.Invoke();
        }

        protected override bool BeginDraw()
        {
            // A frame that ended in a change of scene holds a scene that has not run a frame yet:
            // the last picture stays on screen one frame longer instead.
            if (world.Scenes.SwitchedThisFrame && !closing) return false;
            // Minimised or zero-sized: nothing to draw into.
            var b = Window.ClientBounds;
            var pp = GraphicsDevice.PresentationParameters;
            return b.Width > 0 && b.Height > 0 && pp.BackBufferWidth > 0 && pp.BackBufferHeight > 0 && base.BeginDraw();
        }

        protected override void Draw(GameTime gameTime)
        {
            SyncScreen();
            var pp = GraphicsDevice.PresentationParameters;
            BuildFrame();
            if (drawn == 0) StartupTrace.Mark("first frame built");
            if (screenshots.HasPending)
            {
                var pixels = Capture(pp.BackBufferWidth, pp.BackBufferHeight);
                screenshots.WritePending(pp.BackBufferWidth, pp.BackBufferHeight, pixels);
                GraphicsDevice.SetRenderTarget(null);
                blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
                blit.Draw(captureTarget!, new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), Microsoft.Xna.Framework.Color.White);
                blit.End();
            }
            else renderer!.Draw(frame);
            lastDrawableSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
            drawn++;
            base.Draw(gameTime);
        }

        void BuildFrame()
        {
            using var scope = world.MakeCurrent();
            var camera = world.Services.Get<Camera>();
            if (camera != null && !camera.IsActiveAndEnabled) camera = null;
            frame.Build(world, camera);
        }

        /// <summary>Draws the built frame off screen and reads it back (row 0 at the top).</summary>
        uint[] Capture(int width, int height)
        {
            if (captureTarget == null || captureTarget.Width != width || captureTarget.Height != height)
            {
                captureTarget?.Dispose();
                captureTarget = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            renderer!.Draw(frame, captureTarget);
            GraphicsDevice.SetRenderTarget(null);
            var pixels = new uint[width * height];
            captureTarget.GetData(pixels);
            return pixels;
        }

        bool IWindowDisplay.Fullscreen
        {
            get => fullscreenWanted ?? fullscreen;
            set => fullscreenWanted = value;
        }

        int? IWindowDisplay.FrameCap
        {
            get => limiter.Cap;
            set
            {
                if (value is <= 0) return;
                limiter.Cap = value;
                // Most displays refresh at 60: there the display paces us; the limiter covers the rest.
                if (graphics.SynchronizeWithVerticalRetrace != (value == 60))
                {
                    graphics.SynchronizeWithVerticalRetrace = value == 60;
                    graphics.ApplyChanges();
                }
            }
        }

        protected override void OnExiting(object sender, ExitingEventArgs args)
        {
            if (!closedRaised)
            {
                closedRaised = true;
                try { world.RaiseClosing(); }
                catch (Exception e) { Console.Error.WriteLine($"Isola: while closing: {e.Message}"); }
            }
            // Closed before the last frame was drawn (window button, minimised): draw it off screen.
            if (options.ScreenshotPath != null && !finalShotRequested)
            {
                finalShotRequested = true;
                screenshots.RequestScreenshot(options.ScreenshotPath);
            }
            if (screenshots.HasPending && renderer != null)
            {
                var size = lastDrawableSize.X > 0 ? lastDrawableSize : new Point(world.Screen.Width, world.Screen.Height);
                if (size.X > 0 && size.Y > 0)
                {
                    BuildFrame();
                    screenshots.WritePending(size.X, size.Y, Capture(size.X, size.Y));
                }
                else screenshots.FailPending("the window had no drawable size");
            }
            base.OnExiting(sender, args);
        }

        /// <summary>
        /// The back buffer follows the window's real size. Checked every frame, not only on a resize
        /// event, so a size change no event reported is still picked up.
        /// </summary>
        void ApplyPendingResize()
        {
            var b = Window.ClientBounds;
            var pp = GraphicsDevice.PresentationParameters;
            bool mismatch = b.Width != pp.BackBufferWidth || b.Height != pp.BackBufferHeight;
            if (!resizePending && !mismatch) return;
            resizePending = false;
            if (b.Width <= 0 || b.Height <= 0) return; // minimised: keep the last back buffer
            if (!mismatch && b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
            // The same mismatch again after it was applied: the platform will not have it; do not churn every frame.
            if (b.Size == lastResizeTo && pp.BackBufferWidth == lastResizeGot.X && pp.BackBufferHeight == lastResizeGot.Y) return;
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
            lastResizeTo = b.Size;
            lastResizeGot = new Point(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        }

        Point lastResizeTo, lastResizeGot;

        void HandleWindowKeys()
        {
            var keys = Keyboard.GetState();
            bool Pressed(XnaKeys k) => keys.IsKeyDown(k) && !previousKeys.IsKeyDown(k);
            bool alt = keys.IsKeyDown(XnaKeys.LeftAlt) || keys.IsKeyDown(XnaKeys.RightAlt);
            if (IsActive && (Pressed(XnaKeys.F11) || (alt && Pressed(XnaKeys.Enter)))) ToggleFullscreen();
            previousKeys = keys;
        }

        /// <summary>
        /// Fullscreen is a borderless window the size of the desktop at its corner. A window manager
        /// need not grant anything for that (SDL's own fullscreen request is ignored without one,
        /// while it reports the desktop's size as the window's), and the back buffer is set to the
        /// new size in the same call.
        /// </summary>
        void ToggleFullscreen()
        {
            if (!fullscreen)
            {
                var pp = GraphicsDevice.PresentationParameters;
                windowedSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
                windowedPosition = Window.Position;
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                Window.IsBorderless = true;
                Window.Position = Point.Zero;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
            }
            else
            {
                Window.IsBorderless = false;
                graphics.PreferredBackBufferWidth = windowedSize.X;
                graphics.PreferredBackBufferHeight = windowedSize.Y;
            }
            fullscreen = !fullscreen;
            graphics.ApplyChanges();
            // Without a window manager nothing moves the window for us: place it over the desktop ourselves.
            if (fullscreen) SdlNative.SetWindowBounds(Window.Handle, 0, 0, graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
            if (!fullscreen) Window.Position = windowedPosition;
            SyncScreen();
        }

        bool fullscreen;
        Point windowedPosition;

        /// <summary>The world sees the back buffer's size, so camera maths matches what is drawn.</summary>
        void SyncScreen()
        {
            var pp = GraphicsDevice.PresentationParameters;
            if (pp.BackBufferWidth <= 0 || pp.BackBufferHeight <= 0) return;
            world.Screen.Width = pp.BackBufferWidth;
            world.Screen.Height = pp.BackBufferHeight;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                if (world.Services.Get<IScreenshotService>() == screenshots) world.Services.Remove<IScreenshotService>();
                if (world.Services.Get<IWindowDisplay>() == this) world.Services.Remove<IWindowDisplay>();
                renderer?.Dispose(); renderer = null;
                blit?.Dispose(); blit = null;
                captureTarget?.Dispose(); captureTarget = null;
                foreach (var r in signals) r.Dispose();
                signals.Clear();
            }
            base.Dispose(disposing);
        }
    }
}
