/*
 * Starts the built desktop application as a child process in its offscreen demo mode, has it write
 * a picture to a temporary file, and compares single pixels of that picture with expected colours.
 * FindDesktopBuild supplies the program, and ReadPpm turns the written file into RGB bytes. The
 * file is read after the child has ended with exit code 0, so a crash or a hang is reported as
 * such and not as a wrong colour. The window tests call both helpers too, so a change to either
 * reaches them as well.
 */
using System.Diagnostics;

namespace SelvioTests.desktop;

/// <summary>The interface toolkit's demonstration scene drawn by the real window host (offscreen), checked by its pixels.</summary>
public class UiDemoRunTests
{
    /// <summary>
    /// Climbs from the test's own output directory towards the root and takes the first ancestor
    /// under which the built application exists, so the working directory of the test run does not
    /// matter.
    /// </summary>
    internal static string FindDesktopBuild()
    {
        // The application is taken from the same configuration as the tests; a path without a
        // /Debug/ segment counts as Release.
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Selvio.Desktop", "bin", configuration, "net10.0", "Selvio.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("the desktop application is not built");
    }

    /// <summary>The RGB pixels of a binary PPM, top row first.</summary>
    internal static (int Width, int Height, byte[] Rgb) ReadPpm(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var fields = new List<string>();
        // Index of the next unread byte. The header is four fields parted by whitespace: the
        // format mark, the width, the height and the largest channel value.
        var at = 0;
        while (fields.Count < 4)
        {
            while (char.IsWhiteSpace((char)bytes[at])) at++;
            var start = at;
            while (!char.IsWhiteSpace((char)bytes[at])) at++;
            fields.Add(System.Text.Encoding.ASCII.GetString(bytes, start, at - start));
        }
        // Exactly one whitespace byte parts the header from the pixels. Skipping more would
        // swallow pixels whose value happens to be that of a space, such as 32.
        at++;
        Assert.Equal("P6", fields[0]);
        int width = int.Parse(fields[1]), height = int.Parse(fields[2]);
        // Three bytes a pixel: 1280 x 720 takes 2,764,800 bytes. A file cut short makes the range
        // throw.
        return (width, height, bytes[at..(at + width * height * 3)]);
    }

    [Fact]
    public void Open_and_closed_menus_a_toggled_visualiser_a_scrolled_list_an_arc_list_a_tooltip_and_the_watermark_are_on_screen()
    {
        // The random part keeps runs at the same time from writing over each other's picture.
        var capture = Path.Combine(Path.GetTempPath(), "selvio-ui-demo-" + Guid.NewGuid().ToString("N") + ".ppm");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { FindDesktopBuild(), "--ui-demo", "--offscreen", "--frames", "20", "--capture", capture })
            start.ArgumentList.Add(arg);
        // With no display named, the child cannot lean on an X server of the machine that runs the
        // test.
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        // Read in the background, since a child that fills the error pipe would block and never
        // end; the text also goes into the failure messages below.
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(process.WaitForExit(60000), "the demo did not end");
            Assert.Equal(0, process.ExitCode);
            var (width, height, rgb) = ReadPpm(capture);
            Assert.Equal((1280, 720), (width, height));

            void Expect(int x, int y, (int R, int G, int B) want, string what)
            {
                // Rows follow each other from the top: (60, 130) starts at byte (130 * 1280 + 60)
                // * 3 = 499380.
                var i = (y * width + x) * 3;
                var (r, g, b) = (rgb[i], rgb[i + 1], rgb[i + 2]);
                Assert.True(Math.Abs(r - want.R) <= 3 && Math.Abs(g - want.G) <= 3 && Math.Abs(b - want.B) <= 3,
                    $"{what} at ({x}, {y}) is ({r}, {g}, {b}), not {want}\n{errors.Result}");
            }

            // Also the expected colour where nothing may be drawn, so those checks fail when a
            // menu, a row or an item shows up there.
            var background = (26, 28, 36);
            Expect(60, 130, (51, 115, 217), "an item of the open menu");
            Expect(60, 250, (51, 115, 217), "the open menu's last item");
            Expect(420, 200, background, "where the closed menu would drop");
            Expect(330, 50, (89, 89, 97), "the closed menu's button in its off look");
            Expect(590, 50, (38, 179, 89), "the toggle's on look");
            // The list is scrolled three rows of 40 down: row 4 (index 3) is at its top, clipped to the view.
            Expect(845, 45, (122, 51, 110), "the list's first visible row");
            Expect(845, 355, (77, 51, 140), "the list's last visible row");
            Expect(845, 375, background, "below the list's view");
            // The arc list: items 1 to 8 on the quarter arc, item 4 level with the arc's centre; 9 and on are past its end.
            Expect(300, 510, (242, 166, 38), "the arc list's fourth item");
            Expect(240, 700, background, "below the arc's end");
            Expect(955, 422, (250, 237, 153), "the help button's tooltip");
            Expect(60, 318, (51, 115, 217), "the screen-size state panel in its landscape colour");
            // The watermark: a white ring round a white dot, bottom right.
            Expect(1158, 662, (255, 255, 255), "the watermark's dot");
            // The three watermark points share a row: the dot's middle, the gap 12 pixels to its
            // right and the ring 26 pixels to its right.
            Expect(1184, 662, (255, 255, 255), "the watermark's ring");
            Expect(1170, 662, background, "between the watermark's ring and dot");
        }
        finally
        {
            // Still running here means that the wait above failed. Deleting a file that was never
            // written does not throw, so the test's own failure stays visible.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            File.Delete(capture);
        }
    }
}
