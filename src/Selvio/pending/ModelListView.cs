using Engine;
using QOV.Activities;

// Least form until the interface shell lands: the list view that builds one row per model from its row
// template under its own object and announces each row.
public sealed class ModelListView : Behaviour
{
    public SceneObject? rowTemplate;
    public float rowHeight = 34;
    private readonly List<SceneObject> _rows = new();

    protected override void OnCreate() => ActivityManager.NewModelList.AddListener(OnNewModelList);

    protected override void OnDestroyed() => ActivityManager.NewModelList.RemoveListener(OnNewModelList);

    public IReadOnlyList<SceneObject> Rows => _rows;

    private void OnNewModelList(List<Model> models, SceneObject? target)
    {
        if (target != Owner || rowTemplate == null) return;
        foreach (var row in _rows) SceneObject.DestroyImmediate(row);
        _rows.Clear();
        for (int i = 0; i < models.Count; i++)
        {
            var row = SceneObject.Instantiate(rowTemplate, Owner);
            row.Name = "Row-" + i;
            if (row.GetComponent<Engine.UI.RectTransform>() is { } rect) rect.AnchoredPosition = new System.Numerics.Vector2(0, -i * rowHeight);
            row.SetActive(true);
            _rows.Add(row);
            ActivityManager.NewModelInstance.Invoke(models[i], row, i);
        }
        // As tall as its rows, so a scroll view around it knows how far they reach.
        if (Owner.GetComponent<Engine.UI.RectTransform>() is { } own) own.SizeDelta = own.SizeDelta with { Y = models.Count * rowHeight };
    }
}
