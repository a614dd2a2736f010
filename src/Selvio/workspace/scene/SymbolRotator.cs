/*
 * Turns pointer drags on a handle into rotation and size of the nearest symbol above it in the
 * object tree. The start of a drag stores the pointer position and scale that later flat-scene
 * sizes are measured from, so it has to come before the drag steps. In a flat scene a step both
 * turns and resizes the symbol; in AR it only resizes.
 */
using System.Numerics;
using Engine;
using Workspace;

/// <summary>The handle of a stamp or text: dragging it turns the symbol and changes its size.</summary>
public sealed class SymbolRotator : Behaviour, TapDetectionEventOnBeginDrag, TapDetectionEventOnDrag, TapDetectionEventOnEndDrag
{
    public Symbol? symbol;
    public Vector3 startDrag;
    public float startScale;
    public bool symbolScale = true;
    public bool dragging;

    protected override void OnStart() => symbol ??= FindSymbol();

    private Symbol? FindSymbol()
    {
        for (var o = Owner.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Symbol>() is { } s) return s;
        return null;
    }

    public void TapDetectionOnBeginDrag(Vector3 p)
    {
        symbol ??= FindSymbol();
        startDrag = p;
        startScale = symbol?.scale ?? 1f;
        dragging = true;
    }

    public void TapDetectionOnDrag(Vector3 p, Vector3 delta)
    {
        dragging = true;
        var s = symbol ??= FindSymbol();
        var manager = s?.sceneManager;
        if (s == null || manager == null) return;
        if (!manager.arMode)
        {
            var k = manager.WorldPosToSymbolPos(s.Transform.Position);
            var a = new Vector2(p.X - k.X, p.Y - k.Y);
            var b = new Vector2(p.X - delta.X - k.X, p.Y - delta.Y - k.Y);
            float angle = GetAngle(a, b);
            s.Transform.LocalRotation = s.Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            s.UpdateDynamicRotations();
            if (symbolScale)
            {
                // Measured from the drag's start, not the last step, so rounding does not build
                // up: begun 50 from the centre at scale 1, a pointer now 100 away gives 2, before
                // the clamp.
                float from = new Vector2(startDrag.X - k.X, startDrag.Y - k.Y).Length();
                float to = a.Length();
                float scaled = from > 0 ? startScale * to / from : startScale;
                s.scale = Math.Clamp(scaled, s.drawScaleFactor, 4 * s.drawScaleFactor);
            }
        }
        else if (symbolScale)
        {
            var t = manager.SceneWorldCoordinatesToMainScreen(p);
            // Five passes of about ten trial sizes, each narrowing the range to one step either
            // side of the best, so the step shrinks fivefold a pass.
            float lo = 0.00025f, hi = 0.01f, best = lo, least = float.MaxValue;
            for (int pass = 0; pass < 5; pass++)
            {
                float e = (hi - lo) / 10f;
                for (float size = lo; size < hi; size += e)
                {
                    s.scale = size;
                    // The trial scale has to be set first, since the handle's resulting screen
                    // position is what gets compared.
                    float d = Vector2.Distance(manager.SceneWorldCoordinatesToMainScreen(Transform.Position), t);
                    if (d < least) (least, best) = (d, size);
                }
                (lo, hi) = (best - e, best + e);
            }
            s.scale = MathF.Max(best, 0.0005f);
        }
        s.Touch();
    }

    public void TapDetectionOnEndDrag(Vector3 p, Vector3 delta) => dragging = false;

    /// <summary>The signed angle in degrees from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float GetAngle(Vector2 a, Vector2 b)
    {
        // Positive when a lies counterclockwise of b: a (0,1) and b (1,0) give 90.
        double l = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
        if (l < 1e-15) return 0;
        float angle = (float)Math.Acos(Math.Clamp(Vector2.Dot(a, b) / l, -1, 1)) * 57.29578f;
        return a.X * b.Y - a.Y * b.X > 0 ? -angle : angle;
    }
}
