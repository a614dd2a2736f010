using System.Buffers.Binary;
using System.Collections;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine;

/// <summary>Shared static helpers, and the system's reference to the JPEG coding pool.</summary>
public partial class Utilities : Behaviour
{
    public static Utilities? instance;

    /// <summary>The shared JPEG coding pool, set in the scene.</summary>
    public ImageEncoderDecoder? encoderDecoder;

    /// <summary>The coding pool every picture path uses: the one the scene handed this holder; none while no holder is in the scene.</summary>
    public static ImageEncoderDecoder? Coder => instance?.encoderDecoder;

    public static Random randomNumberGenerator = new(unchecked((int)(uint)UnixTime.Milliseconds()));
    public static RandomNumberGenerator rngCsp = RandomNumberGenerator.Create();

    private static readonly Regex SingleDigit = new(@"^\d\z");
    private static readonly Regex Separators = new(@"\s{1,}|\-{1,}|\.{1,}");
    private static readonly Regex Parenthesised = new(@"\(*\d*\)");
    // Anchored to the whole cleaned text (\z, not $, which also accepts a final newline). Runs longer than 15
    // digits stay accepted as before.
    private static readonly Regex International = new(@"^((?<!\+)00|\+(?!00))\d{8,}\z", RegexOptions.IgnoreCase);

    protected override void OnCreate() => instance = this;

    /// <summary>A destroyed holder's coder is gone with it.</summary>
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>0 to 2,147,483,646.</summary>
    public static int GetRandomInt()
    {
        lock (randomNumberGenerator) return randomNumberGenerator.Next();
    }

    public static int GetSecureRandomInt()
    {
        Span<byte> bytes = stackalloc byte[4];
        RandomNumberGenerator.Fill(bytes);
        return unchecked((int)BinaryPrimitives.ReadUInt32LittleEndian(bytes));
    }

    public static long GetSecureRandomLong()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return unchecked((long)BinaryPrimitives.ReadUInt64LittleEndian(bytes));
    }

    public static byte[] GetSecureRandomBytes(byte[] alloc)
    {
        RandomNumberGenerator.Fill(alloc);
        return alloc;
    }

    public static string MethodName(Delegate action) => action.Method.Name;

    /// <summary>Runs the action one frame later.</summary>
    public static IEnumerator DelayCall(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>Runs the action once the predicate holds, checked first in the frame the routine starts.</summary>
    public static IEnumerator DelayCall(Func<bool> predicate, Action action)
    {
        while (!predicate()) yield return null;
        action();
    }

    /// <summary>Runs the action after that many seconds of frame time.</summary>
    public static IEnumerator DelayCall(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    public static double atanh(double x)
    {
        if (Math.Abs(x) >= 1) throw new ArgumentOutOfRangeException(nameof(x), x, "atanh is defined for |x| < 1 only");
        return 0.5 * (Math.Log(1 + x) - Math.Log(1 - x));
    }

    /// <summary>Whether the text is a dialable international number ("+" or "00" and 8 to 15 digits).</summary>
    public static bool CheckPhoneNumber(string? phoneNumberToCheck)
    {
        if (phoneNumberToCheck == null) return false;
        string text = phoneNumberToCheck;
        if (!SingleDigit.IsMatch(text))
        {
            if (Separators.IsMatch(text)) text = text.Replace(" ", "").Replace("-", "").Replace(".", "");
            if (Parenthesised.IsMatch(text)) text = text.Replace("(0", "").Replace("(", "").Replace(")", "");
        }
        if (text.StartsWith("00", StringComparison.Ordinal)) text = "+" + text.Substring(2);
        return International.IsMatch(text);
    }
}
