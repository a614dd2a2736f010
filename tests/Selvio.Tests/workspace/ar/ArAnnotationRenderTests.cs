using System.Numerics;
using Engine;
using Engine.MonoGameHost;
using Engine.Platform.AR;
using Engine.Rendering;
using SelvioTests.app;

namespace SelvioTests.workspace.ar;

/// <summary>
/// The AR picture drawn by the MonoGame backend offscreen while the simulated camera moves: each frame of the
/// AR camera backend is shown by the context's renderer with its pose, and an annotation placed on a mark of
/// the wall stays on that mark, in every picture within 2 pixels of where the camera model puts it.
/// </summary>
public class ArAnnotationRenderTests
{
    /// <summary>Where the pictures are written for a look (SELVIO_AR_PICTURES), or nowhere.</summary>
    private static readonly string? PictureFolder = Environment.GetEnvironmentVariable("SELVIO_AR_PICTURES");

    private static readonly Vector3 Mark = new(0.3f, 0.2f, 3f);

    private static readonly ArPose[] Poses =
    [
        new(new Vector3(0, 0, 0), Quaternion.Identity),
        new(new Vector3(-0.4f, 0.1f, 0.3f), Quaternion.CreateFromYawPitchRoll(-0.12f, 0.05f, 0)),
        new(new Vector3(0.5f, -0.2f, 0.6f), Quaternion.CreateFromYawPitchRoll(-0.1f, -0.04f, 0.03f)),
        new(new Vector3(0.2f, 0.3f, -0.4f), Quaternion.CreateFromYawPitchRoll(0.05f, 0.08f, -0.05f)),
    ];

    [Fact]
    public void An_annotation_on_a_wall_mark_stays_on_it_as_the_camera_moves()
    {
        SpineHarness.ResetStatics();
        ArHelper.arInited = false;
        CameraCapture.arZoom = 1;
        var session = new SimulatedArSession();
        session.World.Planes.Clear();
        session.World.Marks.Clear();
        session.World.Planes.Add(new SimulatedPlane(new Vector3(0, 0, 3), -Vector3.UnitZ, (200, 200, 200), (150, 150, 150), 0.3f));
        session.World.Marks.Add(new SimulatedMark(Mark, 0.12f, (230, 20, 20)));
        int step = 0;
        session.PosePath = _ => Poses[Math.Min(step, Poses.Length - 1)];
        var found = new List<(Vector2 Mark, Vector2 Annotation, Vector2 Expected)>();
        (int W, int H) size = default;
        string? stuck = null;

        var exit = DesktopHost.Run(loop =>
        {
            var s = MainScene.Build(SpineHarness.Configuration(), new RecordingDesktop());
            s.Pacer.Enabled = false;
            ArHelper.Platform = () => session;
            var context = new WorkspaceContext { contextId = 77 };
            var sceneObject = new SceneObject("ContextScene") { Layer = RenderWiring.ContextLayer };
            context.scene = sceneObject.AddComponent<ContextScene>();
            var manager = sceneObject.AddComponent<SceneManager>();
            context.scene.sceneManager = manager;
            context.scene.myContext = manager.myContext = context;
            SceneWiring.symbolTable ??= SceneWiring.BuildSymbolTable();
            manager.symbolsTransform = SceneWiring.symbolTable;
            var renderer = s.Render.CreateRenderer(context);

            CameraClassQOV_ARCamera? camera = null;
            var buffer = new EncodeThreadData(0, 0, 0, 0, false);
            long frameCount = 0, frameNumber = 0;
            int shownAt = -1;
            var probe = s.Root.AddComponent<FrameProbe>();
            // The session makes 30 pictures a second whatever the host's frame rate: the bound is real time.
            var patience = Waiting.FailAfter(TimeSpan.FromSeconds(60));
            probe.OnFrame = n =>
            {
                if (patience.Passed)
                {
                    // Bounded: a run that never gets its pictures ends instead of hanging the suite.
                    stuck = $"frame {n}: step {step}, session frames {session.FrameCount}, state {session.State}, camera {camera?.didUpdateThisFrame}";
                    Application.Quit(9);
                    return;
                }
                if (n == 2) Assert.True(ArHelper.InitialTestAndStart());
                if (n < 5) return;
                camera ??= new CameraClassQOV_ARCamera("AR Camera", 1280, 720, 30, false);
                if (shownAt < 0)
                {
                    // A new pose needs two frames of the session: one to be seen, one for the backend to take it.
                    if (!camera.didUpdateThisFrame || session.FrameCount < frameCount + 2) return;
                    if (!camera.GetPixels32(buffer)) return;
                    ShowFrame(context, camera, buffer, ++frameNumber);
                    if (frameNumber == 1) PlaceAnnotation(context.scene!);
                    renderer.RequestUpdate();
                    shownAt = n;
                    return;
                }
                if (n < shownAt + 3) return;
                var pixels = MonoGameSceneBackend.ReadPixels(renderer.renderTexture!);
                if (PictureFolder is { } folder) File.WriteAllBytes(Path.Combine(folder, $"ar-{step}.rgba"), pixels);
                size = (renderer.renderTexture!.Width, renderer.renderTexture.Height);
                var (col, row, _) = SimulatedArSession.Project(Poses[step], session.Intrinsics(), Mark);
                var scale = size.W / (float)session.Intrinsics().Width;
                found.Add((Centroid(pixels, size.W, size.H, IsMark), Centroid(pixels, size.W, size.H, IsAnnotation), new Vector2(col, row) * scale));
                shownAt = -1;
                frameCount = session.FrameCount;
                if (++step == Poses.Length)
                {
                    camera.Dispose();
                    Application.Quit(5);
                }
            };
        }, new DesktopHostOptions { Offscreen = true, Width = 1280, Height = 720 });

        ArHelper.Platform = () => null;
        session.Dispose();
        Scene.Clear();
        Assert.True(exit == 5, stuck);
        // The offscreen driver choice stays with this run: processes started later get windows.
        Assert.Null(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"));
        Assert.Equal((1280, 720), size);
        Assert.Equal(Poses.Length, found.Count);
        foreach (var (mark, annotation, expected) in found)
        {
            Assert.True(Vector2.Distance(mark, expected) <= 2, $"wall mark at {mark}, camera model {expected}");
            Assert.True(Vector2.Distance(annotation, expected) <= 2, $"annotation at {annotation}, camera model {expected}");
        }
        // The camera moved: the mark crossed the picture.
        Assert.True(Vector2.Distance(found[0].Expected, found[1].Expected) > 100);
        Assert.True(Vector2.Distance(found[1].Expected, found[2].Expected) > 100);
    }

    private static void ShowFrame(WorkspaceContext context, CameraClassQOV_ARCamera camera, EncodeThreadData buffer, long number)
    {
        var (texture, depth, meta) = ArSessionHarness.Frame(camera, buffer, number);
        context.backgroundDisplayManager.Set(texture, depth, meta, true);
    }

    /// <summary>A stamp of the local participant on the mark, drawn as a small green square just in front of the wall.</summary>
    private static void PlaceAnnotation(ContextScene scene)
    {
        var participant = scene.localParticipant;
        var stamp = participant.CreateSymbol(AnnotationTools.StampSymbol)!;
        stamp.id = participant.symbols.Count;
        participant.symbols.Add(stamp);
        stamp.SetPosition(Mark - new Vector3(0, 0, 0.01f), false, true);
        stamp.symbolStatus = SymbolStatus.Deactived;
        participant.CreateSymbol(16);
        // The stamp's own quad, 8 cm across.
        stamp.scale = 0.08f / SymbolTemplates.StampSize;
    }

    private static bool IsMark(byte r, byte g, byte b) => r > 150 && g < 90 && b < 90;

    private static bool IsAnnotation(byte r, byte g, byte b) => g > 200 && r < 60 && b < 60;

    /// <summary>The mean position (column, row from the top) of the pixels that pass the test.</summary>
    private static Vector2 Centroid(byte[] rgba, int w, int h, Func<byte, byte, byte, bool> test)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (!test(rgba[i], rgba[i + 1], rgba[i + 2])) continue;
                sx += x + 0.5;
                sy += y + 0.5;
                n++;
            }
        return n < 20 ? new Vector2(float.NaN) : new Vector2((float)(sx / n), (float)(sy / n));
    }

    private sealed class FrameProbe : Behaviour
    {
        public Action<int>? OnFrame { get; set; }
        protected override void OnUpdate() => OnFrame?.Invoke(Time.FrameCount);
    }
}
