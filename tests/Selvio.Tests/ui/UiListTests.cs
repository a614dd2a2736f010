/*
 * Publishes model lists on the static ActivityManager channels and checks what one UiList builds
 * from them. The constructor subscribes to NewModelInstance before creating the list, so every
 * item announced lands in _built with its model, scene object and position, which the tests
 * compare with listItems. Dispose unsubscribes and clears the scene, since the channels outlive
 * each test.
 */
using Engine;
using QOV.Activities;

namespace SelvioTests.ui;

/// <summary>The model list view: which lists it accepts, the items it builds and the lazy continuation.</summary>
public sealed class UiListTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly List<(Model Model, SceneObject Item, int Position)> _built = new();
    private readonly ActivityAction<Model, SceneObject, int> _onBuilt;
    private readonly UiList _list;
    private readonly SceneObject _other = new("other list");

    public UiListTests()
    {
        _onBuilt = (m, item, n) => _built.Add((m, item, n));
        ActivityManager.NewModelInstance.AddListener(_onBuilt);
        var template = SceneObject.CreateTemplate("row");
        _list = new SceneObject("contacts").AddComponent<UiList>();
        _list.listItemTemplate = template;
        _list.modelSelectionName = nameof(ContactModel);
        _loop.Step();
    }

    public void Dispose()
    {
        ActivityManager.NewModelInstance.RemoveListener(_onBuilt);
        Scene.Clear();
    }

    private static List<Model> Contacts(int count) => Enumerable.Range(0, count).Select(_ => (Model)new ContactModel()).ToList();

    [Fact]
    public void Only_lists_of_its_class_aimed_at_it_or_at_nobody_are_shown_and_an_empty_list_aimed_at_it_clears_it()
    {
        // Two refusals: a list of another class aimed at nobody, then a list of the right class
        // aimed at another object.
        ActivityManager.NewModelList.Invoke([new ContactGroupModel()], null);
        ActivityManager.NewModelList.Invoke(Contacts(2), _other);
        Assert.Empty(_built);
        var models = Contacts(3);
        ActivityManager.NewModelList.Invoke(models, null);
        Assert.Equal(new[] { 1, 2, 3 }, _built.Select(b => b.Position));
        Assert.Equal(models, _built.Select(b => b.Model));
        Assert.All(_built, b => Assert.Equal(_list.Owner, b.Item.Parent));

        // An empty list holds no model whose class could be matched, so aimed at nobody it leaves
        // the three items standing; only the owner as target makes it clear them.
        ActivityManager.NewModelList.Invoke([], null);
        Assert.Equal(3, _list.listItems.Count);
        ActivityManager.NewModelList.Invoke([], _list.Owner);
        Assert.Empty(_list.listItems);
        Assert.Empty(_list.Owner.Children);
    }

    [Fact]
    public void A_lazy_list_builds_one_more_item_each_time_its_last_item_is_enabled()
    {
        _list.loadAllOnShow = false;
        _list.initialItemsCount = 1;
        ActivityManager.NewModelList.Invoke(Contacts(3), _list.Owner);
        Assert.Single(_list.listItems);
        ActivityManager.ListElementEnabled.Invoke(_list.listItems[0]);
        Assert.Equal(2, _list.listItems.Count);
        ActivityManager.ListElementEnabled.Invoke(_list.listItems[0]); // not the last one
        Assert.Equal(2, _list.listItems.Count);
        ActivityManager.ListElementEnabled.Invoke(_list.listItems[1]);
        // The fourth event finds three items for three models, so the positions still end at 3.
        ActivityManager.ListElementEnabled.Invoke(_list.listItems[2]); // every model has its item
        Assert.Equal(new[] { 1, 2, 3 }, _built.Select(b => b.Position));
    }

    [Fact]
    public void A_list_that_loads_all_builds_nothing_more_on_enabling()
    {
        ActivityManager.NewModelList.Invoke(Contacts(2), null);
        // Enabling the last item is what makes a lazy list grow; here both items were built at
        // once and the count stays 2.
        ActivityManager.ListElementEnabled.Invoke(_list.listItems[1]);
        Assert.Equal(2, _list.listItems.Count);
    }
}
