/*
 * Checks small helpers: a dictionary that creates values on reading, an enum parser, a predicate
 * search over a list, and component lookups on scene objects. The component tests build a real
 * scene, so they join the process-wide collection and destroy their root when done.
 */
namespace SelvioTests.app;

public sealed class SmallContainerTests
{
    [Fact]
    public void ExtendedDictionary_makes_missing_values_once_and_swallows_a_null_key()
    {
        var dictionary = new ExtendedDictionary<string, List<int>>();

        // Reading a missing key stores the new list as well as returning it, so the next read
        // gives the same instance.
        List<int> made = dictionary["a"];
        made.Add(1);

        Assert.Same(made, dictionary["a"]);
        Assert.Single(dictionary);
        dictionary[null!] = new List<int>();
        Assert.Single(dictionary);
    }

    /// <summary>
    /// Auto skips to 7, so the text "7" can match only by numeric value and not by position.
    /// </summary>
    public enum Shade { Light, Dark, Auto = 7 }

    [Theory]
    [InlineData("Dark", Shade.Dark)]
    [InlineData("Auto", Shade.Auto)]
    [InlineData("7", Shade.Auto)]
    public void ToEnum_converts_names_and_falls_back_to_the_platform(string text, Shade expected)
    {
        Assert.Equal(expected, EnumParseFast.ToEnum<Shade>(text));
    }

    [Fact]
    public void ToEnum_rejects_unknown_and_absent_names()
    {
        Assert.Throws<ArgumentException>(() => EnumParseFast.ToEnum<Shade>("Dim"));
        Assert.Throws<ArgumentNullException>(() => EnumParseFast.ToEnum<Shade>(null!));
    }

    [Fact]
    public void IndexOf_finds_the_first_match_or_no_value()
    {
        int calls = 0;
        // The result is nullable: no match gives null rather than -1, and an empty list never
        // calls the predicate.
        Assert.Null(new List<int>().IndexOf(_ => { calls++; return true; }));
        Assert.Equal(0, calls);
        Assert.Equal(1, new List<int> { 1, 4, 4 }.IndexOf(x => x == 4));
        Assert.Null(new List<int> { 1 }.IndexOf(x => x == 4));
    }
}

[Collection(nameof(ProcessWideStateCollection))]
public sealed class ComponentExtensionTests
{
    private sealed class Marker : Engine.Component { }

    [Fact]
    public void Component_adds_only_when_missing_and_the_child_query_reuses_one_list()
    {
        var root = new Engine.SceneObject("extensions-root");
        var child = new Engine.SceneObject("extensions-child", root);
        try
        {
            Marker first = root.Component<Marker>();
            Assert.Same(first, root.Component<Marker>());
            child.Component<Marker>();

            List<Marker> found = first.GetComponentsInChildrenNonAlloc<Marker>();
            Assert.Equal(2, found.Count);
            // An inactive child drops out of the query, taking the count from 2 to 1. The earlier
            // result changes with it because each query refills the same list, so a caller must
            // copy what it wants to keep.
            child.SetActive(false);
            Assert.Same(found, first.GetComponentsInChildrenNonAlloc<Marker>());
            Assert.Single(found);
        }
        finally
        {
            Engine.SceneObject.DestroyImmediate(root);
        }
    }
}
