using System.Numerics;
using Engine;
using SelvioTests.app;
using SelvioTests.media;
using SelvioTests.signalling;
using SelvioTests.workspace.scene;
using Color = Engine.Color;

namespace SelvioTests.workspace.view;

/// <summary>
/// A call as the main scene shows it: this device in an ongoing call with a peer whose camera it views, the
/// peer's frame (a JPEG of four coloured quadrants) decoded into the view, and the peer's 2D line across the
/// upper half. The same in the window and offscreen.
/// </summary>
internal static class SharedViewScene
{
    public const long Me = SessionFixtures.ThisDevice, Peer = 9001, SessionId = 55;
    public const int FrameWidth = 640, FrameHeight = 480;
    public static readonly (byte R, byte G, byte B) Red = (255, 0, 0), Blue = (0, 0, 255), Black = (0, 0, 0), White = (255, 255, 255);

    /// <summary>Red | blue over black | white, top row first as the test's encoder takes pixels.</summary>
    public static byte[] QuadrantsJpeg()
    {
        var pixels = new byte[FrameWidth * FrameHeight * 4];
        for (var y = 0; y < FrameHeight; y++)
            for (var x = 0; x < FrameWidth; x++)
            {
                var (r, g, b) = y < FrameHeight / 2 ? (x < FrameWidth / 2 ? Red : Blue) : (x < FrameWidth / 2 ? Black : White);
                var i = (y * FrameWidth + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
            }
        return TurboJpeg.EncodeRgba(pixels, FrameWidth, FrameHeight, 95);
    }

    /// <summary>The call (a helper process's own: it sets <see cref="InitializationManager._isCall"/>).</summary>
    public static MainScene Build(out WorkspaceContext context)
    {
        SelvioTests.diagnostics.LoggedErrors.Begin();
        SpineHarness.ResetStatics();
        InitializationManager._userId = SessionFixtures.Me.ToString();
        InitializationManager._deviceId = Me;
        var s = MainScene.Build(SpineHarness.Configuration(), new RecordingDesktop());
        s.WorkspaceObject.SetActive(true);
        s.Initialization._isLoggedin = true;
        var session = s.Workspace.CreateSession(new Session
        {
            sessionid = SessionId,
            sessiontype = SessionType.ongoing,
            user =
            [
                new User { userid = SessionFixtures.Me, firstdescription = "Me", device = [new Device { deviceid = Me, calltoken = 0 }] },
                new User { userid = 7, firstdescription = "Field", device = [new Device { deviceid = Peer, calltoken = 1 }] },
            ],
        });
        s.Workspace.ActivateSession(session);
        InitializationManager._isCall = true;
        var contexts = session.contextManager!;
        var id = ContextTypeMethods.ContextTypeToHash(ContextType.Camera, Peer, 0);
        context = contexts.FindOrCreateContext(id, Peer, ContextType.Camera, 0, ContextMode.Viewing)!;
        contexts.FocusContext(id);
        var frame = s.EncoderDecoder.DecodeBytesToTexture2D(QuadrantsJpeg(), LibJPEG.TJPF_RGBA);
        context.SetImageVisible(frame, default, true, new BackgroundMetadata());
        return s;
    }

    /// <summary>The peer's 2D line: 301 points left to right at three quarters of the frame's height.</summary>
    public static byte[] PeerLinePacket()
    {
        var record = new Bytes().Bool(false).I32(19).I64(1000);
        record.I32(2).F32(0, 0, 0).F32(0, 0, 0, 1).U8(255, 0, 255, 255).F32(14 * MultiLine.ScaleFix).I32(1).I64(0);
        record.F32(1).I32(301).F32(-400, 190, 0);
        // Steps of +4/3 and +4 in x alternate (codes 8 and 9), y goes up and down by 4/3 (codes 8 and 7): 800 units across.
        for (var i = 1; i < 301; i++) record.U8(i % 2 == 0 ? (byte)0x88 : (byte)0x97);
        return Bytes.Packet(PacketType.SceneManager,
            Bytes.Packet(PacketType.Scene, Bytes.Packet(PacketType.Version, new Bytes().I32(5)),
                Bytes.Packet(PacketType.Participant, new Bytes().I64(Peer).F32(0).I32(1), Bytes.Packet(PacketType.Symbol, record), new Bytes().I32(0))),
            Bytes.Packet(PacketType.Chat));
    }

    /// <summary>The picture's rectangle on the screen (pixels from the bottom-left), as the session's view port shows it.</summary>
    public static Rect PictureOnScreen(MainScene s, WorkspaceContext context)
    {
        var camera = s.Render.MainCamera;
        var area = camera.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        var a = context.workspaceRenderer!.toBeViewedInAspect;
        var (w, h) = area.Width / area.Height > a ? (area.Height * a, area.Height) : (area.Width, area.Width / a);
        return new Rect(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
    }

    /// <summary>A point of the picture (0..1 from its bottom-left corner) on the screen.</summary>
    public static Vector2 At(Rect picture, float u, float v) => new(picture.X + u * picture.Width, picture.Y + v * picture.Height);

    public static readonly Color PeerColor = new(1, 0, 1, 1);

    public static void WriteRgba(string path, int width, int height, byte[] rgba)
    {
        using var file = new BinaryWriter(File.Create(path));
        file.Write(width);
        file.Write(height);
        file.Write(rgba);
    }

    public static (int Width, int Height, byte[] Rgba) ReadRgba(string path)
    {
        using var file = new BinaryReader(File.OpenRead(path));
        var width = file.ReadInt32();
        var height = file.ReadInt32();
        return (width, height, file.ReadBytes(width * height * 4));
    }
}
