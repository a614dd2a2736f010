/*
 * Runs the settings page inside the whole main scene, which SpineHarness builds, and checks both
 * what the page shows and what reaches the settings records. Tests open the page through the
 * workflow item or Renderer.Toggle, find rows by object name, and then click them with a simulated
 * mouse or set the row's control directly. A click aims at the place where an object is drawn, so
 * a row has to be scrolled into view first. Restart tests dispose the harness, put a settings file
 * in place and build a second harness that has not started yet. Several hooks and values are
 * static, so tests that change them restore them in finally blocks.
 */
using System.Numerics;
using Engine;
using Engine.Audio.Pulse;
using Engine.UI;
using QOV.Activities;
using SelvioTests.app;

namespace SelvioTests.ui;

/// <summary>The settings page as the main scene builds it: opened from the workflows, edited row by row, saved on closing, loaded after a restart.</summary>
public sealed class SettingsPageTests : IDisposable
{
    private readonly ManualInputSource _input = new();
    /// <summary>
    /// Not readonly, because the restart tests dispose it and put a second harness in its place.
    /// </summary>
    private SpineHarness _h;
    /// <summary>
    /// Looked up through _h on each use, so after a restart it gives the new scene's page and not
    /// the disposed one.
    /// </summary>
    private SettingsPage Page => _h.S.SettingsPage;
    private SettingsRenderer Renderer => _h.S.SettingsRenderer;

    public SettingsPageTests()
    {
        // The size is set before the harness builds the scene, and the input source after it, so
        // the tests' own source is the one in force when frames run.
        Screen.SetSize(1280, 720);
        _h = new SpineHarness();
        Engine.Input.SetSource(_input);
    }

    public void Dispose()
    {
        _h.Dispose();
        Engine.Input.Reset();
    }

    private static Rect OnScreen(SceneObject obj) => ScreenPointer.OnScreen(obj);

    private void Click(Vector2 at) => new ScreenPointer(_input, _h.Loop).Click(at);

    /// <summary>
    /// The rectangle is measured anew just before the click. The object's centre must be on screen
    /// and uncovered, or the press lands on something else.
    /// </summary>
    private void Click(SceneObject obj) => Click(OnScreen(obj).Center);

    /// <summary>
    /// Walks up the parents from obj, counting obj itself, and returns false for null or once the
    /// top is passed.
    /// </summary>
    private static bool Under(SceneObject? obj, SceneObject root)
    {
        for (; obj != null; obj = obj.Parent)
            if (obj == root) return true;
        return false;
    }

    /// <summary>
    /// Names in the order shown, section headers included, so one name can appear twice, as
    /// "Language" and "Email" do on the user page.
    /// </summary>
    private string[] Rows() => Page.Rows.Children.Select(r => r.Name).ToArray();

    /// <summary>The row of that name; a section header of the same name comes before it.</summary>
    private SceneObject Row(string name) => Page.Rows.Children.Last(r => r.Name == name);

    /// <summary>Scrolls the page until the row is wholly in view, as a user turns the wheel over it.</summary>
    private void ScrollTo(string name)
    {
        var view = OnScreen(Page.Scroll.Owner);
        // The row is measured again after each turn, because scrolling moves it. The limit of 40
        // turns ends the search for a row that cannot fit in view, with an error that names it.
        for (int turns = 0; turns < 40; turns++)
        {
            var row = OnScreen(Row(name));
            if (row.YMin >= view.YMin && row.YMax <= view.YMax) return;
            _input.MousePosition = view.Center;
            // A row that sticks out past the view's lower YMin takes a wheel step of -1; otherwise
            // it sticks out past YMax and takes +1.
            _input.Scroll(new Vector2(0, row.YMin < view.YMin ? -1 : 1));
            _h.Loop.RunFrames(1);
        }
        throw new Xunit.Sdk.XunitException(name + " never came into view");
    }

    /// <summary>
    /// Goes the way a user does. Half a second of frames follows each step, so the item is clicked
    /// where it has come to rest and the page is open on return.
    /// </summary>
    private void OpenFromWorkflows()
    {
        ActivityManager.ShowWorkflowUi.Invoke(true);
        _h.Loop.RunSeconds(0.5);
        Click(_h.S.Screens.Controls.SettingsWorkflow.Owner);
        _h.Loop.RunSeconds(0.5);
    }

    /// <summary>
    /// "Back" is a row with a button like the others, so this also returns to the page before. The
    /// extra frame comes after the click, since the rows are replaced by those of the new page.
    /// </summary>
    private void OpenSubPage(string name)
    {
        ScrollTo(name);
        Click(Row(name).FindChild("Button")!);
        _h.Loop.RunFrames(1);
    }

    [Fact]
    public void Verify_email_on_the_user_page_opens_the_email_entry_over_the_page_where_it_is_typed_into()
    {
        // Set before the page opens, so that the e-mail form has an address to start from.
        InitializationManager._userEmailAddress = "ada@example.org";
        try
        {
            OpenFromWorkflows();
            OpenSubPage("User Settings");
            ScrollTo("Verify email");
            // What the row's button does.
            Row("Verify email").GetComponent<UiEventEmailVerification>()!.TriggerEmailVerification();
            _h.Loop.RunSeconds(0.5);
            Assert.True(_h.S.Entry.EmailPanel.currentEmailPanelState);
            Assert.True(Page.Page.ActiveInHierarchy);
            new UiDrawList().Build(UiLayout.Measurer);
            // The form lies over the page: a press on its field lands on the form, and the address is there to edit.
            var field = _h.S.EntryView.Panel.GetComponentsInChildren<RectTransform>().First(r => r.Owner.Name == "Box" && r.Owner.ActiveInHierarchy).Owner;
            _input.MousePosition = OnScreen(field).Center;
            _input.PressMouse();
            _h.Loop.RunFrames(1);
            // Read while the button is still down: the pointer is looked up among the pressed
            // ones, so this has to come before ReleaseMouse.
            var hit = EventSystem.Current!.PressedPointers[PointerEventData.MousePointerId].PressRaycast!.Owner;
            _input.ReleaseMouse();
            _h.Loop.RunFrames(1);
            // The press may land on a child of the field, so anything beneath the form's panel
            // counts.
            Assert.True(Under(hit, _h.S.EntryView.Panel), "the press went to " + hit.Name);
            Assert.Equal("ada@example.org", _h.S.Entry.EmailEntry.emailInputField.text);
        }
        finally
        {
            InitializationManager._userEmailAddress = "";
        }
    }

    [Fact]
    public void The_workflow_item_opens_the_root_page_its_rows_open_sub_pages_and_Back_returns()
    {
        OpenFromWorkflows();
        Assert.True(Page.Page.ActiveInHierarchy);
        Assert.True(Renderer.shown);
        Assert.Equal(new[] { "User Settings", "Video Settings", "Audio Settings", "Network Settings", "Feedback" }, Rows());
        Assert.Equal("Settings", Page.Title.Text);
        _h.Loop.RunFrames(1);
        Assert.False(Page.Scrollbar.Owner.ActiveInHierarchy); // all of the first page is in view

        // Goes two levels down and comes back twice. Each Back takes one page off the history, so
        // prev is empty once the root shows again.
        OpenSubPage("User Settings");
        Assert.Equal("User Settings", Page.Title.Text);
        Assert.Equal(new[] { "Back", "Language", "Language", "Media Export", "Target Folder", "Select Folder", "Email", "Verify email", "Email", "Status", "Contacts", "Answer Automatically When Contacts Ask",
            "User Interface", "Show Tooltips", "Tooltip Size", "User Interface Sounds", "Launch On Boot", "Advanced User Settings" }, Rows());
        OpenSubPage("Advanced User Settings");
        Assert.Equal("Back", Rows()[0]);
        Assert.Contains("Reset user settings", Rows());
        OpenSubPage("Back");
        OpenSubPage("Back");
        Assert.Equal("Settings", Page.Title.Text);
        Assert.Empty(Renderer.prev);

        // Closing plays the close and switches the page off; reopening shows the page shown last.
        OpenSubPage("Audio Settings");
        Click(Page.Close.Owner);
        _h.Loop.RunSeconds(0.5);
        Assert.False(Page.Page.ActiveInHierarchy);
        Assert.False(Renderer.shown);
        // Showing the page twice must leave it open: the event states what is wanted and does not
        // toggle.
        ActivityManager.ShowSettingsUi.Invoke(true);
        ActivityManager.ShowSettingsUi.Invoke(true);
        _h.Loop.RunSeconds(0.5);
        Assert.True(Page.Page.ActiveInHierarchy && Renderer.shown);
        Assert.Equal("Audio Settings", Page.Title.Text);
        // Another first-level panel opening closes it.
        ActivityManager.CloseToggleGroup.Invoke(null, "FirstLevel");
        _h.Loop.RunSeconds(0.5);
        Assert.False(Page.Page.ActiveInHierarchy);
    }

    [Fact]
    public void The_prepared_action_rows_keep_their_handlers_on_the_page_copy()
    {
        int verifications = 0, feedbacks = 0;
        // The delegates are kept in locals so that the finally block can remove exactly these from
        // the static events, which outlive the scene.
        UiEventEmailVerification.uiEventEmailVerificationDelegate verified = (_, _) => verifications++;
        Action feedback = () => feedbacks++;
        UiEventEmailVerification.uiEventEmailVerification += verified;
        UiEventFeedback.uiEventFeedback += feedback;
        try
        {
            OpenFromWorkflows();
            ScrollTo("Feedback");
            // Clicks the button on the row's copy in the page. A count of exactly 1 shows that the
            // handler came along with the copy and ran once.
            Click(Row("Feedback").GetComponentInChildren<Button>()!.Owner);
            Assert.Equal(1, feedbacks);
            // The copy locks its own button against a second send, not the template's.
            Assert.False(Row("Feedback").GetComponentInChildren<Button>()!.Interactable);
            OpenSubPage("User Settings");
            ScrollTo("Verify email");
            Click(Row("Verify email").GetComponentInChildren<Button>()!.Owner);
            Assert.Equal(1, verifications);
        }
        finally
        {
            UiEventEmailVerification.uiEventEmailVerification -= verified;
            UiEventFeedback.uiEventFeedback -= feedback;
        }
    }

    [Fact]
    public void Reset_user_settings_closes_the_menus_that_close_on_a_back_press()
    {
        var c = _h.S.Screens.Controls;
        // Switched on beforehand so that the reset has an open menu to close; the test looks at
        // that toggle and not at the settings' values.
        c.ImageControlsToggle.IsOn = true;
        OpenFromWorkflows();
        OpenSubPage("User Settings");
        OpenSubPage("Advanced User Settings");
        ScrollTo("Reset user settings");
        Click(Row("Reset user settings").GetComponentInChildren<Button>()!.Owner);
        _h.Loop.RunFrames(1);
        Assert.False(c.ImageControlsToggle.IsOn);
    }

    [Fact]
    public void Select_Folder_opens_the_chooser_at_the_export_root_and_its_choice_becomes_the_target_folder()
    {
        var root = Directory.CreateTempSubdirectory("selvio-export-").FullName;
        try
        {
            // "Reports/2026" makes two levels, ".cache" stands for a hidden folder, and the file
            // beside them must not be listed.
            foreach (var folder in new[] { "Reports/2026", "Archive", ".cache" }) Directory.CreateDirectory(Path.Combine(root, folder));
            File.WriteAllText(Path.Combine(root, "note.html"), "");
            QOV.UserSettings.DefaultExportRootFolder = () => root;
            var user = _h.S.Settings.userSettings!;
            // The stored target lies outside the root, and the chooser is still expected to open
            // at the root.
            user.mediaExportRootFolder = "/somewhere/else";
            var chooser = _h.S.SettingsPage.FolderChooser;
            // Rows of the folder just left may still be among the children, inactive or destroyed,
            // so they are filtered out.
            string[] Folders() => chooser.rowParent!.Children.Where(r => r.ActiveSelf && !r.IsDestroyed).Select(r => r.Name).ToArray();
            void Press(string name)
            {
                // Single makes the press fail if the folder is missing or listed twice, instead of
                // clicking a wrong row.
                Click(chooser.rowParent!.Children.Single(r => r.Name == name && r.ActiveSelf && !r.IsDestroyed));
                _h.Loop.RunFrames(1);
            }

            OpenFromWorkflows();
            OpenSubPage("User Settings");
            OpenSubPage("Select Folder");
            _h.Loop.RunFrames(2);
            Assert.True(chooser.dialog!.IsShown);
            Assert.Equal(("Select", "Select"), (chooser.dialog.Title!.Text, chooser.dialog.Buttons[1].Owner.GetComponentInChildren<Label>()!.Text));
            Assert.Equal(root, chooser.Current);
            Assert.Equal(new[] { "Archive", "Reports" }, Folders()); // folders only, hidden ones left out
            Press("Reports");
            Assert.Equal(Path.Combine(root, "Reports"), chooser.Current);
            Assert.Equal(new[] { "2026" }, Folders());
            Press("2026");
            Assert.Equal("No folders inside", chooser.status!.Text);
            // From the empty "2026" back up to "Reports", so the choice confirmed next is the
            // folder on show and not the deepest one visited.
            Click(chooser.up!.Owner);
            _h.Loop.RunFrames(1);
            // Buttons[1] is the one labelled "Select" above. The choice must reach both the record
            // and the field on the page behind the dialog.
            Click(chooser.dialog.Buttons[1].Owner);
            _h.Loop.RunFrames(2);
            Assert.False(chooser.dialog.IsShown);
            Assert.Equal(Path.Combine(root, "Reports"), user.mediaExportRootFolder);
            Assert.Equal(Path.Combine(root, "Reports"), Row("Target Folder").GetComponent<CustomField>()!.settingsInputField!.Text);

            // Escape cancels: the folder stays.
            OpenSubPage("Select Folder");
            _h.Loop.RunFrames(2);
            // "Archive" is at hand as soon as the dialog reopens, although the target is now
            // "Reports", so the chooser has started at the root again. Moving into it must not
            // count as choosing it.
            Press("Archive");
            _input.Press(KeyCode.Escape);
            _h.Loop.Step();
            _input.Release(KeyCode.Escape);
            _h.Loop.RunFrames(2);
            Assert.False(chooser.dialog.IsShown);
            Assert.Equal(Path.Combine(root, "Reports"), user.mediaExportRootFolder);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Edits_made_with_the_pointer_are_saved_when_the_page_closes_and_loaded_after_a_restart()
    {
        var user = _h.S.Settings.userSettings!;
        OpenFromWorkflows();
        OpenSubPage("User Settings");
        ScrollTo("Launch On Boot");
        Click(Row("Launch On Boot"));
        Assert.True(user.launchOnBoot);
        ScrollTo("Tooltip Size");
        var track = OnScreen(Row("Tooltip Size").FindChild("Slider/Track")!);
        // Three quarters along the track. The value depends on where the pixel falls, so a narrow
        // band is expected and the caption is worked out from the value actually stored.
        Click(new Vector2(track.XMin + track.Width * 0.75f, track.Center.Y));
        Assert.InRange(user.tooltipSize, 2.2f, 2.35f);
        var caption = Row("Tooltip Size").FindChild("Slider/Name")!.GetComponent<Label>()!.Text;
        // One decimal, with halves going to the even digit: 2.25 would show as 2.2.
        Assert.Equal("Tooltip Size: " + Math.Round(user.tooltipSize, 1, MidpointRounding.ToEven).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), caption);
        // The scroll bar shows how far down the page is and how much of it is in view.
        Assert.True(Page.Scrollbar.Owner.ActiveInHierarchy);
        Assert.InRange(Page.Scrollbar.Size, 0.2f, 0.95f);
        // The bar and the view must agree on the position. The rows just visited are near the end
        // of the list, which leaves the value under 0.5.
        Assert.Equal(Page.Scroll.NormalizedPosition.Y, Page.Scrollbar.Value, 3);
        Assert.True(Page.Scrollbar.Value < 0.5f);

        // Closing the page is what starts the save; no other step in this test asks for one.
        Click(Page.Close.Owner);
        string file = InitializationManager.UserSettingsPath;
        // The file is sealed on the thread pool in real time, however fast the frames go: frames run until it
        // is written (the deadline only stops a test that would otherwise never end).
        Waiting.Until(() =>
        {
            if (File.Exists(file)) return true;
            _h.Loop.RunFrames(1, 0.02);
            return false;
        }, every: TimeSpan.Zero);
        Assert.True(File.Exists(file), "closing the page wrote no settings file");
        _h.Loop.RunSeconds(0.5);
        // The bytes are taken into memory before the first harness is disposed, so the second run
        // does not depend on what becomes of its files.
        var stored = File.ReadAllBytes(file);

        _h.Dispose();
        // Not started yet, so the stored file can be put in place before the first Step. The path
        // is asked for again, because it belongs to the harness now in force.
        _h = new SpineHarness(start: false);
        Directory.CreateDirectory(Path.GetDirectoryName(InitializationManager.UserSettingsPath)!);
        File.WriteAllBytes(InitializationManager.UserSettingsPath, stored);
        _h.Loop.Step();
        _h.Loop.RunSeconds(1);
        // Taken from the new harness: user above is still the record of the disposed scene and
        // would prove nothing about loading.
        var reloaded = _h.S.Settings.userSettings!;
        Assert.True(reloaded.launchOnBoot);
        Assert.InRange(reloaded.tooltipSize, 2.2f, 2.35f);
    }

    /// <summary>One field of every plain kind, for the rows they become.</summary>
    public sealed class Kinds : Behaviour, QOV.ISettingsChanged
    {
        /// <summary>
        /// Rows appear in the order the fields are declared, so moving a field changes the names
        /// expected in Each_kind_of_field_gets_its_row_and_edits_go_into_the_record.
        /// </summary>
        [AddToSettings(prod = true)] public int count = 3;
        [AddToSettings(prod = true)] public float ratio = 0.5f;
        /// <summary>
        /// A value of 1.25 lies exactly between two captions and shows which way halves are
        /// rounded.
        /// </summary>
        [AddToSettings(prod = true, slider = true, sliderMin = 0, sliderMax = 4)] public float level = 1.25f;
        [AddToSettings(prod = true, slider = true, sliderMin = 0, sliderMax = 4)] public float whole = 2f;
        /// <summary>
        /// Steps 0 to 3 stand for quarter turns, so 3 is shown as 270.
        /// </summary>
        [AddToSettings(prod = true, slider = true, rotationSlider = true, sliderMin = 0, sliderMax = 3)] public int turn = 3;
        [AddToSettings(prod = true, labeltext = true)] public string note = "{0} Settings";
        [AddToSettings(prod = true, obfuscated = true)] public string secret = "pw";
        /// <summary>
        /// Carries the attribute like the others but gets no row, as a list is not a kind the page
        /// can edit.
        /// </summary>
        [AddToSettings(prod = true)] public List<string> list = new();
        [AddToSettings(prod = true, readOnly = true)] public bool locked;
        [AddToSettings(prod = true)] public bool flag;
        /// <summary>
        /// Has no attribute and so no row; it counts the calls to OnSettingsChanged.
        /// </summary>
        public int told;

        public void OnSettingsChanged() => told++;
    }

    [Fact]
    public void Each_kind_of_field_gets_its_row_and_edits_go_into_the_record()
    {
        Renderer.Toggle(true);
        _h.Loop.RunFrames(2);
        var kinds = new SceneObject("kinds").AddComponent<Kinds>();
        // Puts the fields of this one object in place of the page's usual rows.
        Renderer.Refresh(kinds);
        _h.Loop.RunFrames(1);
        Assert.Equal(new[] { "Count", "Ratio", "Level", "Whole", "Turn", "Note", "Secret", "Locked", "Flag" }, Rows());
        CustomField Field(string name) => Row(name).GetComponent<CustomField>()!;

        var count = Field("Count").settingsInputField!;
        Assert.Equal("3", count.Text);
        // The cases run in order on one field. "1e2" is read as 100, "abc" cannot be read and
        // leaves that 100, "-7.9" drops its fraction to give -7, and blanks and a thousands comma
        // are accepted.
        foreach (var (typed, stored) in new[] { ("1e2", 100), ("abc", 100), ("-7.9", -7), (" 1,024 ", 1024) })
        {
            count.Text = typed;
            Assert.Equal(stored, kinds.count);
        }
        // Brackets mean a negative number, as in bookkeeping: (1,234.5) is stored as -1234.5.
        Field("Ratio").settingsInputField!.Text = "(1,234.5)";
        Assert.Equal(-1234.5f, kinds.ratio);

        Assert.Equal("Level: 1.2", Field("Level").settingsSliderTooltip!.Text);
        // A whole float shows without a decimal when its row is built, but with one after an edit,
        // as "Whole: 3.0" below shows.
        Assert.Equal("Whole: 2", Field("Whole").settingsSliderTooltip!.Text);
        int raised = 0;
        // Kept in a local so that it can be taken off the static event again; one change of the
        // slider must raise the event once.
        Action count1 = () => raised++;
        CustomField.onSettingsChanged += count1;
        try
        {
            Field("Whole").settingsSlider!.Value = 3f;
        }
        finally
        {
            CustomField.onSettingsChanged -= count1;
        }
        Assert.Equal((3f, "Whole: 3.0", 1), (kinds.whole, Field("Whole").settingsSliderTooltip!.Text, raised));
        Assert.Equal("Turn: 270", Field("Turn").settingsSliderTooltip!.Text);
        Field("Turn").settingsSlider!.Value = 1f;
        Assert.Equal((1, "Turn: 90"), (kinds.turn, Field("Turn").settingsSliderTooltip!.Text));

        // The braces are part of the user's text here and must be shown as they are, not filled in
        // as a format.
        Assert.Equal(("Note", "{0} Settings"), (Field("Note").settingsLabelName!.Text, Field("Note").settingsLabelText!.Text));
        var secret = Field("Secret").settingsInputField!;
        // One dot for each character is drawn, while the record receives the text as typed.
        Assert.Equal((InputContentType.Password, "••"), (secret.ContentType, secret.DisplayText));
        secret.Text = "pw2";
        Assert.Equal("pw2", kinds.secret);

        Assert.False(Field("Locked").settingsToggle!.IsInteractable());
        // Earlier edits have already raised the counter, so the check is on the difference: one
        // edit, one call.
        int before = kinds.told;
        Field("Flag").settingsToggle!.IsOn = true;
        Assert.True(kinds.flag);
        Assert.Equal(before + 1, kinds.told);
    }

    [Fact]
    public void A_reset_puts_the_first_seen_values_back_and_saves_them()
    {
        var user = _h.S.Settings.userSettings!;
        var video = _h.S.Settings.videoSettings!;
        var container = new UserSettingsContainer();
        // This first save is where the values are first seen. It has to come before the edits, or
        // the reset would have the edited values to go back to.
        Renderer.SaveSettings(container, fromUI: false, reset: false);
        (user.launchOnBoot, user.tooltipSize, video.imageBrightness, video.flipVertical) = (true, 2.5f, 80, true);
        // The reset writes into the same record objects and then into the container, so both are
        // checked.
        Renderer.SaveSettings(container, fromUI: false, reset: true);
        Assert.Equal((false, 1f, 50, false), (user.launchOnBoot, user.tooltipSize, video.imageBrightness, video.flipVertical));
        // A key is a slash, the name of the record and the name of the field, run together with
        // nothing between them. Renaming either one changes the key under which a value is stored.
        Assert.False(container.settings!.boolDictionary["/userSettingslaunchOnBoot"]);
        Assert.Equal(50, container.settings.intDictionary["/videoSettingsimageBrightness"]);
    }

    [Fact]
    public void The_device_choices_list_what_is_there_keep_a_missing_device_and_take_effect()
    {
        var audio = _h.S.Settings.audioSettings!;
        var video = _h.S.Settings.videoSettings!;
        // The device lists come from static functions. The real ones are kept here and put back in
        // the finally block, since other tests use them too.
        var sources = MicrophoneDropDown.desktopSources;
        var sinks = SpeakerDropDown.desktopSinks;
        var changes = new List<(int, string)>();
        CoreEvent_CameraReset.coreEvent_CameraChangedDelegate changed = (i, n) => changes.Add((i, n));
        CoreEvent_CameraReset.coreEvent_CameraChanged += changed;
        try
        {
            MicrophoneDropDown.desktopSources = () => new[] { new AudioDeviceInfo("selvio_mic", "Test microphone") };
            SpeakerDropDown.desktopSinks = () => new[] { new AudioDeviceInfo("selvio_null", "Null output") };
            // Neither name is among the devices offered, so both settings point at a device that
            // is not there.
            audio.selectedMicrophoneName = "gone_mic";
            video.selectedCameraName = "Old camera";
            Renderer.Toggle(true);
            _h.Loop.RunFrames(2);
            OpenSubPage("Audio Settings");
            _h.Loop.RunFrames(1);

            var microphone = Row("Microphone").GetComponentInChildren<Dropdown>()!;
            // "Default" comes first, then the devices by description, and last the missing one by
            // its stored name, which stays selected at index 2.
            Assert.Equal(new[] { "Default", "Test microphone", "gone_mic" }, microphone.Options);
            Assert.Equal(2, microphone.Value);
            // Cleared first, so that finding it true afterwards can only come from the choice made
            // below.
            SharedResourceManager.resetAudioSystem = false;
            audio.selectedMicrophoneIndex = 2;
            microphone.Value = 1;
            // The record keeps the device's name, "selvio_mic", and not the description shown in
            // the list. The choice also asks for the audio system to be reset.
            Assert.Equal(("selvio_mic", 1, true), (audio.selectedMicrophoneName, audio.selectedMicrophoneIndex, SharedResourceManager.resetAudioSystem));

            var speaker = Row("Speaker").GetComponentInChildren<Dropdown>()!;
            Assert.Equal(new[] { "Default", "Null output" }, speaker.Options);
            speaker.Value = 1;
            Assert.Equal("selvio_null", Engine.Audio.AudioDevices.OutputDevice);

            OpenSubPage("Back");
            OpenSubPage("Video Settings");
            _h.Loop.RunFrames(1);
            var camera = Row("Camera").GetComponentInChildren<Dropdown>()!;
            // The list of cameras is not replaced in this test, so its length depends on the
            // machine and positions are counted from the end.
            Assert.Equal("Disconnected: Old camera", camera.Options[^1]);
            Assert.Equal(camera.Options.Count - 1, camera.Value);
            camera.Value = 0;
            string first = camera.Options[0];
            Assert.Equal(first, video.selectedCameraName);
            camera.Value = camera.Options.Count - 1;
            // The record gets the plain name back without the "Disconnected: " prefix, while the
            // event carries the text as listed together with its index.
            Assert.Equal("Old camera", video.selectedCameraName);
            Assert.Equal((camera.Options.Count - 1, "Disconnected: Old camera"), changes[^1]);
        }
        finally
        {
            MicrophoneDropDown.desktopSources = sources;
            SpeakerDropDown.desktopSinks = sinks;
            Engine.Audio.AudioDevices.OutputDevice = null;
            SharedResourceManager.resetAudioSystem = false;
            CoreEvent_CameraReset.coreEvent_CameraChanged -= changed;
        }
    }

    [Fact]
    public void Choosing_a_language_translates_the_page_at_once()
    {
        Renderer.Toggle(true);
        _h.Loop.RunFrames(2);
        OpenSubPage("User Settings");
        _h.Loop.RunFrames(1);
        var language = Row("Language").GetComponentInChildren<Dropdown>()!;
        // IndexOf gives -1 for a missing entry. Above 0 also means that French is not the first
        // entry, so choosing it is not the same as picking index 0.
        int french = language.Options.IndexOf("Français");
        Assert.True(french > 0);
        try
        {
            language.Value = french;
            _h.Loop.RunFrames(1);
            Assert.Equal("fra", _h.S.Localizer.selectedLanguageCode);
            Assert.Equal(french, _h.S.Settings.userSettings!.languageSelected);
            Assert.Equal("Paramètres utilisateur", Page.Title.Text);
            // The row is still found as "Back": the object keeps its name and the label alone is
            // translated.
            Assert.Equal("Retour", Row("Back").FindChild("Button/Name")!.GetComponent<Label>()!.Text);
            Assert.Equal("Fermer", Page.Close.Owner.GetComponentInChildren<Label>()!.Text);
        }
        finally
        {
            // The holder of the chosen language outlives the scene as the settings instance: other tests read English.
            _h.S.Localizer.SetLanguage("eng");
        }
    }

    [Fact]
    public void The_e_mail_state_shows_on_the_settings_page_within_a_frame()
    {
        Renderer.Toggle(true);
        _h.Loop.RunFrames(2);
        OpenSubPage("User Settings");
        _h.Loop.RunFrames(1);
        Label Value(string row) => Row(row).GetComponent<SettingsLabel>()!.labelText!;
        // The limit is 26 characters. The first address has 27, so its first 23 are kept and three
        // dots added; the second has exactly 26 and is shown whole. No address at all shows the
        // invitation to provide one.
        foreach (var (address, shown) in new[] { ("abcdefghijklmnopqrstuvw@xyz", "abcdefghijklmnopqrstuvw..."), ("abcdefghijklmnopqrstuv@xyz", "abcdefghijklmnopqrstuv@xyz"), ("", "Provide email") })
        {
            CoreEventEmailVerification.UpdateEmailVerificationStatus(address, address.Length > 0);
            _h.Loop.RunFrames(1);
            Assert.Equal(shown, Value("Email").Text);
        }
        // The loop's last round passed no address and false, so the state checked here is the
        // unverified one, in red.
        Assert.Equal(("Not verified", new Color(0.75f, 0, 0, 1)), (Value("Status").Text, Value("Status").Color));
        CoreEventEmailVerification.UpdateEmailVerificationStatus("a@b.test", true);
        _h.Loop.RunFrames(1);
        Assert.Equal(("Verified", new Color(0, 0.75f, 0, 1)), (Value("Status").Text, Value("Status").Color));
    }

    [Fact]
    public void The_proxy_password_is_never_written_and_an_older_files_copy_is_read_once_and_dropped()
    {
        var network = _h.S.Settings.networkSettings!.advancedNetworkSettings!;
        network.proxyPassword = "s3cret";
        network.proxyUsername = "ada";
        var container = new UserSettingsContainer();
        Renderer.SaveSettings(container, fromUI: false, reset: false);
        // The user name, saved from the same record, is there, so the password was left out on
        // purpose and not because the record was skipped.
        Assert.False(container.settings!.stringDictionary.ContainsKey(ProxyPasswordMigration.Key));
        Assert.Equal("ada", container.settings.stringDictionary["/advancedNetworkSettingsproxyUsername"]);

        // A file from an older version.
        container.settings.stringDictionary[ProxyPasswordMigration.Key] = "old-pw";
        _h.Dispose();
        _h = new SpineHarness(start: false);
        Directory.CreateDirectory(Path.GetDirectoryName(InitializationManager.UserSettingsPath)!);
        // Written before the first Step, so that the start finds it. Saving and loading use the
        // same identifier, which the file is sealed with.
        UserSettingsFile.Save(InitializationManager.UserSettingsPath, InitializationManager.GetUniqueIdentifier(false), container);
        _h.Loop.Step();
        // Time for the load and for the rewrite to begin. The wait below ends at once if no save
        // routine is running, so the save must have started by then.
        _h.Loop.RunSeconds(3);
        // The rewrite enciphers on a worker: wait for the save routine itself, however slow the machine.
        Waiting.Until(() =>
        {
            if (!_h.S.Initialization.Routines.Any(r => r.Name == nameof(InitializationManager.SaveUserSettings) && !r.IsDone)) return true;
            _h.Loop.Step();
            return false;
        }, TimeSpan.FromSeconds(60), TimeSpan.Zero);
        Assert.Equal("old-pw", _h.S.Settings.networkSettings!.advancedNetworkSettings!.proxyPassword);
        // Reads the file itself and not the scene's records: the password must be gone from disk
        // although it is now in the settings, and the user name must have survived the rewrite.
        Assert.Equal(UserSettingsLoadStatus.Loaded, UserSettingsFile.Load<UserSettingsContainer>(InitializationManager.UserSettingsPath, InitializationManager.GetUniqueIdentifier(false), out var rewritten));
        Assert.False(rewritten!.settings!.stringDictionary.ContainsKey(ProxyPasswordMigration.Key));
        Assert.Equal("ada", rewritten.settings.stringDictionary["/advancedNetworkSettingsproxyUsername"]);
    }
}
