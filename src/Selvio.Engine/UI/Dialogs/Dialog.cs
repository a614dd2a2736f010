namespace Engine.UI;

/// <summary>
/// A modal dialog: a title, free content and any number of buttons over a dimming backdrop. While it is
/// shown (its object active and drawn: no canvas group above it faded out) it is the event system's modal
/// layer: pointers reach only what lies under its object, Tab moves among its own controls, Enter presses
/// <see cref="DefaultButton"/> and Escape <see cref="CancelButton"/>, and nothing behind it is selected.
/// A click on one of its buttons closes it when <see cref="CloseOnButton"/> is on and reports which
/// button through <see cref="Closed"/>. <see cref="Create"/> builds the usual look; a screen with a look
/// of its own puts the component on its own backdrop and names its buttons.
/// </summary>
public class Dialog : Behaviour
{
    private readonly List<Button> _buttons = new();

    /// <summary>The title's label, or null.</summary>
    public Label? Title { get; set; }

    /// <summary>Where the caller puts the dialog's own content (text, fields, anything); may be null.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>The dialog's buttons in the order they were added.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>Pressed by Enter; null: Enter does nothing.</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>Pressed by Escape; null: the dialog asks for a choice and Escape does nothing.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Whether a click on one of <see cref="Buttons"/> closes the dialog (off: its owner decides).</summary>
    public bool CloseOnButton { get; set; } = true;

    /// <summary>Reports the index in <see cref="Buttons"/> of the button that closed the dialog, -1 for <see cref="Close"/>.</summary>
    public UiEvent<int> OnClosed { get; set; } = new();

    public event Action<int> Closed
    {
        add => OnClosed.AddListener(value);
        remove => OnClosed.RemoveListener(value);
    }

    /// <summary>Active and drawn: the modal layer, if no other shown dialog is drawn above it.</summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            for (var node = Owner; node != null; node = node.Parent)
            {
                var components = node.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is CanvasGroup { Enabled: true, Alpha: <= 0f }) return false;
                    if (components[i] is Canvas { Enabled: false }) return false;
                }
            }
            return true;
        }
    }

    /// <summary>Whether <paramref name="obj"/> is the dialog's object or lies under it.</summary>
    public bool Contains(SceneObject? obj)
    {
        for (var node = obj; node != null; node = node.Parent)
            if (node == Owner) return true;
        return false;
    }

    /// <summary>Adds a button; a click on it closes the dialog when <see cref="CloseOnButton"/> is on.</summary>
    public void AddButton(Button button)
    {
        _buttons.Add(button);
        button.Clicked += () =>
        {
            if (CloseOnButton && IsShown) Close(_buttons.IndexOf(button));
        };
    }

    public void Show() => Owner.SetActive(true);

    /// <summary>Hides the dialog and reports <paramref name="button"/> (-1: closed by its owner).</summary>
    public void Close(int button = -1)
    {
        if (!Owner.ActiveSelf) return;
        Owner.SetActive(false);
        OnClosed.Invoke(button);
    }

    /// <summary>The shown dialog drawn last, or null: the highest sort order of its canvas, then the later in the tree.</summary>
    public static Dialog? FrontMost()
    {
        Dialog? front = null;
        var dialogs = Scene.ComponentsOf<Dialog>();
        for (var i = 0; i < dialogs.Count; i++)
        {
            if (dialogs[i] is not { IsShown: true } dialog) continue;
            if (front == null) front = dialog;
            else
            {
                var order = SortOrderOf(dialog.Owner).CompareTo(SortOrderOf(front.Owner));
                if (order > 0 || order == 0 && TreeOrder.Compare(dialog.Owner, front.Owner) > 0) front = dialog;
            }
        }
        return front;
    }

    /// <summary>The sort order an object is drawn at: its nearest canvas that overrides the sorting, else its root canvas.</summary>
    private static int SortOrderOf(SceneObject obj)
    {
        var order = 0;
        for (var node = obj; node != null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() is not { } canvas) continue;
            if (canvas.OverrideSorting) return canvas.SortOrder;
            order = canvas.SortOrder;
        }
        return order;
    }

    /// <summary>
    /// With no event system at work (one switched off, or none), the front-most dialog still answers
    /// Enter and Escape itself: a prompt never waits for a pointer that cannot come.
    /// </summary>
    protected internal override void OnUpdate()
    {
        if (EventSystem.Current is { IsDestroyed: false, IsActiveAndEnabled: true } || FrontMost() != this) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Submit();
        else if (Input.GetKeyDown(KeyCode.Escape)) Cancel();
    }

    /// <summary>Enter: presses the default button (which does nothing while it is not interactable).</summary>
    public void Submit() => DefaultButton?.OnSubmit();

    /// <summary>Escape: presses the cancel button.</summary>
    public void Cancel() => CancelButton?.OnSubmit();

    /// <summary>
    /// Builds a dialog under <paramref name="parent"/> (inside a canvas): a backdrop over the whole canvas,
    /// drawn at <see cref="DialogLook.SortOrder"/> above the other canvases, a card in the middle with the
    /// title at the top, the content area and a row of buttons at the bottom right, in the order given.
    /// The last button is the default (Enter) and the first the cancel button (Escape). Built hidden:
    /// <see cref="Show"/> opens it.
    /// </summary>
    public static Dialog Create(SceneObject parent, string title, DialogLook look, params string[] buttons)
    {
        var backdrop = new SceneObject("Dialog " + title, parent);
        backdrop.SetActive(false);
        backdrop.AddComponent<RectTransform>().Stretch();
        var canvas = backdrop.AddComponent<Canvas>();
        (canvas.OverrideSorting, canvas.SortOrder) = (true, look.SortOrder);
        backdrop.AddComponent<Image>().Color = look.Backdrop;
        var dialog = backdrop.AddComponent<Dialog>();

        var card = new SceneObject("Card", backdrop);
        var cardRect = card.AddComponent<RectTransform>();
        cardRect.SizeDelta = look.Size;
        Fill(card.AddComponent<Image>(), look.CardColor, look.CardSprite);

        var pad = look.Padding;
        var titleObject = new SceneObject("Title", card);
        Place(titleObject.AddComponent<RectTransform>(), 1, new System.Numerics.Vector2(pad, -pad - look.TitleHeight), new System.Numerics.Vector2(-pad, -pad));
        dialog.Title = Text(titleObject, title, look.TitleSize, TextAnchor.MiddleLeft, look.TitleColor);

        dialog.Content = new SceneObject("Content", card);
        var content = dialog.Content.AddComponent<RectTransform>();
        content.Stretch();
        content.OffsetMin = new System.Numerics.Vector2(pad, pad + look.ButtonSize.Y + pad);
        content.OffsetMax = new System.Numerics.Vector2(-pad, -pad - look.TitleHeight - pad / 2);

        var row = new SceneObject("Buttons", card);
        Place(row.AddComponent<RectTransform>(), 0, new System.Numerics.Vector2(pad, pad), new System.Numerics.Vector2(-pad, pad + look.ButtonSize.Y));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        (layout.Spacing, layout.ChildAlignment) = (look.Spacing, TextAnchor.MiddleRight);
        for (var i = 0; i < buttons.Length; i++)
        {
            var obj = new SceneObject("Button " + buttons[i], row);
            obj.AddComponent<RectTransform>().SizeDelta = look.ButtonSize;
            Fill(obj.AddComponent<Image>(), i == buttons.Length - 1 ? look.DefaultButtonColor : look.ButtonColor, look.ButtonSprite);
            var textObject = new SceneObject("Text", obj);
            textObject.AddComponent<RectTransform>().Stretch();
            Text(textObject, buttons[i], look.ButtonTextSize, TextAnchor.MiddleCenter, look.ButtonTextColor);
            dialog.AddButton(obj.AddComponent<Button>());
        }
        if (buttons.Length > 0) (dialog.DefaultButton, dialog.CancelButton) = (dialog._buttons[^1], dialog._buttons[0]);
        return dialog;
    }

    /// <summary>A strip along the top (<paramref name="anchorY"/> 1) or the bottom (0) of its parent, by offsets.</summary>
    private static void Place(RectTransform rect, float anchorY, System.Numerics.Vector2 offsetMin, System.Numerics.Vector2 offsetMax)
    {
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new(0, anchorY), new(1, anchorY), new(0.5f, anchorY));
        (rect.OffsetMin, rect.OffsetMax) = (offsetMin, offsetMax);
    }

    private static void Fill(Image image, Color color, Rendering.Sprite? sprite)
    {
        (image.Color, image.Sprite) = (color, sprite);
        if (sprite != null) image.Type = ImageType.Sliced;
    }

    private static Label Text(SceneObject obj, string text, float size, TextAnchor alignment, Color color)
    {
        var label = obj.AddComponent<Label>();
        (label.Text, label.FontSize, label.Alignment, label.Color, label.Wrap, label.RaycastTarget) = (text, size, alignment, color, false, false);
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }
}
