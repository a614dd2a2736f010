using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a camera does before drawing.</summary>
public enum CameraClearFlags
{
    SolidColor,
    Nothing,
}

/// <summary>
/// Draws the renderers of its culling mask's layers, seen from its object along +z, into its target texture
/// or, without one, the screen. An enabled camera is drawn by the host every frame; a disabled one only when
/// <see cref="Render"/> is called. Main thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    private List<DrawItem> _items = new();
    private Matrix4x4? _customProjection;
    private float _aspect;

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>Half the visible height of an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>When set, only renderers on this object or below it are drawn (each context its own world).</summary>
    public SceneObject? CullingRoot { get; set; }

    /// <summary>Draw order among cameras drawn by the host: lower first.</summary>
    public float Depth { get; set; }

    public RenderTexture? TargetTexture { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Renders so far; lets tests and views see that a render happened.</summary>
    public int RenderCount { get; private set; }

    /// <summary>
    /// The part of the screen a camera without a target draws into, in screen pixels from the bottom-left;
    /// the whole screen while unset.
    /// </summary>
    public Rect? PixelRect { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? (PixelRect is { } r ? Math.Max(1, (int)MathF.Round(r.Width)) : Screen.Width);
    public int PixelHeight => TargetTexture?.Height ?? (PixelRect is { } r ? Math.Max(1, (int)MathF.Round(r.Height)) : Screen.Height);

    /// <summary>Where the camera's picture starts on its target: the pixel rectangle's corner on the screen.</summary>
    private Vector2 PixelOffset => TargetTexture == null && PixelRect is { } r ? r.Position : Vector2.Zero;

    /// <summary>A world point in target pixels (x, y from the bottom-left) with its depth along the view as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = CurrentView();
        var uv = view.ToViewportPoint(world);
        var offset = PixelOffset;
        return new Vector3(offset.X + uv.X * view.Width, offset.Y + uv.Y * view.Height, view.DepthOf(world));
    }

    /// <summary>The world point at target pixel (x, y) and depth z along the view.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (origin, direction) = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var along = Vector3.Dot(direction, Transform.Forward);
        return origin + direction * (along == 0 ? 0 : (screen.Z - Vector3.Dot(origin - Transform.Position, Transform.Forward)) / along);
    }

    /// <summary>The ray from the near plane through target pixel <paramref name="screen"/>, in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var view = CurrentView();
        var offset = PixelOffset;
        var ndc = new Vector2((screen.X - offset.X) / view.Width * 2 - 1, (screen.Y - offset.Y) / view.Height * 2 - 1);
        Matrix4x4.Invert(view.ViewProjection, out var inverse);
        var near = Unproject(new Vector4(ndc, 0, 1), inverse);
        var far = Unproject(new Vector4(ndc, 1, 1), inverse);
        var direction = far - near;
        return (near, direction.LengthSquared() == 0 ? Transform.Forward : Vector3.Normalize(direction));
    }

    private static Vector3 Unproject(Vector4 clip, in Matrix4x4 inverse)
    {
        var w = Vector4.Transform(clip, inverse);
        return w.W == 0 ? new Vector3(w.X, w.Y, w.Z) : new Vector3(w.X, w.Y, w.Z) / w.W;
    }
    /// <summary>Width over height; follows the target (or the screen) until set.</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : PixelHeight == 0 ? 1f : PixelWidth / (float)PixelHeight;
        set => _aspect = value;
    }

    /// <summary>The first enabled camera tagged "MainCamera", or else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var camera in Scene.ComponentsOf<Camera>())
            {
                if (!camera.IsActiveAndEnabled) continue;
                if (camera.Owner.Tag == "MainCamera") return camera;
                first ??= camera;
            }
            return first;
        }
    }

    /// <summary>
    /// The projection in use: the one set last, else one built from the field of view (or orthographic size),
    /// the clip planes and the target's aspect.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? BuildProjection();
        set => _customProjection = value;
    }

    public bool HasCustomProjection => _customProjection.HasValue;

    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>World to camera space, ignoring the object's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public CameraView CurrentView() => new(WorldToCameraMatrix, ProjectionMatrix, PixelWidth, PixelHeight,
        Transform.Position, Transform.Forward, Transform.Right, Transform.Up);

    /// <summary>
    /// The corners of the view at <paramref name="distance"/> in camera space, bottom-left, top-left,
    /// top-right, bottom-right, taken from the projection in use.
    /// </summary>
    public void CalculateFrustumCorners(float distance, Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners", nameof(corners));
        var p = ProjectionMatrix;
        Span<Vector2> ndc = stackalloc Vector2[] { new(-1, -1), new(-1, 1), new(1, 1), new(1, -1) };
        for (var i = 0; i < 4; i++)
        {
            if (Orthographic && !_customProjection.HasValue)
            {
                corners[i] = new Vector3((ndc[i].X - p.M41) / p.M11, (ndc[i].Y - p.M42) / p.M22, distance);
                continue;
            }
            // Clip x = M11 x + M31 z, w = z (row vectors): x / z = (ndc - M31) / M11.
            corners[i] = new Vector3((ndc[i].X - p.M31) / p.M11 * distance, (ndc[i].Y - p.M32) / p.M22 * distance, distance);
        }
    }

    protected internal override void OnCloned() => _items = new List<DrawItem>();

    /// <summary>Draws once now, into the target texture or the screen.</summary>
    public void Render()
    {
        var view = Collect();
        Draw(view);
    }

    // What the last automatic render into the target texture drew, and the target's version it left.
    private (long Signature, RenderTexture? Target, int Version) _lastDrawn;

    /// <summary>
    /// The frame's automatic render. A camera that draws into a texture keeps that texture's pixels from
    /// the last time when nothing it would draw has changed: the same view, the same items with the same
    /// vertices and textures, a target nobody else drew into since. Each draw is a full pass over the
    /// texture, and under software GL a frame that needs none should cost none. On the screen a camera
    /// draws whenever the frame is drawn.
    /// </summary>
    internal void RenderIfChanged()
    {
        var view = Collect();
        if (TargetTexture is not { } target)
        {
            Draw(view);
            return;
        }
        var signature = Signature(view, target);
        if (_lastDrawn == (signature, target, target.Version)) return;
        Draw(view);
        _lastDrawn = (signature, target, target.Version);
    }

    private CameraView Collect()
    {
        var view = CurrentView();
        _items.Clear();
        var renderers = Scene.ComponentsOf<Renderer>();
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsActiveAndEnabled) continue;
            var layer = renderer.Owner.Layer;
            if (layer < 0 || layer > 31 || (CullingMask & (1 << layer)) == 0) continue;
            if (CullingRoot != null && !IsUnder(renderer.Owner, CullingRoot)) continue;
            if (renderer.TryBuild(view, out var item)) _items.Add(item);
        }
        SortBackToFront(_items);
        return view;
    }

    private void Draw(CameraView view)
    {
        SceneRenderer.Backend.Render(new CameraFrame(this, TargetTexture, view, ClearFlags, BackgroundColor), _items);
        TargetTexture?.MarkDrawn();
        RenderCount++;
    }

    /// <summary>Everything the collected items and the view would put into the target, as one number (two 32-bit hashes).</summary>
    private long Signature(CameraView view, RenderTexture target)
    {
        HashCode a = new(), b = new();
        void Add<T>(T value)
        {
            a.Add(value);
            b.Add(value);
            b.Add(17);
        }
        Add(view.ViewProjection);
        Add(ClearFlags);
        Add(BackgroundColor);
        Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(target));
        Add(_items.Count);
        foreach (var item in _items)
        {
            Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(item.Source));
            Add(item.Texture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(item.Texture));
            Add(item.Texture switch { Texture2D t => t.Version, RenderTexture r => r.Version, _ => 0 });
            Add((item.Wrap, item.AlphaBlend, item.VertexCount, item.IndexCount));
            var vertices = System.Runtime.InteropServices.MemoryMarshal.AsBytes(item.Vertices.AsSpan(0, item.VertexCount));
            var indices = System.Runtime.InteropServices.MemoryMarshal.AsBytes(item.Indices.AsSpan(0, item.IndexCount));
            a.AddBytes(vertices);
            a.AddBytes(indices);
            b.AddBytes(indices);
            b.AddBytes(vertices);
        }
        return ((long)a.ToHashCode() << 32) | (uint)b.ToHashCode();
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
            if (ReferenceEquals(o, root)) return true;
        return false;
    }

    // Insertion sort: stable, allocation-free, and the lists are short and mostly ordered.
    private static void SortBackToFront(List<DrawItem> items)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(items[j], item))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private static bool DrawsAfter(in DrawItem a, in DrawItem b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a.Depth < b.Depth;

    private Matrix4x4 BuildProjection()
    {
        float n = NearClipPlane, f = FarClipPlane, aspect = Aspect;
        if (Orthographic)
        {
            var h = OrthographicSize;
            var w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, 1 / (f - n), 0,
                0, 0, -n / (f - n), 1);
        }
        var ys = 1 / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var xs = ys / aspect;
        // Left-handed: the camera looks along +z, depth 0 at the near plane and 1 at the far one.
        return new Matrix4x4(
            xs, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, f / (f - n), 1,
            0, 0, -n * f / (f - n), 0);
    }
}
