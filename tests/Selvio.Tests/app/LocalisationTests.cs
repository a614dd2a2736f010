/*
 * Checks that Localizer picks the right translation for an English text and that labels show it.
 * MakeLocalizer builds a localizer over the shipped tables and clears the static state, so each
 * test calls it before choosing a language with SetLanguage. Texts are then looked up through
 * UserFacingText or TranslateIdForContext, or displayed on a label, where a Translate component on
 * the same object decides whether the translation appears.
 */
using Engine;

public class LocalisationTests
{
    /// <summary>
    /// Each language has two tables, one for the client and one for notifications. The order
    /// matters: the language names are listed in the order of these files.
    /// </summary>
    private static readonly string[] Shipped =
    {
        "translations/eng_client.json", "translations/fra_client.json", "translations/cmn_client.json", "translations/ara_client.json",
        "translations/eng_notification.json", "translations/fra_notification.json", "translations/cmn_notification.json", "translations/ara_notification.json",
    };

    private static Localizer MakeLocalizer()
    {
        // The loop is built for the effect of its constructor and not kept.
        _ = new EngineLoop(new ManualClock());
        // Settings and the list of translate components are static, so a saved language or labels
        // from an earlier test would otherwise reach this one.
        Settings.instance = null;
        Localizer.translateComponents.Clear();
        var template = SceneObject.CreateTemplate("localizer");
        // Filled in on the template, so the instantiated copy already carries the file list when
        // it comes to life.
        template.AddComponent<Localizer>().localTranslationJsonFiles.AddRange(Shipped);
        return SceneObject.Instantiate(template).GetComponent<Localizer>()!;
    }

    [Theory]
    [InlineData("eng", "See you later!")]
    [InlineData("fra", "À bientôt\u00A0!")] // French keeps a non-breaking space before "!"
    [InlineData("cmn", "再见！")]
    [InlineData("ara", "إلى اللقاء!")]
    public void Shipped_languages_resolve_by_identifier(string code, string expected)
    {
        var localizer = MakeLocalizer();
        localizer.SetLanguage(code);
        Assert.Equal(expected, new UserFacingText("See you later!").translatedText);
        // Unknown to every table: the English text stands.
        Assert.Equal("Not translated anywhere", new UserFacingText("Not translated anywhere").translatedText);
        Assert.Equal(code, new UserFacingText("x").currentTranslatedLanguageCode);
    }

    [Fact]
    public void Languages_are_listed_once_and_flags_copied_from_their_tables()
    {
        var localizer = MakeLocalizer();
        // Eight tables give four names, because both tables of a language share one entry.
        Assert.Equal(new[] { "English", "Français", "中文", "العربية" }, localizer.availableLanguageNames);
        // Flags are keyed by the language's own name, not by its code.
        Assert.Equal("fr", localizer.availableLanguagesFlagCodes["Français"]);
        localizer.SetLanguage("ara");
        Assert.True(localizer.isSelectedLanguageRightToLeft);
        localizer.SetLanguage("cmn");
        // Arabic was selected just before, so this shows that the flag is cleared as well as set.
        Assert.False(localizer.isSelectedLanguageRightToLeft);
        Assert.True(localizer.isSelectedLanguageHighDensityScript);
        localizer.SetLanguage("xxx"); // no tables: flags stay
        Assert.True(localizer.isSelectedLanguageHighDensityScript);
    }

    [Fact]
    [SelvioTests.diagnostics.LogsError("Translation table is not valid JSON")]
    public void Context_and_file_order_decide_the_match()
    {
        var localizer = MakeLocalizer();
        // A table entry is found by the 32-bit Fletcher checksum of the English text, so the test
        // computes the same number to put into its tables.
        uint id = new Checksums.FletcherChecksum().GetChecksum32("Rings once");
        // The first two tables differ only in their text, so the result tells which one wins: the
        // earlier. The third is reported as invalid and does not stop the others from loading.
        localizer.LoadTables(new[]
        {
            $$"""{"languageCode":"fra","translationContext":1,"translationItems":[{"translationId":{{id}},"translatedText":"Sonne une fois"}]}""",
            $$"""{"languageCode":"fra","translationContext":1,"translationItems":[{"translationId":{{id}},"translatedText":"later table"}]}""",
            "{ not json",
        });
        localizer.SetLanguage("fra");
        Assert.Equal("Sonne une fois", Localizer.TranslateIdForContext(id, UserFacingText.TranslationContext.notification, "Rings once"));
        // The tables were loaded for context 1, which is notification; the client context finds no
        // entry and returns the English fallback.
        Assert.Equal("Rings once", Localizer.TranslateIdForContext(id, UserFacingText.TranslationContext.client, "Rings once"));
        Assert.Equal(" \u200B ", Localizer.TranslateIdForContext(0, UserFacingText.TranslationContext.client, " \u200B "));
    }

    /// <summary>
    /// Index 1 becomes "fra", while index 3 leaves no code selected and so the English text.
    /// </summary>
    [Theory]
    [InlineData(1, "fra", "Bonjour")]
    [InlineData(3, "", "Hello")]
    public void Older_language_index_migrates(int index, string code, string hello)
    {
        var localizer = MakeLocalizer();
        var root = new SceneObject("settings");
        var holder = root.AddComponent<Settings>();
        holder.userSettings = root.AddComponent<QOV.UserSettings>();
        // With no language code stored, the older numeric index decides.
        holder.userSettings.languageCodeSelected.stringValue = "";
        holder.userSettings.languageSelected = index;
        // The migration runs inside this call, since the selected code is checked straight
        // afterwards.
        SettingsRenderer.onLoadSettings?.Invoke();
        Assert.Equal(code, localizer.selectedLanguageCode);
        Assert.Equal(hello, new UserFacingText("Hello").translatedText);
        Settings.instance = null;
    }

    [Fact]
    public void Labels_show_formatted_translations_and_follow_language_changes()
    {
        var localizer = MakeLocalizer();
        localizer.SetLanguage("fra");
        var obj = new SceneObject("label");
        var label = obj.AddComponent<TestLabel>();
        obj.AddComponent<Translate>();
        // The lookup uses the pattern with its placeholder, and the number is filled into the
        // translated pattern; a text with the number already in it would have a different
        // checksum.
        new UserFacingText("Invalid phone number: {0}", "+41").DisplayText(label);
        Assert.Equal("Numéro de téléphone invalide\u00A0: +41", label.text);
        localizer.SetLanguage("eng");
        // Nothing displays the text again here: the language change alone redraws the label, with
        // the value it was given earlier.
        Assert.Equal("Invalid phone number: +41", label.text);

        // No values for the placeholder: the English text as it stands.
        localizer.SetLanguage("fra");
        new UserFacingText("Invalid phone number: {0}").DisplayText(label);
        Assert.Equal("Invalid phone number: {0}", label.text);

        // Right-to-left language: shaped and in display order.
        localizer.SetLanguage("ara");
        UserFacingText.DisplayText(label, "Hello");
        // The expected text goes through the shaper too, because the label holds the display order
        // and not the order in which Arabic is stored.
        Assert.Equal(ArabicShaper.ShapeForDisplay("مرحبًا"), label.text);
    }

    [Fact]
    public void A_label_without_translation_component_shows_the_english_text()
    {
        var localizer = MakeLocalizer();
        // French has "Bonjour" for this text, so seeing "Hello" proves that the label is left
        // untranslated for want of a Translate component.
        localizer.SetLanguage("fra");
        var label = new SceneObject("plain").AddComponent<TestLabel>();
        new UserFacingText("Hello").DisplayText(label);
        Assert.Equal("Hello", label.text);
        // Its values are filled in all the same, by either form.
        new UserFacingText("+ {0} users", "3").DisplayText(label);
        Assert.Equal("+ 3 users", label.text);
        UserFacingText.DisplayText(label, "{0}", "Bea Beta");
        Assert.Equal("Bea Beta", label.text);
        new UserFacingText("Invalid phone number: {0}").DisplayText(label);
        Assert.Equal("Invalid phone number: {0}", label.text);
    }

    [Fact]
    public void A_label_takes_its_scene_text_as_original_when_it_starts()
    {
        var loop = new EngineLoop(new ManualClock());
        MakeLocalizer().SetLanguage("fra");
        var template = SceneObject.CreateTemplate("label");
        // The text is set on the template, as in a scene, so it is there before the Translate
        // component of the copy starts.
        template.AddComponent<TestLabel>().text = "Hello";
        template.AddComponent<Translate>();
        var obj = SceneObject.Instantiate(template);
        // The component takes over the label's text as its original during this frame.
        loop.Step();
        var translate = obj.GetComponent<Translate>()!;
        Assert.Equal("Hello", translate.originalText);
        translate.translationIdentifier = UserFacingText.IdentifierOf("Hello");
        // The call brings no text of its own, so the translation comes from the identifier set
        // above.
        translate.TranslateText(null);
        Assert.Equal("Bonjour", obj.GetComponent<TestLabel>()!.text);
    }
}
