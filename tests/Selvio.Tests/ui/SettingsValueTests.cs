/*
 * Checks how the settings tables store and walk their entries, what JSON they turn into, and how
 * attributes on a component's fields decide which rows appear and which values are saved. The
 * table and JSON tests work on plain objects, while the others go through the SettingsRenderer of
 * a SpineHarness. The two example components are input for that renderer, which is pointed at each
 * in turn. Their field order matters, because one attribute can also cover the fields declared
 * after it.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using SelvioTests.app;

namespace SelvioTests.ui;

/// <summary>The settings tables as they are stored, and the span counters of the settings walk.</summary>
public sealed class SettingsValueTests
{
    /// <summary>
    /// System.Text.Json skips public fields by default, so without this option any settings member
    /// held as a field would be missing from the JSON.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    [Fact]
    public void A_table_keeps_first_write_order_refuses_duplicates_and_reports_missing_keys()
    {
        var d = new StringDictionary();
        Assert.False(d.TryGetValue("x", out var none));
        Assert.Null(none);
        Assert.Empty(d);
        d["a"] = "1";
        d["b"] = "2";
        d["c"] = "3";
        // Writing an existing key replaces the value in its slot: 1, 2, 3 becomes 4, 2, 3, and "a"
        // stays first.
        d["a"] = "4";
        Assert.Equal(new[] { ("a", "4"), ("b", "2"), ("c", "3") }, d.Select(p => (p.Key, p.Value)));
        // Unlike the indexer, Add refuses a key that is present, and the counts below show that
        // the refused call left neither list longer.
        var e = Assert.Throws<ArgumentException>(() => d.Add("b", "9"));
        Assert.Equal("key already exists", e.Message);
        Assert.Equal((3, 3), (d.Keys.Count, d.Values.Count));
        Assert.Throws<IndexOutOfRangeException>(() => d["missing"]);
        // A failed lookup must also hand back 0: the right side of || is evaluated only when
        // TryGetValue returns false, so the assertion fails on a found key or on a non-zero value.
        Assert.False(new FloatDictionary().TryGetValue("x", out var zero) || zero != 0f);
        // Keys are compared exactly.
        Assert.False(d.ContainsKey("A"));

        // Entries appended while walking are walked too; a walk cannot be started over.
        var walked = new List<string>();
        using (var walk = d.GetEnumerator())
        {
            while (walk.MoveNext())
            {
                walked.Add(walk.Current.Key);
                if (walk.Current.Key == "c") d["d"] = "5";
            }
            Assert.Throws<NotSupportedException>(() => walk.Reset());
        }
        Assert.Equal(new[] { "a", "b", "c", "d" }, walked);

        // A damaged file with fewer values than keys fails at the first missing value.
        var damaged = JsonSerializer.Deserialize<IntDictionary>("{\"Keys\":[\"a\",\"b\"],\"Values\":[1]}", Options)!;
        // Deserializing succeeds, so the damage surfaces only in the walk: "a" pairs with 1, then
        // "b" finds no value at index 1.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => damaged.ToList());
    }

    [Fact]
    public void The_stored_form_is_the_two_lists_and_a_new_value_record_has_its_defaults()
    {
        var container = new RenderSettingsContainer();
        container.boolDictionary["/userSettingslaunchOnBoot"] = true;
        // The callback is set on purpose, since the serializer throws on a delegate it is asked to
        // write; the call below passes only if the member is left out.
        container.customFieldDataDictionary["/userSettingslanguageCodeSelected"] = new CustomFieldData { stringValue = "fra", toggleEvent = _ => { } };
        string json = JsonSerializer.Serialize(container, Options);
        Assert.Contains("\"boolDictionary\":{\"Keys\":[\"/userSettingslaunchOnBoot\"],\"Values\":[true]}", json);
        Assert.Contains("\"intDictionary\":{\"Keys\":[],\"Values\":[]}", json);
        // The callback and the row template are not part of the stored form.
        Assert.Contains("{\"name\":null,\"stringValue\":\"fra\",\"colorValue\":{\"X\":0.25,\"Y\":0.25,\"Z\":0.25,\"W\":1},\"booleanValue\":false,\"placeHolderText\":\"\"}", json);
        Assert.Equal(new[] { "intDictionary", "floatDictionary", "boolDictionary", "stringDictionary", "customFieldDataDictionary" },
            JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name));

        var fresh = new CustomFieldData();
        Assert.Equal(("", "", false, new Vector4(0.25f, 0.25f, 0.25f, 1)), (fresh.stringValue, fresh.placeHolderText, fresh.booleanValue, fresh.colorValue));
        Assert.Null(fresh.name);
        Assert.Null(fresh.customFieldUi);
        Assert.Null(fresh.toggleEvent);
    }

    /// <summary>The worked example of the counters: one record, fields in order.</summary>
    public sealed class CounterExample : Behaviour
    {
        /// <summary>
        /// Covers this one field, which is both shown and saved; beta after it has no attribute and
        /// gets neither.
        /// </summary>
        [AddToSettingsSave(prod = true)] public bool alpha;
        public int beta;
        /// <summary>
        /// With count = 2 the span reaches delta as well, so both get a row, but neither is saved.
        /// </summary>
        [AddToSettings(prod = true, count = 2)] public string gamma = "g";
        public float delta;
        /// <summary>
        /// Without prod = true this field gets no row in the test below.
        /// </summary>
        [AddToSettings] public int epsilon;
    }

    /// <summary>
    /// Spans overlap here: the ignore span of 3 wins over the attributes on second and third,
    /// fourth is shown and saved by its own, and the save-all span runs from fifth through seventh.
    /// </summary>
    public sealed class SuppressedExample : Behaviour
    {
        [AddToSettingsIgnore(prod = true, count = 3)] public bool first;
        [AddToSettings(prod = true)] public bool second;
        [AddToSettingsSave(prod = true)] public bool third;
        [AddToSettingsSave(prod = true)] public bool fourth;
        [AddToSettingsSaveAll(prod = true)] public int fifth;
        public string sixth = "";
        [AddToSettings(prod = true, hidden = true)] public float seventh;
    }

    [Fact]
    public void The_counters_decide_what_is_shown_and_what_is_saved()
    {
        using var h = new SpineHarness();
        var renderer = h.S.SettingsRenderer;
        var example = new SceneObject("example").AddComponent<CounterExample>();
        var suppressed = new SceneObject("suppressed").AddComponent<SuppressedExample>();
        renderer.Toggle(true);
        h.Loop.RunFrames(2);

        renderer.Refresh(example);
        Assert.Equal(new[] { "Alpha", "Gamma", "Delta" }, Rows(h));
        // Refresh replaces the rows: none of the first example's three remain in the list.
        renderer.Refresh(suppressed);
        // The suppress span removes three fields whatever their own attributes; save-all shows and saves the rest,
        // and a hidden field has no row.
        Assert.Equal(new[] { "Fourth", "Fifth", "Sixth" }, Rows(h));

        var saved = new RenderSettingsContainer();
        // SaveSettings reads the renderer's current target, so the original is put back in the
        // finally block even if a save throws.
        var root = renderer.target;
        try
        {
            renderer.target = example;
            renderer.SaveSettings(new UserSettingsContainer { settings = saved }, fromUI: false, reset: false);
            renderer.target = suppressed;
            renderer.SaveSettings(new UserSettingsContainer { settings = saved }, fromUI: false, reset: false);
        }
        finally
        {
            renderer.target = root;
        }
        // Both saves add to the same container, hence one bool from each example. The shown but
        // unsaved gamma and delta are absent, while the hidden seventh is present.
        Assert.Equal(new[] { "alpha", "fourth" }, saved.boolDictionary.Keys);
        Assert.Equal(new[] { "fifth" }, saved.intDictionary.Keys);
        Assert.Equal(new[] { "sixth" }, saved.stringDictionary.Keys);
        Assert.Equal(new[] { "seventh" }, saved.floatDictionary.Keys);
    }

    private static string[] Rows(SpineHarness h) => h.S.SettingsPage.Rows.Children.Select(r => r.Name).ToArray();

    /// <summary>
    /// A run of capitals stays together except for its last letter when a lower-case one follows:
    /// UIDebugLevel splits before the D, and GStreamerPath leaves a lone G. A digit also starts a
    /// new word.
    /// </summary>
    [Theory]
    [InlineData("userSettings", "User Settings")]
    [InlineData("launchOnBoot", "Launch On Boot")]
    [InlineData("UIDebugLevel", "UI Debug Level")]
    [InlineData("spacer1", "Spacer 1")]
    [InlineData("GStreamerPath", "G Streamer Path")]
    public void Field_names_become_labels(string field, string label)
    {
        using var h = new SpineHarness(start: false);
        Assert.Equal(label, h.S.SettingsRenderer.BetterName(field));
    }
}
