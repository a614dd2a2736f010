using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

/// <summary>
/// Prints HTML documents to PDF with Debian's chromium in headless mode: one browser for all documents of a
/// report, driven over its debugging pipe (commands on its descriptor 3, answers on 4, each a JSON text
/// ended by a NUL byte), each document loaded and printed on its own. The documents never reach the network
/// and run no script: the browser runs in a network namespace of its own (unshare), script execution is
/// switched off in its page, and every document carries a content security policy that allows no script and
/// loads only the pictures and the font put beside it. Pictures come only through the image hook; any other
/// source is emptied. One thread at a time.
/// </summary>
public sealed partial class ChromiumPrinter : IDisposable
{
    /// <summary>The browser; the Debian package's binary, or a chromium on the PATH.</summary>
    public static string Executable = File.Exists("/usr/lib/chromium/chromium") ? "/usr/lib/chromium/chromium" : "chromium";

    /// <summary>How long the browser may take to start, or to load and print one document.</summary>
    public static TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public const string FontFileName = "report-font.ttf";

    /// <summary>A4 in inches, as the print command takes the paper.</summary>
    private const double A4Width = 8.27, A4Height = 11.69;

    [GeneratedRegex("(<img\\b[^>]*?\\bsrc=\")([^\"]*)(\")", RegexOptions.IgnoreCase)]
    private static partial Regex ImageSource();

    [GeneratedRegex("url\\(\"([^\"]*)\"\\)")]
    private static partial Regex StyleUrl();

    [GeneratedRegex("<head>", RegexOptions.IgnoreCase)]
    private static partial Regex HeadStart();

    private readonly Process _browser;
    private readonly Stream _commands;
    // The reader thread may still add to it while the printer closes; it holds no handle until a wait asks for one.
#pragma warning disable CA2213
    private readonly BlockingCollection<JsonObject> _answers = new();
#pragma warning restore CA2213
    private readonly Task<string> _stderr;
    private readonly string _session;
    private int _nextId;

    /// <summary>Starts the browser with its profile in <paramref name="workFolder"/> and opens its one page.</summary>
    public ChromiumPrinter(string workFolder)
    {
        Directory.CreateDirectory(workFolder);
        var start = new ProcessStartInfo("unshare")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workFolder,
        };
        // Root has its own right to a new network namespace; anyone else gets it inside a user namespace.
        start.ArgumentList.Add("--net");
        if (Environment.UserName != "root") start.ArgumentList.Add("--map-root-user");
        // The shell hands the browser this process's pipes as its debugging descriptors 3 and 4.
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec \"$0\" \"$@\" 3<&0 4>&1 </dev/null >/dev/null");
        start.ArgumentList.Add(Executable);
        foreach (var flag in new[]
                 {
                     "--headless", "--no-sandbox", "--disable-gpu", "--remote-debugging-pipe", "--no-first-run",
                     "--no-default-browser-check", "--disable-extensions", "--disable-background-networking",
                     "--disable-sync", "--disable-component-update", "--mute-audio", "--disable-breakpad",
                 })
            start.ArgumentList.Add(flag);
        start.ArgumentList.Add("--user-data-dir=" + Path.Combine(workFolder, "profile"));
        start.ArgumentList.Add("about:blank");
        // The browser's own caches and settings stay in the work folder, which is removed afterwards.
        start.Environment["HOME"] = workFolder;
        start.Environment["XDG_CONFIG_HOME"] = workFolder;
        start.Environment["XDG_CACHE_HOME"] = workFolder;
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        try
        {
            _browser = Process.Start(start) ?? throw new IOException("chromium did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new IOException("chromium could not be started: " + e.Message, e);
        }
        _commands = _browser.StandardInput.BaseStream;
        _stderr = _browser.StandardError.ReadToEndAsync();
        var output = _browser.StandardOutput.BaseStream;
        new Thread(() => ReadAnswers(output)) { IsBackground = true, Name = "chromium answers" }.Start();
        try
        {
            string target = Call("Target.createTarget", new JsonObject { ["url"] = "about:blank" })["targetId"]!.GetValue<string>();
            _session = Call("Target.attachToTarget", new JsonObject { ["targetId"] = target, ["flatten"] = true })["sessionId"]!.GetValue<string>();
            Call("Page.enable", new JsonObject(), _session);
            Call("Emulation.setScriptExecutionDisabled", new JsonObject { ["value"] = true }, _session);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /*
     * The pipe carries JSON texts, each ended by one NUL byte:
     *   {"id":N,"result":{...}} \0   an answer to command N
     *   {"id":N,"error":{...}} \0    a refused command
     *   {"method":"...","params":{...},"sessionId":"..."} \0   an event
     */
    private void ReadAnswers(Stream output)
    {
        var message = new MemoryStream();
        var buffer = new byte[64 * 1024];
        try
        {
            int read;
            while ((read = output.Read(buffer, 0, buffer.Length)) > 0)
            {
                int from = 0;
                for (int i = 0; i < read; i++)
                {
                    if (buffer[i] != 0) continue;
                    message.Write(buffer, from, i - from);
                    from = i + 1;
                    if (JsonNode.Parse(message.ToArray()) is JsonObject parsed) _answers.Add(parsed);
                    message.SetLength(0);
                }
                message.Write(buffer, from, read - from);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or ObjectDisposedException or InvalidOperationException)
        {
            // The browser went away or spoke nonsense: the waiting command fails on its own.
        }
        finally
        {
            _answers.CompleteAdding();
        }
    }

    private JsonObject Call(string method, JsonObject parameters, string? session = null, Func<JsonObject, bool>? alsoWaitFor = null)
    {
        int id = ++_nextId;
        var command = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        if (session != null) command["sessionId"] = session;
        var bytes = Encoding.UTF8.GetBytes(command.ToJsonString());
        try
        {
            _commands.Write(bytes);
            _commands.WriteByte(0);
            _commands.Flush();
        }
        catch (IOException e)
        {
            throw new IOException("chromium stopped taking commands: " + Why(), e);
        }
        var deadline = DateTime.UtcNow + Timeout;
        JsonObject? result = null;
        bool seen = alsoWaitFor == null;
        while (result == null || !seen)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("chromium did not answer " + method + " within " + Timeout.TotalSeconds + " s");
            if (!_answers.TryTake(out var answer, left))
            {
                if (_answers.IsCompleted) throw new IOException("chromium ended: " + Why());
                continue;
            }
            if (answer["id"]?.GetValue<int>() == id)
            {
                if (answer["error"] is JsonNode error) throw new IOException("chromium refused " + method + ": " + error["message"]);
                result = answer["result"] as JsonObject ?? new JsonObject();
            }
            else if (!seen && alsoWaitFor!(answer))
            {
                seen = true;
            }
        }
        return result;
    }

    private string Why()
    {
        if (!_browser.HasExited) return "still running";
        string text = _stderr.IsCompleted ? _stderr.Result : "";
        return "exit " + _browser.ExitCode + " " + (text.Split('\n').LastOrDefault(l => l.Length > 0 && !l.Contains("dbus", StringComparison.Ordinal)) ?? "");
    }

    /// <summary>
    /// The PDF bytes of <paramref name="html"/> on A4 with <paramref name="margin"/> CSS pixels of margin, laid
    /// out in <paramref name="pieceFolder"/> (created here; the caller removes it). Throws when printing fails.
    /// </summary>
    public byte[] Print(string html, int margin, string? styleData, Func<string, JpegPassThroughImage?> images, byte[]? font, string pieceFolder)
    {
        Directory.CreateDirectory(pieceFolder);
        int served = 0;
        // Every picture, in the document or its style sheet, is written beside the page under a name of its
        // own; a source the hook does not serve is emptied.
        string? Serve(string src)
        {
            var image = images(src);
            if (image == null) return null;
            string name = "picture-" + (++served).ToString("0000", System.Globalization.CultureInfo.InvariantCulture) + ".jpg";
            using (var file = File.Create(Path.Combine(pieceFolder, name)))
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
        if (font != null) File.WriteAllBytes(Path.Combine(pieceFolder, FontFileName), font);
        string guard = PageGuard(margin, styleData, font != null);
        var head = HeadStart().Match(page);
        page = head.Success ? page.Insert(head.Index + head.Length, guard) : guard + page;
        string source = Path.Combine(pieceFolder, "page.html");
        File.WriteAllText(source, page, new UTF8Encoding(false));

        Call("Page.navigate", new JsonObject { ["url"] = new Uri(source).AbsoluteUri }, _session,
            e => e["method"]?.GetValue<string>() == "Page.loadEventFired" && e["sessionId"]?.GetValue<string>() == _session);
        var printed = Call("Page.printToPDF", new JsonObject
        {
            ["paperWidth"] = A4Width, ["paperHeight"] = A4Height, ["preferCSSPageSize"] = true, ["printBackground"] = true,
            ["displayHeaderFooter"] = false, ["marginTop"] = 0, ["marginBottom"] = 0, ["marginLeft"] = 0, ["marginRight"] = 0,
        }, _session);
        return Convert.FromBase64String(printed["data"]?.GetValue<string>() ?? throw new IOException("chromium gave no PDF"));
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

    public void Dispose()
    {
        try
        {
            if (!_browser.HasExited)
            {
                try
                {
                    var close = Encoding.UTF8.GetBytes("{\"id\":0,\"method\":\"Browser.close\",\"params\":{}}");
                    _commands.Write(close);
                    _commands.WriteByte(0);
                    _commands.Flush();
                }
                catch (IOException)
                {
                    // Already going.
                }
                if (!_browser.WaitForExit(5000)) _browser.Kill(entireProcessTree: true);
            }
            _browser.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        _browser.Dispose();
    }
}
