using System.Numerics;
using Engine.Rendering;

// The icons of the application's screens: call answer and hang up, the cross of a refusal and a close.
public static partial class UiArt
{
    private static Texture2D? _phone, _phoneDown, _cross, _microphone, _pause, _speaker, _rotate, _signal, _microphoneOff, _speakerOff;

    /// <summary>A telephone handset: a thick upper arc ending in two rounded ear and mouth pieces.</summary>
    /// <summary>
    /// The handset lifted, turned on its slant (earpiece up left, mouthpiece down right): to call or answer. Level
    /// with its ends down it would read as the handset put down, the hang-up button's picture.
    /// </summary>
    public static Texture2D Phone => _phone is { IsDisposed: false } ? _phone : _phone = Draw(32, 32, (x, y) =>
    {
        // A three-eighths turn about the square's middle.
        const float c = -0.70710677f, s = 0.70710677f;
        var (dx, dy) = (x - 16, y - 16);
        return PhoneCoverage(16 + dx * c - dy * s, 16 + dx * s + dy * c);
    });

    /// <summary>The handset put down (upside down, lower in its square): to decline or end a call, unlike the one that answers.</summary>
    public static Texture2D PhoneDown => _phoneDown is { IsDisposed: false } ? _phoneDown : _phoneDown = Draw(32, 32, (x, y) => PhoneCoverage(x, 34 - y));

    private static float PhoneCoverage(float x, float y)
    {
        var arc = y < 18 ? Ring(x, y, 16, 20, 11, 5) : 0;
        var ends = MathF.Max(RoundedRectCoverage(x - 2, y - 17, 9, 7, 3), RoundedRectCoverage(x - 21, y - 17, 9, 7, 3));
        return MathF.Max(arc, ends);
    }

    /// <summary>An X of two strokes.</summary>
    public static Texture2D Cross => _cross is { IsDisposed: false } ? _cross : _cross = Draw(32, 32, (x, y) =>
        MathF.Max(Segment(x, y, new Vector2(8, 8), new Vector2(24, 24), 3), Segment(x, y, new Vector2(24, 8), new Vector2(8, 24), 3)));

    /// <summary>A microphone: a rounded capsule over a cup and a stand.</summary>
    public static Texture2D Microphone => _microphone is { IsDisposed: false } ? _microphone : _microphone = Draw(32, 32, MicrophoneCoverage);

    private static float MicrophoneCoverage(float x, float y) =>
        MathF.Max(MathF.Max(RoundedRectCoverage(x - 11, y - 3, 10, 17, 5), y > 14 ? Ring(x, y, 16, 13, 9, 2.5f) : 0),
            MathF.Max(Segment(x, y, new Vector2(16, 22), new Vector2(16, 27), 2.5f), Segment(x, y, new Vector2(11, 28), new Vector2(21, 28), 2.5f)));

    /// <summary>The microphone struck through: muted.</summary>
    public static Texture2D MicrophoneOff => _microphoneOff is { IsDisposed: false } ? _microphoneOff : _microphoneOff = Draw(32, 32, (x, y) =>
        MathF.Max(MicrophoneCoverage(x, y), SlashCoverage(x, y)));

    /// <summary>The loudspeaker struck through: silent.</summary>
    public static Texture2D SpeakerOff => _speakerOff is { IsDisposed: false } ? _speakerOff : _speakerOff = Draw(32, 32, (x, y) =>
        MathF.Max(SpeakerCoverage(x, y), SlashCoverage(x, y)));

    /// <summary>Two upright bars.</summary>
    public static Texture2D PauseIcon => _pause is { IsDisposed: false } ? _pause : _pause = Draw(32, 32, (x, y) =>
        MathF.Max(RoundedRectCoverage(x - 8, y - 7, 6, 18, 2), RoundedRectCoverage(x - 18, y - 7, 6, 18, 2)));

    /// <summary>A loudspeaker: a small box, its cone and two sound arcs.</summary>
    public static Texture2D Speaker => _speaker is { IsDisposed: false } ? _speaker : _speaker = Draw(32, 32, SpeakerCoverage);

    private static float SpeakerCoverage(float x, float y) =>
        MathF.Max(MathF.Max(RoundedRectCoverage(x - 4, y - 12, 6, 8, 1), x >= 9 && x <= 16 && MathF.Abs(y - 16) <= (x - 9) * 0.9f + 4 ? 1 : 0),
            x > 18 ? MathF.Max(Ring(x, y, 15, 16, 6, 2.2f), Ring(x, y, 15, 16, 11, 2.2f)) : 0);

    /// <summary>A three-quarter circle with an arrow head: turn the picture.</summary>
    public static Texture2D Rotate => _rotate is { IsDisposed: false } ? _rotate : _rotate = Draw(32, 32, (x, y) =>
        MathF.Max(x < 16 || y > 16 ? Ring(x, y, 16, 16, 10, 3) : 0,
            MathF.Max(Segment(x, y, new Vector2(26, 16), new Vector2(21, 10), 3), Segment(x, y, new Vector2(26, 16), new Vector2(30, 10), 3))));

    /// <summary>The diagonal stroke laid over an icon that is switched off.</summary>
    private static float SlashCoverage(float x, float y) => Segment(x, y, new Vector2(5, 5), new Vector2(27, 27), 3);

    private static readonly Texture2D?[] _signalGrades = new Texture2D?[6];

    /// <summary>
    /// The network icon of one grade: 0 when there is no grade yet (four faint bars), then Insufficient (faint
    /// bars struck through) and one to four solid bars from Poor to Excellent.
    /// </summary>
    public static Texture2D SignalGrade(int icon)
    {
        icon = Math.Clamp(icon, 0, 5);
        if (_signalGrades[icon] is { IsDisposed: false } cached) return cached;
        int lit = Math.Max(0, icon - 1);
        return _signalGrades[icon] = Draw(32, 32, (x, y) =>
        {
            var c = 0f;
            for (var i = 0; i < 4; i++)
                c = MathF.Max(c, RoundedRectCoverage(x - (4 + i * 7), y - (24 - i * 6), 5, 4 + i * 6, 1) * (i < lit ? 1f : 0.3f));
            return icon == 1 ? MathF.Max(c, SlashCoverage(x, y)) : c;
        });
    }

    /// <summary>Four bars of rising height: the network.</summary>
    public static Texture2D Signal => _signal is { IsDisposed: false } ? _signal : _signal = Draw(32, 32, (x, y) =>
    {
        var c = 0f;
        for (var i = 0; i < 4; i++) c = MathF.Max(c, RoundedRectCoverage(x - (4 + i * 7), y - (24 - i * 6), 5, 4 + i * 6, 1));
        return c;
    });
}
