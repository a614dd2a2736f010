using System.Numerics;
using Engine;
using Engine.Rendering;
using SelvioTests.workspace.scene;

namespace SelvioTests.workspace.view;

/// <summary>
/// The main scene's focused context showing a 640 x 480 frame on a 1280 x 720 screen, with scripted mouse
/// input: the picture is 960 x 720 on the screen, centred, and 1000 scene units span its width.
/// </summary>
internal sealed class SharedViewFixture : IDisposable
{
    public readonly ManualInputSource Input = new();
    public readonly SceneFixture F;

    public SharedViewFixture()
    {
        UiEventTapDetectionClass.ResetStatics();
        Screen.SetSize(1280, 720);
        F = new SceneFixture();
        Engine.Input.SetSource(Input);
        F.H.S.Pacer.Enabled = false;
        F.Context.backgroundDisplayManager.Set(new Texture2D(640, 480), default, new BackgroundMetadata(), false);
        F.H.Frames(3);
    }

    public void Press(Vector2 at)
    {
        Input.MousePosition = at;
        Input.PressMouse();
        F.H.Frames(1);
    }

    /// <summary>Moves the held pointer to <paramref name="to"/> in even steps, a frame each.</summary>
    public void MoveTo(Vector2 to, int steps)
    {
        var from = Input.MousePosition;
        for (var i = 1; i <= steps; i++)
        {
            Input.MousePosition = Vector2.Lerp(from, to, i / (float)steps);
            F.H.Frames(1);
        }
    }

    public void Release(int frames = 1)
    {
        Input.ReleaseMouse();
        F.H.Frames(frames);
    }

    public void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>A pen stroke across the picture, from one point to another, a second after the last press.</summary>
    public void Stroke(Vector2 from, Vector2 to)
    {
        F.H.Seconds(1);
        Press(from);
        MoveTo(to, 8);
        Release(3);
    }

    /// <summary>This device's annotations left on the picture (the last slot is the tool in use).</summary>
    public Workspace.Symbol[] Placed() => F.Scene.localParticipant.symbols.SkipLast(1).Where(SceneParticipant.Alive).Select(s => s!).ToArray();

    public void Dispose()
    {
        Engine.Input.Reset();
        Engine.Input.SetSource(null);
        UiEventTapDetectionClass.ResetStatics();
        F.Dispose();
    }
}
