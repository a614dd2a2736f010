using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using QOV.Activities;
using SelvioTests.app;

namespace SelvioTests.ui;

/// <summary>
/// Every control a user can reach on the main scene's screens, pressed through the event system with the
/// mouse: each press must change something a user or a peer could see or hear (what is shown, a value, a
/// request, a stage, a file, a toast, the desktop's browser, folder or clipboard). Screens longer than their
/// view are walked again scrolled half way and to their end, so the controls below the first view count too.
/// </summary>
public sealed class EveryControlTests : IDisposable
{
    /// <summary>The few that rightly change nothing where the walk presses them, and why.</summary>
    private static readonly Dictionary<string, string> RightlyNothing = new()
    {
        ["Keys/Key < \"<\""] = "takes the last character back, and the field is still empty when the form opens",
        ["Field 0/Box \"|\""] = "the first field has the focus and the caret as the form opens: a click there keeps them",
        ["Status bar/Call button \"End call\""] = "the walk's call is set up in the workspace alone, with no call of the session manager to end (ending a call is tested against the DevServer)",
        ["Call bar/Hang up"] = "as the status bar's End call",
        ["Call bar/Pen tool"] = "the tool toggles follow the tool of the focused shared view, and the walk's call has none in focus",
        ["Call bar/Stamp tool"] = "as the pen",
        ["Call bar/Text tool"] = "as the pen",
        ["Entry panel/Cancel"] = "the e-mail code form's cancel is sent by the login manager, which listens from the login on; the walk runs without one (pressed below with it listening)",
        ["Feedback/Button \"Feedback\""] = "the feedback is sent by the logged-in session, and the walk runs without a login (the settings page's own test presses it with a listener)",
        ["Alpha Ada/Action"] = "a contact row's call goes to the session manager, which listens from the login on; the walk has no login (calling from a row is tested against the DevServer in two windows)",
        ["Beta Bea/Action"] = "as Alpha Ada's",
        ["Gamma Cy/Action"] = "as Alpha Ada's",
        ["*/Vertical scrollbar"] = "the press lands on a scroll bar's handle, which moves its list or page when dragged, not when clicked",
        ["Rows/NotebookContainer(-1) \"Site\""] = "the notebook shown is chosen again: its notes are read again and look as they did",
    };

    private readonly ManualInputSource _input = new();
    private readonly RecordingDesktop _desktop = new();
    private SpineHarness _h = null!;
    private int _requests;

    public EveryControlTests()
    {
        Screen.SetSize(1280, 720);
        DebugLog.MessageLogged += CountRequest;
    }

    public void Dispose()
    {
        DebugLog.MessageLogged -= CountRequest;
        HttpStackSettings.ClientLogLevel = HttpStackSettings.ClientLogOff;
        _h?.Dispose();
        Engine.Input.Reset();
        Application.ResetForNewRun();
        if (_exportRoot != null) Directory.Delete(_exportRoot, recursive: true);
    }

    private void CountRequest(LogLevel _, string message)
    {
        if (message.StartsWith("HTTP ", StringComparison.Ordinal)) Interlocked.Increment(ref _requests);
    }

    private void Fresh()
    {
        _h?.Dispose();
        _h = new SpineHarness(desktop: _desktop);
        Engine.Input.SetSource(_input);
        // Requests are seen as they leave.
        HttpStackSettings.ClientLogLevel = 0;
        _h.Loop.RunSeconds(0.5, 20);
    }

    // ---- the screens, each opened from a fresh start ----

    private void Keypad(int state)
    {
        CoreEventKeypadClass.CallCoreEventKeypad(true, state);
        _h.Loop.RunSeconds(0.5, 20);
    }

    private void Home()
    {
        ActivityManager.ShowWorkflowUi.Invoke(true);
        _h.Loop.RunSeconds(0.5, 20);
    }

    private void Settings(params string[] path)
    {
        ActivityManager.ShowSettingsUi.Invoke(true);
        _h.Loop.RunSeconds(0.5, 20);
        // From the first page, whichever page was shown last.
        var renderer = _h.S.SettingsRenderer;
        renderer.prev.Clear();
        renderer.Refresh(renderer.target);
        _h.Loop.RunFrames(2);
        foreach (var page in path)
        {
            var row = _h.S.SettingsPage.Rows.Children.Last(r => r.Name == page && !r.IsDestroyed && r.FindChild("Button/Opens") is { ActiveSelf: true });
            row.FindChild("Button")!.GetComponent<Button>()!.OnClick.Invoke();
            _h.Loop.RunSeconds(0.3, 20);
        }
    }

    private void CallBar()
    {
        CallViewPanelsTests.InCall(_h);
        // The call's other participant, as the session's participant list announces it.
        ActivityManager.SessionParticipantListModelChange.Invoke([new SessionParticipantModel { userId = 7, deviceId = 700, firstName = "Bea" }]);
        _h.Loop.RunSeconds(0.5, 20);
    }

    private void Contacts()
    {
        Home();
        Press(_h.S.Screens.Controls.ContactsWorkflow.Owner);
        _h.S.Contacts.FillContacts(contacts.AddressBookFixtures.Full, null);
        _h.Loop.RunSeconds(0.5, 20);
    }

    /// <summary>The export folder's chooser, opened from the user settings at an export root with folders in it.</summary>
    private void FolderChooser()
    {
        _exportRoot ??= Directory.CreateTempSubdirectory("selvio-walk-export-").FullName;
        foreach (var folder in new[] { "Reports/2026", "Archive" }) Directory.CreateDirectory(Path.Combine(_exportRoot, folder));
        var root = _exportRoot;
        QOV.UserSettings.DefaultExportRootFolder = () => root;
        Settings("User Settings");
        var select = _h.S.SettingsPage.Rows.Children.Last(r => r.Name == "Select Folder" && !r.IsDestroyed);
        select.FindChild("Button")!.GetComponent<Button>()!.OnClick.Invoke();
        _h.Loop.RunSeconds(0.3, 20);
        Assert.True(_h.S.SettingsPage.FolderChooser.dialog!.IsShown);
    }

    private string? _exportRoot;

    /// <summary>
    /// Scrolls every list and page that is longer than its view by <paramref name="share"/> of its length (0 the
    /// top, 1 the end), so the controls below the first view are reached too; false when nothing scrolls.
    /// </summary>
    private bool ScrollDown(float share)
    {
        // Laid out as a frame draws it: the harness draws nothing of its own.
        new UiDrawList().Build(ApproximateTextMeasurer.Instance);
        var moved = false;
        foreach (var scroll in Scene.FindObjectsOfType<ScrollRect>().Where(r => r.IsActiveAndEnabled && r.Vertical))
        {
            var before = scroll.VerticalNormalizedPosition;
            scroll.VerticalNormalizedPosition = 1 - share;
            moved |= scroll.VerticalNormalizedPosition != before;
        }
        _h.Loop.RunSeconds(0.3, 20);
        return moved;
    }

    /// <summary>The notes screen with a notebook of two notes, opened on that notebook.</summary>
    private void Notebook()
    {
        InitializationManager._clientNotePassword = notes.NotesDbHarness.Key;
        var db = _h.S.Notes;
        if (!db.GetNotebooks().Any(n => NotebookMetadata.ConvertFromJsonToNotebookMetadata(n.metadata).name == "Site"))
        {
            var site = notes.NoteFixtures.Notebook("Site", 1000);
            db.CreateOfflineNotebook(site);
            db.CreateOfflineNote(notes.NoteFixtures.ViewNote(site, 1_700_000_000_100, "pump"), site, false);
            db.CreateOfflineNote(notes.NoteFixtures.ViewNote(site, 1_700_000_000_200, "valve"), site, false);
        }
        Notes();
        _h.S.NotesScreen.Browser.Get_NotebookContainerCollection().First(r => r.GetNotebookMetadata()?.name == "Site").OnClick_NotebookContainer();
        _h.Loop.RunSeconds(0.5, 20);
    }

    private void Notes()
    {
        Home();
        Press(_h.S.Screens.Controls.BrowseNotes.Owner);
        _h.Loop.RunSeconds(0.5, 20);
    }

    /// <summary>The settings pages, found by walking their rows that lead to a page of their own.</summary>
    private IEnumerable<string[]> SettingsPages()
    {
        var pages = new List<string[]>();
        var queue = new Queue<string[]>([[]]);
        var seen = new HashSet<string>();
        while (queue.Count > 0)
        {
            var path = queue.Dequeue();
            Fresh();
            Settings(path);
            // A page is walked once, whichever way leads to it.
            if (!seen.Add(_h.S.SettingsPage.Title.Text)) continue;
            pages.Add(path);
            foreach (var row in _h.S.SettingsPage.Rows.Children.Where(r => r.ActiveSelf && !r.IsDestroyed && r.Name != "Back").ToList())
                if (row.FindChild("Button/Opens") is { ActiveSelf: true })
                    queue.Enqueue([.. path, row.Name]);
        }
        return pages;
    }

    [Fact]
    public void Every_control_on_every_screen_does_something_when_pressed()
    {
        var screens = new List<(string Name, Action Open)>
        {
            ("phone form", () => Keypad(0)), ("number call form", () => Keypad(1)), ("SMS code form", () => Keypad(2)),
            ("e-mail code form", () => Keypad(3)), ("home", Home), ("call bar", CallBar), ("notes", Notes),
            ("contacts", Contacts), ("folder chooser", FolderChooser), ("a notebook", Notebook),
        };
        foreach (var path in SettingsPages())
            screens.Add(("settings " + string.Join(" > ", path), () => Settings(path)));
        // A screen longer than its view is walked again scrolled half way and to its end.
        foreach (var (name, open) in screens.ToList())
        {
            Fresh();
            open();
            if (!ScrollDown(0.5f)) continue;
            screens.Add((name + ", half way down", () => { open(); ScrollDown(0.5f); }));
            screens.Add((name + ", at its end", () => { open(); ScrollDown(1); }));
        }

        var silent = new List<string>();
        var pressed = 0;
        foreach (var (name, open) in screens)
        {
            Fresh();
            open();
            var keys = Reachable().Select(Key).Distinct().ToList();
            foreach (var key in keys)
            {
                // The screen as it opens; a press that left it elsewhere (another stage, a closed menu) starts afresh.
                open();
                var control = Reachable().FirstOrDefault(c => Key(c) == key);
                if (control == null)
                {
                    Fresh();
                    open();
                    control = Reachable().FirstOrDefault(c => Key(c) == key);
                }
                if (control == null) continue;
                // The pointer rests on the control first: what hovering shows (a tooltip, a highlight) is not the press's.
                _input.MousePosition = ScreenPointer.OnScreen(control.Owner).Center;
                _h.Loop.RunSeconds(1, 20);
                var before = Fingerprint();
                Press(control.Owner);
                _h.Loop.RunSeconds(0.3, 20);
                pressed++;
                if (Fingerprint() == before && !RightlyNothing.ContainsKey(key) && !RightlyNothing.ContainsKey("*/" + key.Split('/', 2)[1])) silent.Add(name + ": " + key);
            }
        }
        Assert.True(pressed > 100, "only " + pressed + " controls were reached");
        Assert.True(silent.Count == 0, "pressing these changed nothing:\n" + string.Join("\n", silent));
    }

    // ---- what a user can press ----

    /// <summary>The interactable controls drawn on top at their centre: what a click there would reach.</summary>
    private List<Selectable> Reachable()
    {
        new UiDrawList().Build(ApproximateTextMeasurer.Instance);
        var result = new List<Selectable>();
        GraphicRaycasterOptimization.forceRaycast = true;
        try
        {
            foreach (var selectable in Scene.FindObjectsOfType<Selectable>())
            {
                if (!selectable.IsActiveAndEnabled || !selectable.IsInteractable()) continue;
                if (selectable.Owner.GetComponent<RectTransform>() is not { } rect) continue;
                var at = rect.GetScreenRect().Center;
                if (at.X < 0 || at.Y < 0 || at.X > Screen.Width || at.Y > Screen.Height) continue;
                var hits = EventSystem.Current!.RaycastAll(at);
                if (hits.Count == 0) continue;
                var handler = EventSystem.FindHandler<IPointerClickHandler>(hits[0].Owner) ?? EventSystem.FindHandler<IPointerDownHandler>(hits[0].Owner);
                if (handler == selectable.Owner) result.Add(selectable);
            }
        }
        finally
        {
            GraphicRaycasterOptimization.forceRaycast = false;
        }
        return result;
    }

    private static string Key(Selectable control)
    {
        var label = control.Owner.GetComponentInChildren<Label>()?.Text;
        var parent = control.Owner.Parent?.Name ?? "";
        return parent + "/" + control.Owner.Name + (string.IsNullOrEmpty(label) || label == control.Owner.Name ? "" : " \"" + label + "\"");
    }

    private void Press(SceneObject control) => new ScreenPointer(_input, _h.Loop).Click(ScreenPointer.OnScreen(control).Center);

    // ---- what a user or a peer could notice ----

    private string Fingerprint()
    {
        var b = new StringBuilder();
        var tips = Scene.FindObjectsOfType<HoverTip>().Select(t => t.tip).OfType<SceneObject>().ToHashSet();
        foreach (var root in Scene.Roots) Describe(root, b, tips);
        b.Append("|toasts ").Append(_h.Errors.Count).Append(' ').Append(_h.Notifications.Count);
        b.Append("|stages ").Append(_h.Bus.Count).Append("|requests ").Append(Volatile.Read(ref _requests));
        b.Append("|desktop ").Append(_desktop.Opened.Count).Append(' ').Append(_desktop.Copied.Count).Append(' ').Append(_desktop.OpenedFolders.Count);
        b.Append("|quit ").Append(Application.QuitRequested);
        var container = new UserSettingsContainer();
        _h.S.SettingsRenderer.SaveSettings(container, fromUI: false, reset: false);
        b.Append("|settings ").Append(System.Text.Json.JsonSerializer.Serialize(container.settings));
        if (Directory.Exists(Application.PersistentDataPath))
            foreach (var file in Directory.EnumerateFiles(Application.PersistentDataPath, "*", SearchOption.AllDirectories).Order())
                b.Append("|file ").Append(file).Append(' ').Append(new FileInfo(file).Length);
        return b.ToString();
    }

    private static void Describe(SceneObject obj, StringBuilder b, HashSet<SceneObject> tips)
    {
        if (!obj.ActiveInHierarchy || tips.Contains(obj)) return;
        b.Append('<').Append(obj.Name);
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case Label { Enabled: true } label: b.Append(" t=").Append(label.Text).Append(' ').Append(label.Color); break;
                case Toggle toggle: b.Append(" on=").Append(toggle.IsOn); break;
                case Slider slider: b.Append(" v=").Append(slider.Value); break;
                case Dropdown dropdown: b.Append(" d=").Append(dropdown.Value); break;
                case InputField field: b.Append(" i=").Append(field.Text).Append(field.IsFocused); break;
                case Image { Enabled: true } image: b.Append(" s=").Append(image.Sprite?.GetHashCode()); break;
                case CanvasGroup group: b.Append(" a=").Append(group.Alpha > 0.5f); break;
                case Selectable selectable: b.Append(" x=").Append(selectable.Interactable); break;
            }
        }
        foreach (var child in obj.Children) Describe(child, b, tips);
        b.Append('>');
    }

    [Fact]
    public void The_e_mail_code_forms_cancel_reaches_the_login_manager()
    {
        Fresh();
        _h.S.Login.Owner.SetActive(true);
        _h.S.Login.Enabled = true;
        Keypad(3);
        var cancel = Reachable().Single(c => Key(c) == "Entry panel/Cancel");
        Press(cancel.Owner);
        Assert.EndsWith("/emailmanager?emailpincancel=true", _h.S.Login.submitEmailPINURL);
    }
}
