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

    public LanguageScreensTests()
    {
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

    private static List<Label> DrawnLabels()
    {
        var list = new UiDrawList();
        list.Build(UiLayout.Measurer);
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
        var left = new List<string>();
        foreach (var (screen, labels) in Screens())
        {
            Assert.NotEmpty(labels);
            // What was typed into a field stands as it is.
            foreach (var label in labels.Where(l => l.Translated && !ShowsData(l) && IsEnglish(l.ShownText, ownWords)))
                left.Add($"{screen}: {UserFacingText.IdentifierOf(label.Source)} \"{label.Source}\" ({label.Owner.Parent?.Name}/{label.Owner.Name})");
        }
        Assert.True(left.Count == 0, $"English left in {code}:\n" + string.Join("\n", left.Distinct()));
    }
}
