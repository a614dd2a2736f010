using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// The generic list view: takes model lists of its class aimed at it (or at nobody), builds one item per
/// model from its template and hands each item its model; the items' own components load it. Long lists
/// can be built lazily: a first batch, then one more each time the last built item becomes enabled.
/// A list that scrolls in a view (<see cref="inView"/>) keeps every model but builds only the items in
/// sight and a few beyond, each with its position in the whole list; the column's padding stands for the
/// rows above and below, so the scroll bar and the wheel measure the whole list. A directory of tens of
/// thousands of contacts then costs a frame what a screenful does, whether it is filled or scrolled.
/// </summary>
public class UiList : Behaviour
{
    /// <summary>The scroll view the list's column moves in; set in the scene for the long lists. Rows must be of one height.</summary>
    public ScrollRect? inView;

    /// <summary>Items built beyond each edge of the view, so a step of the wheel finds its rows made.</summary>
    public int rowsBeyondView = 4;

    /// <summary>The 0-based position in <see cref="storedModelList"/> of the first built item (the list in view only).</summary>
    public int firstIndexPopulated;

    private VerticalLayoutGroup? _column;
    private RectOffset _padding;
    private float _pitch;

    public SceneObject? listItemTemplate;
    public string modelSelectionName = "";
    public List<SceneObject> listItems = new();
    public int initialItemsCount = 1;
    public bool loadAllOnShow = true;
    public List<Model> storedModelList = new();
    public int lastIndexPopulated;
    public bool isListBeingPopulated;
    public RectTransform? listRectangle;
    private bool _subscribed;

    protected override void OnActivate()
    {
        if (_subscribed) return;
        _subscribed = true;
        listRectangle = GetComponent<RectTransform>();
        _column = GetComponent<VerticalLayoutGroup>();
        if (_column != null) _padding = _column.Padding;
        ActivityManager.NewModelList.AddListener(ReceiveModelList);
        ActivityManager.ListElementEnabled.AddListener(RefreshListPopulation);
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        ActivityManager.NewModelList.RemoveListener(ReceiveModelList);
        ActivityManager.ListElementEnabled.RemoveListener(RefreshListPopulation);
    }

    public void ReceiveModelList(List<Model> receivedModelList, SceneObject? target)
    {
        if (receivedModelList == null) return;
        if (receivedModelList.Count == 0)
        {
            if (target != Owner) return;
            DestroyItems();
            storedModelList = receivedModelList;
            return;
        }
        if (receivedModelList[0]?.GetType().Name != modelSelectionName || (target != null && target != Owner)) return;
        DestroyItems();
        storedModelList = receivedModelList;
        isListBeingPopulated = true;
        try
        {
            // Components still inactive anywhere subscribe once for the whole list; each new item's own ones as it is made.
            ActivityManager.InitializeAll();
            if (Windowed) FillView();
            else
                foreach (var model in receivedModelList)
                {
                    BuildItem(model, lastIndexPopulated + 1);
                    if (!loadAllOnShow && lastIndexPopulated == initialItemsCount) break;
                }
            if (listRectangle != null) LayoutRebuilder.ForceRebuildLayoutImmediate(listRectangle);
        }
        finally
        {
            isListBeingPopulated = false;
        }
    }

    private bool Windowed => inView != null && _column != null;

    /// <summary>Each frame, after the view scrolled: the items in sight are built and those far out of it go.</summary>
    protected override void OnLateUpdate()
    {
        if (Windowed && !isListBeingPopulated) FillView();
    }

    /// <summary>
    /// Makes the built items exactly those of the models from just above the view to just below it: items
    /// that left that span are destroyed, the missing ones made in model order, and the column's padding
    /// set to the rows that are not built. Nothing happens while the span is the same.
    /// </summary>
    private void FillView()
    {
        var count = storedModelList.Count;
        if (_pitch <= 0) _pitch = Pitch();
        var view = inView!.GetComponent<RectTransform>()?.LastSize.Y ?? 0f;
        // Before the first layout the view has no size: a screenful is built, as many rows as the screen is high.
        if (view <= 0) view = Screen.Height;
        // A list that shrank under a view scrolled far down is shown from its end, as the scroll view would pull it back.
        var whole = _padding.Vertical + count * _pitch - (count > 0 ? _column!.Spacing : 0f);
        if (inView.Content is { } content && content.AnchoredPosition.Y > MathF.Max(0f, whole - view))
            content.AnchoredPosition = content.AnchoredPosition with { Y = MathF.Max(0f, whole - view) };
        var scrolled = MathF.Max(0f, (inView.Content?.AnchoredPosition.Y ?? 0f) - _padding.Top);
        var first = Math.Clamp((int)(scrolled / _pitch) - rowsBeyondView, 0, count);
        var end = Math.Clamp((int)MathF.Ceiling((scrolled + view) / _pitch) + rowsBeyondView, first, count);
        var builtEnd = firstIndexPopulated + listItems.Count;
        if (first == firstIndexPopulated && end == builtEnd && listItems.Count == end - first) return;

        // Those that left the span, then the new ones above (nearest first) and below, each in its place among its siblings.
        var keepFrom = Math.Max(first, firstIndexPopulated);
        var keepTo = Math.Min(end, builtEnd);
        if (keepFrom >= keepTo) keepFrom = keepTo = first;
        for (var i = listItems.Count - 1; i >= 0; i--)
        {
            var index = firstIndexPopulated + i;
            if (index >= keepFrom && index < keepTo) continue;
            if (!listItems[i].IsDestroyed) SceneObject.DestroyImmediate(listItems[i]);
            listItems.RemoveAt(i);
        }
        firstIndexPopulated = keepFrom;
        for (var index = keepFrom - 1; index >= first; index--)
        {
            BuildItem(storedModelList[index], index + 1, at: 0);
            firstIndexPopulated = index;
        }
        for (var index = firstIndexPopulated + listItems.Count; index < end; index++) BuildItem(storedModelList[index], index + 1);
        firstIndexPopulated = first;
        lastIndexPopulated = first + listItems.Count;
        var spacing = _column!.Spacing;
        var padding = _padding;
        padding.Top += first * _pitch;
        padding.Bottom += (count - end) * _pitch;
        // The column's spacing falls between built rows only: the last row left out above or below takes its own.
        if (listItems.Count == 0 && count > 0) padding.Bottom -= spacing;
        _column.Padding = padding;
    }

    /// <summary>A row's height and the column's spacing: how far one row moves the next.</summary>
    private float Pitch()
    {
        var height = listItemTemplate == null ? 0f : LayoutSizes.Preferred(listItemTemplate, 1);
        return MathF.Max(1f, height + (_column?.Spacing ?? 0f));
    }

    public void RefreshListPopulation(SceneObject enabledItem)
    {
        if (loadAllOnShow || isListBeingPopulated || enabledItem == null) return;
        var index = listItems.IndexOf(enabledItem);
        if (index < 0 || listItems.Count >= storedModelList.Count) return;
        if (index + 1 == lastIndexPopulated)
        {
            BuildItem(storedModelList[lastIndexPopulated], lastIndexPopulated + 1);
            if (listRectangle != null) LayoutRebuilder.ForceRebuildLayoutImmediate(listRectangle);
        }
    }

    /// <summary>
    /// Makes the item of the model at 1-based <paramref name="position"/>, at the end of the built ones or at
    /// <paramref name="at"/> among them, lets its own components subscribe, and hands it its model.
    /// </summary>
    private SceneObject? BuildItem(Model model, int position, int? at = null)
    {
        if (listItemTemplate == null) return null;
        var item = SceneObject.Instantiate(listItemTemplate, Owner);
        if (at is { } index)
        {
            // Among the list's own children the items stand in model order.
            var sibling = listItems.Count > 0 ? listItems[0].GetSiblingIndex() : item.GetSiblingIndex();
            item.SetSiblingIndex(sibling + index);
            listItems.Insert(index, item);
        }
        else listItems.Add(item);
        if (!Windowed) lastIndexPopulated = listItems.Count;
        foreach (var initialize in item.GetComponentsInChildren<ActivityManager.IInitialize>(includeInactive: true).ToArray()) initialize.Initialize();
        ActivityManager.NewModelInstance.Invoke(model, item, position);
        return item;
    }

    private void DestroyItems()
    {
        foreach (var item in listItems)
            if (!item.IsDestroyed) SceneObject.DestroyImmediate(item);
        listItems.Clear();
        lastIndexPopulated = 0;
        firstIndexPopulated = 0;
        if (_column != null) _column.Padding = _padding;
    }
}
