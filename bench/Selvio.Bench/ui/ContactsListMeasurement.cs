using System.Diagnostics;
using System.Text;
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// A company directory on the contacts screen of the main scene: a reply whose group holds N contacts, then a
/// click on that group's tab and the list scrolled from top to bottom with the wheel, each frame timed as the
/// window host spends it on the main thread (the engine's step, then the layout and draw-list build):
/// dotnet run -c Release --project bench/Selvio.Bench -- --contacts-list [sizes...]   (default 100 1000 5000 50000)
/// Reports for each size the longest frame while the reply is read (on a worker) and shown, the time from the
/// reply to its groups shown, the time from the tab click to the frame whose draw list shows the first rows,
/// the longest frame from the click until the list stands still, the scroll frames, and the memory the
/// directory holds. Aims: under 100 ms to the rows and no frame over 50 ms at
/// every size, growing no faster than the rows. Last, with 5,000 contacts shown, the longest frame while the
/// same book is read again (what a call's ringing or answering starts): a key such as Enter waits at most
/// that long.
/// </summary>
public static class ContactsListMeasurement
{
        public static int Run(string[] args)
    {
        var sizes = args.Skip(1).Select(a => int.TryParse(a, out var n) ? n : 0).Where(n => n > 0).ToArray();
        if (sizes.Length == 0) sizes = [100, 1000, 5000, 50000];
        DebugLog.WriteToStandardOutput = false;
        var loop = new EngineLoop(new ManualClock());
        Screen.SetSize(1280, 800);
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "selvio-contacts-list-" + Guid.NewGuid().ToString("N"));
        var s = MainScene.Build(new BuildConfiguration
        {
            EntryServer = "development",
            EntryServers = new EntryServerUrls { development = "https://127.0.0.1:1" },
        });
        s.Initialization._isLoggedin = true;
        var list = new UiDrawList();
        void Frame()
        {
            ((ManualClock)Time.Clock).Advance(1.0 / 60);
            loop.Step();
            list.Build(ApproximateTextMeasurer.Instance);
        }
        double Timed(Action? before = null)
        {
            var watch = Stopwatch.StartNew();
            before?.Invoke();
            Frame();
            return watch.Elapsed.TotalMilliseconds;
        }
        for (var i = 0; i < 5; i++) Frame();
        var screen = s.ContactsScreen;

        // A reply as the exchange takes it: read into groups on a worker while the frames go on, then shown.
        (double Longest, double ToShown) Reply(string text)
        {
            var data = Encoding.UTF8.GetBytes(text);
            var watch = Stopwatch.StartNew();
            var taking = s.Contacts.StartRoutine(s.Contacts.TakeReply(data, false));
            var longest = 0.0;
            while (!taking.IsDone) longest = Math.Max(longest, Timed());
            return (longest, watch.Elapsed.TotalMilliseconds);
        }

        // The process's first reply and tab click compile the paths they take: timed apart from the sizes.
        var (coldFrame, coldShown) = Reply(Book(20));
        for (var i = 0; i < 3; i++) Frame();
        screen.Tabs.Children.Single(t => t.Name == "Group Company").GetComponent<ContactGroupButton>()!.OnButtonClick();
        var coldFill = 0.0;
        for (var i = 0; i < 10; i++) coldFill = Math.Max(coldFill, Timed());
        Console.WriteLine($"first reply of the process (20 rows, compiling as it goes): longest frame {coldFrame:F1} ms, shown after {coldShown:F1} ms; its tab's longest frame {coldFill:F1} ms");
        // Frames at the window's pace for a while, as before a directory's reply comes in the application: the
        // runtime swaps in the optimised code of what the first reply ran, which holds up the frame it lands in.
        for (var i = 0; i < 40; i++)
        {
            Frame();
            Thread.Sleep(16);
        }

        Console.WriteLine($"{"rows",7} | {"longest reply frame",19} | {"reply to shown",14} | {"click to rows",13} | {"longest fill frame",18} | {"scroll median / p99 / worst",27} | {"memory",9}");
        foreach (var n in sizes)
        {
            var reply = Book(n);
            GC.Collect();
            var before = GC.GetTotalMemory(true);
            var (replyFrame, replyShown) = Reply(reply);
            for (var i = 0; i < 3; i++) Frame();
            var tab = screen.Tabs.Children.Single(t => t.Name == "Group Company").GetComponent<ContactGroupButton>()!;

            var watch = Stopwatch.StartNew();
            tab.OnButtonClick();
            double? toRows = null;
            var longest = 0.0;
            for (var i = 0; i < 30; i++)
            {
                var frame = Timed();
                longest = Math.Max(longest, frame);
                if (toRows == null && list.Graphics.Any(g => g.Graphic.Owner.GetComponent<ContactListButton>() != null)) toRows = watch.Elapsed.TotalMilliseconds;
            }
            var shown = screen.ContactList.storedModelList.Count;

            // The wheel's steps down the list: 300 from the top and 300 from each of three places further down
            // (reached by the bar, not timed).
            var scroll = screen.ContactScroll;
            var frames = new List<double>();
            foreach (var from in new[] { 1f, 0.66f, 0.33f, 0.05f })
            {
                scroll.VerticalNormalizedPosition = from;
                for (var settle = 0; settle < 3; settle++) Frame();
                for (var i = 0; i < 300 && scroll.VerticalNormalizedPosition > 0.0001f; i++)
                    frames.Add(Timed(() => scroll.MoveContent(new System.Numerics.Vector2(0, scroll.ScrollSensitivity))));
            }
            frames.Sort();
            var last = screen.ContactList.listItems.LastOrDefault()?.GetComponent<ContactListButton>()?.contactIndex;
            var memory = (GC.GetTotalMemory(true) - before) / 1048576.0;
            Console.WriteLine($"{n,7} | {replyFrame,16:F1} ms | {replyShown,11:F1} ms | {toRows ?? double.NaN,10:F1} ms | {longest,15:F1} ms | {frames[frames.Count / 2],7:F2} / {frames[(int)(frames.Count * 0.99)],5:F2} / {frames[^1],5:F2} ms | {memory,6:F1} MB"
                              + $"  ({shown} listed, {screen.ContactList.listItems.Count} rows built, last row {last})");
        }

        // The same book read again while 5,000 contacts are shown, as the ringing and the answer of a call start it.
        var book = Book(5000);
        Reply(book);
        for (var i = 0; i < 5; i++) Frame();
        var again = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            again.Add(Reply(book).Longest);
            for (var f = 0; f < 3; f++) again.Add(Timed());
        }
        Console.WriteLine($"5000 contacts read again while shown: longest frame {again.Max():F1} ms (aim: an Enter pressed then is handled within 1 s)");
        Console.WriteLine($"working set {Environment.WorkingSet / 1048576.0:F0} MB, gen2 collections {GC.CollectionCount(2)}");
        Scene.Clear();
        return 0;
    }

    /// <summary>A reply with one group of <paramref name="n"/> colleagues and a short history, as a directory server sends it.</summary>
    private static string Book(int n)
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?><addressbook><privateGroups>");
        xml.Append("<group groupName=\"Recent\" groupType=\"history\" groupDescription=\"d\">");
        for (var i = 0; i < Math.Min(n, 20); i++)
            xml.Append($"<user userId=\"{100000 + i}\" firstName=\"First{i}\" lastName=\"Last{i:D6}\" description=\"\" status=\"call\" time=\"{1000 + i}\" event=\"outbound\" autoanswer=\"false\"/>");
        xml.Append("</group></privateGroups><sharedGroups><group groupName=\"Company\" groupType=\"corporate\" groupDescription=\"d\">");
        for (var i = 0; i < n; i++)
            xml.Append($"<user userId=\"{100000 + i}\" firstName=\"First{i}\" lastName=\"Last{i:D6}\" description=\"Field team {i % 40}\" status=\"call\" time=\"0\" event=\"none\" autoanswer=\"false\"/>");
        xml.Append("</group></sharedGroups></addressbook>");
        return xml.ToString();
    }
}
