using Engine;
using Xunit;

public sealed class DebugLogTests
{
    [Fact]
    public void The_console_keeps_the_newest_five_thousand_characters()
    {
        ConsoleToGui.Clear();
        try
        {
            for (int i = 0; i < 60; i++) ConsoleToGui.Log(new string((char)('a' + i % 26), 99), "stack", LogLevel.Info);
            var text = ConsoleToGui.Text;
            Assert.Equal(5000, text.Length);
            Assert.EndsWith(new string((char)('a' + 59 % 26), 99) + "\n", text);
            Assert.DoesNotContain("stack", text);
        }
        finally
        {
            ConsoleToGui.Clear();
        }
    }

    [Fact]
    public void Reading_the_console_while_other_threads_log_always_gives_a_whole_tail()
    {
        ConsoleToGui.Clear();
        try
        {
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 3).Select(w => Task.Run(() =>
            {
                while (!stop.IsCancellationRequested) ConsoleToGui.Log(new string('x', 37 + w), "", LogLevel.Info);
            })).ToArray();
            for (int i = 0; i < 2000; i++)
            {
                var text = ConsoleToGui.Text;
                Assert.True(text.Length <= ConsoleToGui.MaxLength);
                if (text.Length > 0) Assert.EndsWith("\n", text);
            }
            stop.Cancel();
            Task.WaitAll(writers);
        }
        finally
        {
            ConsoleToGui.Clear();
        }
    }

    [Theory]
    [InlineData("login with password=hunter2&user=ann", "login with password=***&user=ann")]
    [InlineData("{\"password\":\"hunter2\",\"name\":\"ann\"}", "{\"password\":\"***\",\"name\":\"ann\"}")]
    [InlineData("Cookie: JSESSIONID=abc123; AWSALB=zz", "Cookie: ***; AWSALB=***")]
    [InlineData("verification code: 483920 sent", "verification code: *** sent")]
    [InlineData("token=eyJhbGciOi.x.y rest", "token=*** rest")]
    [InlineData("Authorization: Bearer abc.def", "Authorization: *** ")]
    [InlineData("calling +49 170 1234567 now", "calling *** now")]
    [InlineData("phone=01701234567", "phone=***")]
    [InlineData("errorcode 1002, streamid=77 at 09:15:30.123", "errorcode 1002, streamid=77 at 09:15:30.123")]
    [InlineData("FS 48000, Speakerphone: True", "FS 48000, Speakerphone: True")]
    [InlineData("calling 4915112345678 now", "calling *** now")]
    [InlineData("calling 0049 170 1234567 now", "calling *** now")]
    [InlineData("dialled 01701234567", "dialled ***")]
    [InlineData("GET /call.jsp?to=%2B4915112345678&x=1", "GET /call.jsp?to=***&x=1")]
    [InlineData("proxy http://ann:hunter2@proxy.example:3128/ up", "proxy http://ann:***@proxy.example:3128/ up")]
    [InlineData("Authorization: Basic dXNlcjpodW50ZXIy", "Authorization: ***")]
    [InlineData("Proxy-Authorization: basic dXNlcjpodW50ZXIy", "Proxy-Authorization: ***")]
    [InlineData("frame 1767000000000 of device 9000000001, 4194304 bytes", "frame 1767000000000 of device 9000000001, 4194304 bytes")]
    [InlineData("mail ann@example.com at 10:15:30 on 2026-12-28", "mail ann@example.com at 10:15:30 on 2026-12-28")]
    public void Secrets_never_reach_the_console(string message, string kept)
    {
        ConsoleToGui.Clear();
        try
        {
            ConsoleToGui.Log(message, "", LogLevel.Info);
            Assert.Equal(kept.TrimEnd() + "\n", ConsoleToGui.Text.Replace(" \n", "\n"));
        }
        finally
        {
            ConsoleToGui.Clear();
        }
    }

    [Fact]
    public void Observed_values_are_kept_once_per_area_name_and_reference()
    {
        var before = DebugLog.observedVariables.Count;
        var owner = new object();
        try
        {
            DebugLog.Observe("rate", 1f, DebugLevel.Message, DebugArea.Performance, owner);
            DebugLog.Observe("rate", 2f, DebugLevel.Message, DebugArea.Performance, owner);
            DebugLog.Observe("rate", 3f, DebugLevel.Message, DebugArea.UI, owner);
            var added = DebugLog.observedVariables.Skip(before).ToList();
            Assert.Equal(new object?[] { 2f, 3f }, added.Select(v => v.variable));
            Assert.Equal(new[] { "Performance", "UI" }, added.Select(v => v.groupName));
        }
        finally
        {
            DebugLog.observedVariables.RemoveRange(before, DebugLog.observedVariables.Count - before);
        }
    }

    [Theory]
    [InlineData(DebugLevel.None, null)]
    [InlineData(DebugLevel.Message, "sent")]
    [InlineData(DebugLevel.Details, "sent\nDetails[1]: ref\nDetails[2]: cmp")]
    [InlineData((DebugLevel)7, "INCORRECT DEBUG LEVEL! message: sent")]
    public void Levelled_printing_writes_what_its_level_asks(DebugLevel level, string? logged)
    {
        if (level == (DebugLevel)7) SelvioTests.diagnostics.LoggedErrors.Expect("INCORRECT DEBUG LEVEL");
        var seen = new List<(LogLevel, string)>();
        void Listen(LogLevel l, string m) => seen.Add((l, m));
        DebugLog.MessageLogged += Listen;
        bool wrote = DebugLog.WriteToStandardOutput;
        DebugLog.WriteToStandardOutput = false;
        try
        {
            DebugLog.LevelCheckedPrint("sent", "ref", "cmp", level);
        }
        finally
        {
            DebugLog.MessageLogged -= Listen;
            DebugLog.WriteToStandardOutput = wrote;
        }
        if (logged == null) Assert.Empty(seen);
        else Assert.Equal((level == (DebugLevel)7 ? LogLevel.Error : LogLevel.Info, logged), Assert.Single(seen));
    }
}
