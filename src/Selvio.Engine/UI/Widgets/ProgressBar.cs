namespace Engine.UI;

/// <summary>
/// A bar that fills from the left with <see cref="Value"/> (0 to 1) over its track, or, indeterminate, a
/// segment that sweeps across the track once every <see cref="PeriodSeconds"/> of the engine clock (for
/// work whose end is unknown). <see cref="Graphic.Color"/> is the fill.
/// </summary>
public sealed class ProgressBar : Graphic
{
    private float _value;

    public ProgressBar() => Color = new Color(0.2f, 0.55f, 0.95f);

    /// <summary>The part done, clamped to 0..1.</summary>
    public float Value
    {
        get => _value;
        set => UiChanges.Set(ref _value, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public bool Indeterminate { get; set => UiChanges.Set(ref field, value); }

    public Color TrackColor { get; set => UiChanges.Set(ref field, value); } = new(1, 1, 1, 0.15f);

    /// <summary>The indeterminate segment's width as a share of the track.</summary>
    public float SegmentFraction { get; set => UiChanges.Set(ref field, value); } = 0.3f;

    public float PeriodSeconds { get; set => UiChanges.Set(ref field, value); } = 1.5f;

    /// <summary>
    /// Where the indeterminate segment is at <paramref name="time"/>: its left and right edges as shares of
    /// the track, cut to it. It enters at the left edge and leaves at the right, then starts again.
    /// </summary>
    public (float Left, float Right) SegmentAt(double time)
    {
        var period = PeriodSeconds > 0 ? PeriodSeconds : 1f;
        var phase = (float)(time % period / period);
        if (phase < 0) phase += 1f;
        var width = Math.Clamp(SegmentFraction, 0f, 1f);
        var left = -width + phase * (1f + width);
        return (Math.Max(0f, left), Math.Min(1f, left + width));
    }

    protected internal override void Populate(UiDrawContext context)
    {
        var track = context.Rect;
        var uv = new Rect(0, 0, 1, 1);
        context.AddQuad(track, TrackColor, null, uv);
        // The sweep moves with the clock alone: the next frame draws it further on.
        if (Indeterminate) context.RedrawBy(Time.Now);
        var (left, right) = Indeterminate ? SegmentAt(Time.Now) : (0f, _value);
        if (right <= left) return;
        context.AddQuad(new Rect(track.X + track.Width * left, track.Y, track.Width * (right - left), track.Height), Color, null, uv);
    }
}
