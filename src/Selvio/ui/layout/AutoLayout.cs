/*
 * Keeps a rectangle's anchors on the safe area by listening to the model that ScreenSizeListener
 * announces. Initialize finds the target and its canvas and subscribes, so only announcements made
 * after it has run arrive here. Each one is stored, then TestSafeArea recomputes the anchors from
 * Screen rather than from the model's own safe area.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>Fits a UI rectangle to the screen's safe area whenever the screen size is announced.</summary>
public class AutoLayout : Behaviour, IModelReceiver<ScreenSizeModel, ScreenSizeModelState, ScreenSizeModelTransition>, ActivityManager.IInitialize
{
    public bool resizeToSafeArea = true;
    public bool initialized;
    public ScreenSizeModel storedModel = new();
    public RectTransform? target;
    public Canvas? targetCanvas;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        // OnCreate and callers of IInitialize both reach this point; without the flag a second
        // call would add the listener again.
        if (initialized) return;
        initialized = true;
        target ??= GetComponent<RectTransform>();
        // The search starts at the parent and stops at the nearest canvas; a canvas assigned
        // beforehand is kept.
        if (targetCanvas == null)
            for (var node = Owner.Parent; node != null && targetCanvas == null; node = node.Parent)
                targetCanvas = node.GetComponent<Canvas>();
        ActivityManager.ScreenSizeModelChange.AddListener(OnReceiveModelChange);
    }

    protected override void OnDestroyed()
    {
        if (initialized) ActivityManager.ScreenSizeModelChange.RemoveListener(OnReceiveModelChange);
    }

    public void OnReceiveModelChange(ScreenSizeModel receivedModel)
    {
        storedModel = receivedModel;
        if (resizeToSafeArea) TestSafeArea();
    }

    /// <summary>Anchors the target to the platform's safe area, as fractions of the canvas's pixel rectangle.</summary>
    public void TestSafeArea()
    {
        if (target == null || targetCanvas == null) return;
        var safe = Screen.SafeArea;
        var canvas = targetCanvas.Owner.GetComponent<RectTransform>()?.GetScreenRect() ?? Screen.Bounds;
        // An empty canvas would mean dividing by zero, so the anchors stay as they were.
        if (canvas.Width <= 0 || canvas.Height <= 0) return;
        // With a canvas 2000 wide and a safe area at X 100, 1800 wide, the anchors run from 0.05
        // to 0.95.
        target.AnchorMin = new Vector2(safe.X / canvas.Width, safe.Y / canvas.Height);
        target.AnchorMax = new Vector2((safe.X + safe.Width) / canvas.Width, (safe.Y + safe.Height) / canvas.Height);
    }

    public ScreenSizeModelState ParseCurrentModelStatus(ScreenSizeModel receivedModel) => throw new NotSupportedException();

    public ScreenSizeModelState ParseReceivedModelStatus(ScreenSizeModel receivedModel) => throw new NotSupportedException();

    public ScreenSizeModelTransition ParseModelTransition(ScreenSizeModelState currentModelStatus, ScreenSizeModelState receivedModelStatus) =>
        throw new NotSupportedException();

    public object? ImplementTransition(ScreenSizeModelTransition transitionToImplement, ScreenSizeModel receivedModel) =>
        throw new NotSupportedException();
}
