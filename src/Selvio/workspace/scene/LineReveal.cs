/// <summary>How far a peer's line is revealed after one more frame.</summary>
public static class LineReveal
{
    /// <summary>2D lines: about 100 points a second.</summary>
    public static int Next2D(int clamp, int count, float deltaTime) => Step(clamp, count, deltaTime * 100);

    /// <summary>3D lines: 100 points a second, or a 25th of the backlog a frame when that is more.</summary>
    public static int Next3D(int clamp, int count, float deltaTime) => Step(clamp, count, MathF.Max((count - clamp) / 25f, deltaTime * 100));

    private static int Step(int clamp, int count, float step)
    {
        float target = MathF.Abs(count - clamp) <= step ? count : clamp + MathF.Sign(count - clamp) * step;
        return (int)MathF.Round(target, MidpointRounding.ToEven);
    }
}
