using Microsoft.Xna.Framework;

namespace Engine.MonoGameHost;

/// <summary>The MonoGame side of <see cref="DesktopHost"/>: forwards MonoGame's calls and events.</summary>
internal sealed class HostGame : Game
{
    private readonly DesktopHost _host;

    public HostGame(DesktopHost host, DesktopHostOptions options)
    {
        _host = host;
        Graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            // The system paces the loop itself; waiting for the display's refresh would fight that.
            SynchronizeWithVerticalRetrace = false,
        };
        // The back buffer keeps what was drawn when a picture is drawn into a texture and the screen is set as
        // the target again (the default clears it then): a frame redrawn in part relies on the rest staying, and
        // a recording draws the view into its own picture and reads it back in the middle of every frame.
        Graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = Microsoft.Xna.Framework.Graphics.RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = false;
        // MonoGame would otherwise sleep every frame while the window lacks focus; a call in a background
        // window must keep its frame rate.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = options.Title;
        Engine.Screen.TitleRequested += OnTitleRequested;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => _host.OnClientSizeChanged();
        Exiting += (_, e) => e.Cancel = !_host.OnPlatformExiting();
        Activated += (_, _) => _host.OnActivationChanged(true);
        Deactivated += (_, _) => _host.OnActivationChanged(false);
    }

    public GraphicsDeviceManager Graphics { get; }

    private void OnTitleRequested(string title) => Window.Title = title;

    protected override void Dispose(bool disposing)
    {
        Engine.Screen.TitleRequested -= OnTitleRequested;
        base.Dispose(disposing);
    }

    protected override void Initialize()
    {
        base.Initialize();
        _host.OnDeviceReady();
    }

    protected override void Update(GameTime gameTime) => _host.OnFrame();

    protected override void Draw(GameTime gameTime) => _host.OnDraw();

    protected override void EndDraw()
    {
        base.EndDraw();
        _host.OnPresented();
    }
}
