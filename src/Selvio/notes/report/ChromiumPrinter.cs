using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// Prints one HTML document to PDF with Debian's chromium in headless print mode. The document never
/// reaches the network and runs no script: chromium runs in a network namespace of its own (unshare), and
/// the page it loads carries a content security policy that allows no script and loads only the pictures
/// and the font put beside it. Pictures come only through the image hook; any other source is emptied.
/// </summary>
public static partial class ChromiumPrinter
{
    /// <summary>The browser; the Debian package's binary, or a chromium on the PATH.</summary>
    public static string Executable = File.Exists("/usr/lib/chromium/chromium") ? "/usr/lib/chromium/chromium" : "chromium";

    /// <summary>How long one document may take before the printer gives up on it.</summary>
    public static TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public const string FontFileName = "report-font.ttf";

    [GeneratedRegex("(<img\\b[^>]*?\\bsrc=\")([^\"]*)(\")", RegexOptions.IgnoreCase)]
    private static partial Regex ImageSource();

    [GeneratedRegex("url\\(\"([^\"]*)\"\\)")]
    private static partial Regex StyleUrl();

    [GeneratedRegex("<head>", RegexOptions.IgnoreCase)]
    private static partial Regex HeadStart();

    /// <summary>
    /// The PDF bytes of <paramref name="html"/> on A4 with <paramref name="margin"/> CSS pixels of margin,
    /// laid out in <paramref name="workFolder"/> (created and removed here). Throws when chromium fails.
    /// </summary>
    public static byte[] Print(string html, int margin, string? styleData, Func<string, JpegPassThroughImage?> images, byte[]? font, string workFolder)
    {
        Directory.CreateDirectory(workFolder);
        try
        {
            int served = 0;
            // Every picture, in the document or its style sheet, is written beside the page under a name of
            // its own; a source the hook does not serve is emptied.
            string? Serve(string src)
            {
                var image = images(src);
                if (image == null) return null;
                string name = "picture-" + (++served).ToString("0000", System.Globalization.CultureInfo.InvariantCulture) + ".jpg";
                using (var file = File.Create(Path.Combine(workFolder, name)))
                using (var jpeg = image.AsJpeg())
                    jpeg.CopyTo(file);
                return name;
            }
            string page = ImageSource().Replace(html, m =>
            {
                string src = WebUtility.HtmlDecode(m.Groups[2].Value);
                if (src.StartsWith("data:image/", StringComparison.Ordinal)) return m.Value;
                return m.Groups[1].Value + (Serve(src) ?? "") + m.Groups[3].Value;
            });
            page = StyleUrl().Replace(page, m => "url(\"" + (Serve(m.Groups[1].Value) ?? "") + "\")");
            if (font != null) File.WriteAllBytes(Path.Combine(workFolder, FontFileName), font);
            string guard = PageGuard(margin, styleData, font != null);
            var head = HeadStart().Match(page);
            page = head.Success ? page.Insert(head.Index + head.Length, guard) : guard + page;
            string source = Path.Combine(workFolder, "page.html");
            string output = Path.Combine(workFolder, "page.pdf");
            File.WriteAllText(source, page, new UTF8Encoding(false));
            Run(source, output, workFolder);
            return File.Exists(output) ? File.ReadAllBytes(output) : throw new IOException("chromium wrote no PDF");
        }
        finally
        {
            try
            {
                Directory.Delete(workFolder, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The start-up clean-up removes what is left.
            }
        }
    }

    /// <summary>
    /// What the printer adds to the page's head: the policy first, then page size, margin and the one font,
    /// which serves every weight and style as it is (no synthesised bold or italic).
    /// </summary>
    public static string PageGuard(int margin, string? styleData, bool withFont)
    {
        var sb = new StringBuilder();
        sb.Append("<meta http-equiv=\"Content-Security-Policy\" content=\"default-src 'none'; script-src 'none'; img-src file: data:; font-src file:; style-src 'unsafe-inline'\">");
        sb.Append("<style>@page { size: A4; margin: ").Append(margin).Append("px; } html { -webkit-print-color-adjust: exact; print-color-adjust: exact; }");
        if (withFont)
            sb.Append(" @font-face { font-family: \"").Append(MyFontLoader.FaceName).Append("\"; src: url(\"").Append(FontFileName).Append("\"); }")
              .Append(" * { font-family: \"").Append(MyFontLoader.FaceName).Append("\" !important; font-synthesis: none !important; }");
        if (!string.IsNullOrEmpty(styleData)) sb.Append(' ').Append(styleData.Replace("</", "<\\/", StringComparison.Ordinal));
        sb.Append("</style>");
        return sb.ToString();
    }

    private static void Run(string source, string output, string workFolder)
    {
        var start = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workFolder,
        };
        // Root has its own right to a new network namespace; anyone else gets it inside a user namespace.
        start.ArgumentList.Add("--net");
        if (Environment.UserName != "root") start.ArgumentList.Add("--map-root-user");
        start.ArgumentList.Add(Executable);
        foreach (var flag in new[]
                 {
                     "--headless", "--no-sandbox", "--disable-gpu", "--no-pdf-header-footer", "--no-first-run",
                     "--no-default-browser-check", "--disable-extensions", "--disable-background-networking",
                     "--disable-sync", "--disable-component-update", "--mute-audio", "--disable-breakpad",
                 })
            start.ArgumentList.Add(flag);
        start.ArgumentList.Add("--user-data-dir=" + Path.Combine(workFolder, "profile"));
        start.ArgumentList.Add("--print-to-pdf=" + output);
        start.ArgumentList.Add(new Uri(source).AbsoluteUri);
        // The browser's own caches and settings stay in the work folder, which is removed afterwards.
        start.Environment["HOME"] = workFolder;
        start.Environment["XDG_CONFIG_HOME"] = workFolder;
        start.Environment["XDG_CACHE_HOME"] = workFolder;
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start) ?? throw new IOException("chromium did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium took longer than " + Timeout.TotalSeconds + " s to print");
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(output))
        {
            string why = stderr.Result.Split('\n').LastOrDefault(l => l.Length > 0 && !l.Contains("dbus", StringComparison.Ordinal)) ?? "";
            throw new IOException("chromium could not print (exit " + process.ExitCode + "): " + why);
        }
        _ = stdout.Result;
    }
}
