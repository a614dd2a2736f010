using Engine;
using Engine.UI;
using QOV.Activities;
using SelvioTests.app;
using SelvioTests.contacts;
using SelvioTests.notes;
using SelvioTests.signalling;

namespace SelvioTests.ui;

/// <summary>
/// The main scene's screens in every language the settings offer: once a language is picked in the settings
/// page's list, no English text is left on the home, call, contacts, notes and settings screens (names, numbers
/// and the system's own name stand as they are), and switching back shows English again.
/// </summary>
public sealed class LanguageScreensTests : IDisposable
{
    private readonly SpineHarness _h;
    private readonly (string First, string Last, string Id, long Device) _saved =
        (InitializationManager._userFirstName, InitializationManager._userLastName, InitializationManager._userId, InitializationManager._deviceId);

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public LanguageScreensTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        Screen.SetSize(800, 600);
        InitializationManager._clientNotePassword = NotesDbHarness.Key;
        _h = new SpineHarness();
    }

    public void Dispose()
    {
        (InitializationManager._userFirstName, InitializationManager._userLastName, InitializationManager._userId, InitializationManager._deviceId) = _saved;
        InitializationManager._isCall = false;
        CoreEventPrompterListenerClass.prompterState = 0;
        Screen.SetSize(1280, 720);
        _h.Dispose();
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _h.Clock.Advance(0.05);
            _h.Loop.Step();
        }
    }

    private UiDrawList? _lastDrawn;

    private List<Label> DrawnLabels()
    {
        var list = new UiDrawList();
        list.Build(UiLayout.Measurer);
        _lastDrawn = list;
        return list.Graphics.Select(g => g.Graphic).OfType<Label>().Where(l => !string.IsNullOrWhiteSpace(l.ShownText)).ToList();
    }

    private void LogIn()
    {
        (InitializationManager._userFirstName, InitializationManager._userLastName) = ("Ada", "Alpha");
        (InitializationManager._userId, InitializationManager._deviceId) = (SessionFixtures.Me.ToString(), SessionFixtures.ThisDevice);
        _h.S.Initialization._isLoggedin = true;
        _h.S.Contacts.FillContacts(AddressBookFixtures.Full, null);
        Frames(6);
    }

    private void Pick(string code)
    {
        _h.S.Localizer.SetLanguage(code);
        Frames(4);
    }

    private void StartCall()
    {
        _h.S.WorkspaceObject.SetActive(true);
        var session = _h.S.Workspace.CreateSession(new Session
        {
            sessionid = 41,
            sessiontype = SessionType.ongoing,
            user =
            [
                new User { userid = SessionFixtures.Me, firstdescription = "Ada", seconddescription = "Alpha", device = [new Device { deviceid = SessionFixtures.ThisDevice }] },
                new User { userid = 7, firstdescription = "Bea", seconddescription = "Beta", device = [new Device { deviceid = 700, calltoken = 1 }] },
            ],
        });
        _h.S.Workspace.ActivateSession(session);
        ActivityManager.CallStateChanged.Invoke(true);
        _h.S.Screens.Controls.ImageControlsToggle.IsOn = true;
        var me = new SessionParticipantModel { userId = SessionFixtures.Me, deviceId = SessionFixtures.ThisDevice, firstName = "Ada", lastName = "Alpha" };
        var peer = new SessionParticipantModel { userId = 7, deviceId = 700, firstName = "Bea", lastName = "Beta", state = ContextStatus.sharing };
        ActivityManager.SessionParticipantListModelChange.Invoke([me, peer]);
        Frames(10);
    }

    /// <summary>Each screen's labels as drawn, in the order a user meets them.</summary>
    private IEnumerable<(string Screen, List<Label> Labels)> Screens()
    {
        yield return ("home and contacts", DrawnLabels());
        ActivityManager.ShowSettingsUi.Invoke(true);
        Frames(20);
        yield return ("settings", DrawnLabels());
        // Every page of the user's settings, each row of it whether scrolled into view or not.
        var settings = _h.S.Settings;
        object?[] pages =
        [
            settings.userSettings, settings.userSettings?.advancedUserSettings, settings.videoSettings, settings.videoSettings?.advancedVideoSettings,
            settings.audioSettings, settings.audioSettings?.advancedAudioSettings, settings.networkSettings, settings.networkSettings?.advancedNetworkSettings,
        ];
        foreach (var page in pages)
        {
            Selvio.settingsRenderer!.Refresh(page);
            Frames(4);
            yield return ("settings page " + page?.GetType().Name, Scene.FindObjectsOfType<Label>().Where(l => !string.IsNullOrWhiteSpace(l.ShownText)).ToList());
        }
        // The export folder's chooser, as its settings row opens it, at a folder whose folder has an English word
        // for a name: a name of the file system's stands as it is.
        var chooser = _h.S.SettingsPage.FolderChooser;
        var folder = Directory.CreateTempSubdirectory("selvio-chooser-");
        folder.CreateSubdirectory("Cancel");
        QOV.UserSettings.folderPicker!(folder.FullName, _ => { });
        Frames(4);
        var shown = DrawnLabels();
        Assert.Contains(shown, l => l.ShownText == "Cancel" && l.Owner.Parent?.Name == "Cancel");
        yield return ("folder chooser", shown.Where(l => l.Owner.Parent?.Name != "Cancel").ToList());
        chooser.dialog!.Close();
        folder.Delete(true);
        ActivityManager.ShowSettingsUi.Invoke(false);
        Frames(4);
        UiEventFieldnote.OpenFieldnotes();
        Frames(20);
        yield return ("notes", DrawnLabels());
        ActivityManager.ShowMainUi.Invoke(true);
        Frames(4);
        StartCall();
        yield return ("call", DrawnLabels());
    }

    // What stands in every language: the people of the fixtures, the system's and the languages' own names.
    private static readonly string[] Kept = ["Ada", "Alpha", "Bea", "Beta", "Cy", "Gamma", "Dee", "Eve", "Zeta", "Selvio", "English", "Works", "Mine", "Me", "Recent", "SIM"];

    private static readonly char[] Breaks = [' ', '\n', '.', ',', ':', '(', ')', '-', '/', '+', '!', '?', '"', '\''];

    // A word in Latin letters that the language's own texts never use (the people, the system and the languages
    // aside) is a word of an English text left untranslated.
    private static bool IsEnglish(string shown, HashSet<string> ownWords) =>
        shown.Split(Breaks, StringSplitOptions.RemoveEmptyEntries)
            .Any(w => w.All(char.IsAsciiLetter) && w.Any(char.IsAsciiLetterLower) && !Kept.Contains(w) && !ownWords.Contains(w));

    // A text made of values only shows data (a name, a description the server gave, a camera's or a device's name).
    private static bool ShowsData(Label label) =>
        (label.Arguments != null ? label.Source : label.GetComponent<Translate>()?.originalText)?.Trim() == "{0}";

    [Theory]
    [InlineData("fra")]
    [InlineData("cmn")]
    [InlineData("ara")]
    public void After_picking_a_language_no_screen_shows_an_English_text(string code)
    {
        LogIn();
        Pick(code);
        var ownWords = _h.S.Localizer.translationsForContexts.Where(t => t.languageCode == code)
            .SelectMany(t => t.translationItems).SelectMany(i => (i.translatedText ?? "").Split(Breaks)).ToHashSet();
        var (left, cut) = (new List<string>(), new List<string>());
        foreach (var (screen, labels) in Screens())
        {
            Assert.NotEmpty(labels);
            // What was typed into a field stands as it is.
            foreach (var label in labels.Where(l => l.Translated && !ShowsData(l) && IsEnglish(l.ShownText, ownWords)))
                left.Add($"{screen}: {UserFacingText.IdentifierOf(label.Source)} \"{label.Source}\" ({label.Owner.Parent?.Name}/{label.Owner.Name})");
            // A button's caption in the language stands whole: one cut short to an ellipsis no longer says what it does.
            foreach (var label in labels.Where(l => l.Translated && !ShowsData(l) && l.Owner.Parent?.GetComponent<Button>() != null && !InContacts(l.Owner) && l.Block.Lines.Any(x => x.EndsWith('\u2026'))))
                cut.Add($"{screen}: \"{label.ShownText}\" shows as \"{string.Join("|", label.Block.Lines)}\" ({label.Owner.Parent?.Name})");
        }
        Assert.True(left.Count == 0, $"English left in {code}:\n" + string.Join("\n", left.Distinct()));
        Assert.True(cut.Count == 0, $"Captions cut in {code}:\n" + string.Join("\n", cut.Distinct()));
    }

    // The contacts screen's captions are checked with its own screen.
    private static bool InContacts(SceneObject? obj)
    {
        for (; obj != null; obj = obj.Parent)
            if (obj.Name == "Contacts panel") return true;
        return false;
    }

    /// <summary>Relative luminance of a colour (WCAG 2.1).</summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// Each text drawn against what is drawn under its middle before it (the quads there blended in order over
    /// the window's black), as a contrast ratio.
    /// </summary>
    private static IEnumerable<(string Text, float Size, double Ratio)> Contrasts(UiDrawList list)
    {
        var commands = list.Commands;
        // A control that cannot act now is drawn faint on purpose (no contrast is asked of it).
        var disabled = list.Graphics.Select(g => g.Graphic).OfType<Label>()
            .Where(l => InDisabledControl(l.Owner)).Select(l => l.ShownText).ToHashSet();
        for (var i = 0; i < commands.Count; i++)
        {
            var text = commands[i];
            if (text.Kind != UiDrawKind.Text || string.IsNullOrWhiteSpace(text.Text) || text.Color.A < 0.05f) continue;
            var middle = new System.Numerics.Vector2(text.Rect.X + text.Rect.Width / 2, text.Rect.Y + text.Rect.Height / 2);
            Color under = Color.Black;
            for (var j = 0; j < i; j++)
            {
                var q = commands[j];
                if (q.Kind != UiDrawKind.Quad || !q.Rect.Contains(middle) || (q.Clipped && !q.Clip.Contains(middle))) continue;
                under = Color.Lerp(under, q.Color with { A = 1 }, q.Color.A);
            }
            // A text behind a prompt's backdrop or a page drawn over it is not there to be read.
            var covered = false;
            for (var j = i + 1; j < commands.Count && !covered; j++)
                covered = commands[j] is { Kind: UiDrawKind.Quad } q && q.Color.A >= 0.5f && q.Rect.Contains(middle) && !(q.Clipped && !q.Clip.Contains(middle))
                    && q.Rect.Width * q.Rect.Height > text.Rect.Width * text.Rect.Height * 4;
            if (covered || disabled.Contains(text.Text!)) continue;
            var ink = Color.Lerp(under, text.Color with { A = 1 }, text.Color.A);
            double a = Luminance(ink) + 0.05, b = Luminance(under) + 0.05;
            yield return (text.Text!, text.FontSize, Math.Max(a, b) / Math.Min(a, b));
        }
    }

    private static bool InDisabledControl(SceneObject? obj)
    {
        for (; obj != null; obj = obj.Parent)
            if (obj.GetComponent<Selectable>() is { } control) return !control.Interactable;
        return false;
    }

    [Fact]
    public void Every_text_reads_against_what_is_drawn_under_it_on_each_screen()
    {
        LogIn();
        var report = new List<string>();
        var faults = new List<string>();
        foreach (var (screen, _) in Screens())
        {
            if (_lastDrawn == null || screen.StartsWith("settings page", StringComparison.Ordinal)) continue;
            var texts = Contrasts(_lastDrawn).ToList();
            var lowest = texts.MinBy(t => t.Ratio);
            report.Add($"{screen}: lowest {lowest.Ratio:0.0}:1 \"{lowest.Text}\", smallest {texts.Min(t => t.Size):0.0} px");
            // Large text (24 px and up) needs 3:1, the rest 4.5:1.
            faults.AddRange(texts.Where(t => t.Ratio < (t.Size >= 24 ? 3 : 4.5)).Select(t => $"{screen}: \"{t.Text}\" at {t.Size:0.0} px, {t.Ratio:0.00}:1"));
        }
        foreach (var line in report) _output.WriteLine(line);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()) + "\n--\n" + string.Join("\n", report));
    }
}
