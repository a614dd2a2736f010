/*
 * Runs poppler's command-line tools on a PDF and hands their results to tests. Text, Pages, Fonts
 * and Images all go through Run, which fails the test when a tool exits with a code other than 0.
 * Images collects files from a temporary directory, the others use standard output.
 */
using System.Diagnostics;

namespace SelvioTests.notes.report;

/// <summary>Debian's PDF tools (poppler-utils) over a report's PDF.</summary>
internal static class ReportTools
{
    public static string Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both pipes are drained while the tool runs; a full pipe nobody reads would block it
        // until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(tool); }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, tool + ": " + error.Result);
        return output.Result;
    }

    public static string Text(string pdf) => Run("pdftotext", "-layout", pdf, "-");

    /// <summary>
    /// A line "Pages:   12" gives 12; without such a line First throws.
    /// </summary>
    public static int Pages(string pdf) =>
        int.Parse(Run("pdfinfo", pdf).Split('\n').First(l => l.StartsWith("Pages:", StringComparison.Ordinal))["Pages:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);

    public static string Fonts(string pdf) => Run("pdffonts", pdf);

    /// <summary>The pictures of the PDF as they are stored in it.</summary>
    public static List<byte[]> Images(string pdf)
    {
        var dir = Directory.CreateTempSubdirectory("selvio-pdfimages-").FullName;
        try
        {
            Run("pdfimages", "-all", pdf, Path.Combine(dir, "img"));
            // ToList reads the files here, before the finally block deletes them.
            return Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
