/*
 * ReceiveModelList filters an announced list by target and class, destroys the old items and
 * builds new ones through BuildItem. With loadAllOnShow off it stops after the first batch, and
 * RefreshListPopulation adds one item when the last built one reports that it is enabled. Both
 * paths rely on listItems, storedModelList and lastIndexPopulated staying in step.
 */
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// The generic list view: takes model lists of its class aimed at it (or at nobody), builds one item per
/// model from its template and hands each item its model; the items' own components load it. Long lists
/// can be built lazily: a first batch, then one more each time the last built item becomes enabled.
/// </summary>
public class UiList : Behaviour
{
    public SceneObject? listItemTemplate;
    /// <summary>
    /// Compared with the first model's exact runtime type name, without namespace; a base class
    /// name does not match.
    /// </summary>
    public string modelSelectionName = "";
    public List<SceneObject> listItems = new();
    public int initialItemsCount = 1;
    public bool loadAllOnShow = true;
    public List<Model> storedModelList = new();
    /// <summary>
    /// Number of items built, and therefore also the index in storedModelList of the next model to
    /// build.
    /// </summary>
    public int lastIndexPopulated;
    public bool isListBeingPopulated;
    public RectTransform? listRectangle;
    private bool _subscribed;

    protected override void OnActivate()
    {
        if (_subscribed) return;
        _subscribed = true;
        listRectangle = GetComponent<RectTransform>();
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
            // An empty list has no first model to tell its class, so it clears this list only when
            // aimed at it by name; a null target is ignored here.
            if (target != Owner) return;
            DestroyItems();
            storedModelList = receivedModelList;
            return;
        }
        if (receivedModelList[0]?.GetType().Name != modelSelectionName || (target != null && target != Owner)) return;
        DestroyItems();
        storedModelList = receivedModelList;
        // Items may report themselves enabled while they are being built. The flag keeps such
        // reports from adding items in the middle of the loop, and the finally block lowers it
        // even if a build throws.
        isListBeingPopulated = true;
        try
        {
            foreach (var model in receivedModelList)
            {
                BuildItem(model, initializeAll: true);
                // Checked after a build, so initialItemsCount must be 1 or more for the loop to
                // stop early.
                if (!loadAllOnShow && lastIndexPopulated == initialItemsCount) break;
            }
        }
        finally
        {
            isListBeingPopulated = false;
        }
    }

    public void RefreshListPopulation(SceneObject enabledItem)
    {
        if (loadAllOnShow || isListBeingPopulated || enabledItem == null) return;
        var index = listItems.IndexOf(enabledItem);
        if (index < 0 || listItems.Count >= storedModelList.Count) return;
        // With 10 models and a first batch of 3, lastIndexPopulated is 3. Enabling the item at
        // index 2 matches and builds model 3, the fourth; enabling an earlier item does nothing.
        if (index + 1 == lastIndexPopulated) BuildItem(storedModelList[lastIndexPopulated], initializeAll: false);
    }

    private void BuildItem(Model model, bool initializeAll)
    {
        if (listItemTemplate == null) return;
        var item = SceneObject.Instantiate(listItemTemplate, Owner);
        listItems.Add(item);
        if (listRectangle != null) LayoutRebuilder.ForceRebuildLayoutImmediate(listRectangle);
        lastIndexPopulated = listItems.Count;
        if (initializeAll) ActivityManager.InitializeAll();
        // Sent last, when the item is already in listItems; the position passed along counts from
        // 1.
        ActivityManager.NewModelInstance.Invoke(model, item, lastIndexPopulated);
    }

    private void DestroyItems()
    {
        // Items may have been destroyed elsewhere, so those are skipped. Immediate destruction
        // clears the old items before new ones are built.
        foreach (var item in listItems)
            if (!item.IsDestroyed) SceneObject.DestroyImmediate(item);
        listItems.Clear();
        lastIndexPopulated = 0;
    }
}
