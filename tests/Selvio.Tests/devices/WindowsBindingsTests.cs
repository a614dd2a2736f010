/*
 * Asks the marshaller for the unmanaged size and field offsets of the interop structs and compares
 * them with fixed numbers, then checks a default length and two allocation flags as plain values.
 */
using System.Runtime.InteropServices;
using static WindowsNativeMethods;

namespace SelvioTests.devices;

/// <summary>The Windows records are laid out as Windows defines them (a 64-bit process): a wrong field or order shifts what the functions read.</summary>
public sealed class WindowsBindingsTests
{
    /// <summary>
    /// Sizes include padding and nested records: WINDOWPLACEMENT is three 4-byte values, two 8-byte
    /// points and a 16-byte rectangle, so 12 + 16 + 16 = 44.
    /// </summary>
    public static TheoryData<Type, int> Sizes => new()
    {
        { typeof(RECT), 16 }, { typeof(POINT), 8 }, { typeof(WINDOWPLACEMENT), 44 }, { typeof(MONITORINFO), 40 },
        { typeof(WNDCLASSEX), 80 }, { typeof(GUID), 16 }, { typeof(MAGIMAGEHEADER), 40 }, { typeof(BITMAPINFOHEADER), 40 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_record_has_its_Windows_size(Type record, int bytes)
    {
        // WNDCLASSEX and MAGIMAGEHEADER have pointer-sized fields, so 80 and 40 hold only in a
        // 64-bit process.
        Assert.True(Environment.Is64BitProcess);
        Assert.Equal(bytes, Marshal.SizeOf(record));
    }

    /// <summary>
    /// Swapping two fields of equal width keeps the total size, so offsets are checked as well.
    /// </summary>
    [Fact]
    public void Fields_sit_where_Windows_reads_them_and_the_default_placement_carries_its_length()
    {
        Assert.Equal(28, (int)Marshal.OffsetOf<WINDOWPLACEMENT>(nameof(WINDOWPLACEMENT.NormalPosition)));
        Assert.Equal(20, (int)Marshal.OffsetOf<MONITORINFO>(nameof(MONITORINFO.rcWork)));
        Assert.Equal(8, (int)Marshal.OffsetOf<MAGIMAGEHEADER>(nameof(MAGIMAGEHEADER.format)));
        Assert.Equal(32, (int)Marshal.OffsetOf<MAGIMAGEHEADER>(nameof(MAGIMAGEHEADER.cbSize)));
        Assert.Equal(72, (int)Marshal.OffsetOf<WNDCLASSEX>(nameof(WNDCLASSEX.hIconSm)));
        Assert.Equal(14, (int)Marshal.OffsetOf<BITMAPINFOHEADER>(nameof(BITMAPINFOHEADER.biBitCount)));
        Assert.Equal(44, WINDOWPLACEMENT.Default.Length);
        Assert.Equal((0x42u, 0x40u), ((uint)GAllocFlags.GHND, (uint)GAllocFlags.GPTR));
    }
}
