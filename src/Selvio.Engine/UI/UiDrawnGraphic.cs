namespace Engine.UI;

/// <summary>A graphic as laid out in one build of the draw list; <see cref="Rect"/> in pixels, origin bottom-left.</summary>
public readonly record struct UiDrawnGraphic(Graphic Graphic, Rect Rect);
