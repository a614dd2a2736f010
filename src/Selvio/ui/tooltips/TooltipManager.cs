/*
 * Fits a tooltip to the user's settings and scrolls text that is too wide. ScaleTooltip sets font,
 * alignment, overflow and position, and runs at start, on activation, on a settings change, and
 * from OnUpdate when the text or the background height changes. OnUpdate also starts and stops the
 * marquee from the pointer's position and then advances it with MarqueeStep. Both halves share
 * preferredTooltipWidth, which ResizeFont measures, so the font must be sized before anything is
 * aligned or scrolled.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Sizes a control's text tooltip for the user's tooltip size and the language, places it above, below or at
/// its anchor, and lets a text wider than the tooltip may be run as a marquee while the pointer rests on the
/// control: the text slides left at 80 pixels per second with a copy 40 pixels behind, stops after one
/// pass and starts again 2 seconds later.
/// </summary>
public class TooltipManager : Behaviour
{
    public const float MaximumDownwardTooltipDisplacement = -11;
    public const float scrollSpeed = 80;
    public const float scrollerSpacing = 40;
    public const float scrollAgainDelay = 2.0f;
    public const float maximumTooltipScalingForTruncation = 1.5f;

    public bool hasTooltip = true;
    public float maximumUpwardTooltipDisplacement = 50;
    public TooltipScaleDirection tooltipScaleDirection = TooltipScaleDirection.Up;
    public Label? tooltipText;
    public Label? tooltipTextScroller;
    public LayoutElement? preferredWidthLayoutElement;
    public RectTransform? hoverEventBounds;
    public RectTransform? renderedImage;
    public bool alwaysUseEllipsisWhenOverflow;
    public float maximumFontSize;
    public float originalPreferredWidth;
    public float idealMaximumTooltipSize = 80;
    public RectTransform? tooltipRect;
    public float previousRectY;
    public float originalFontSize;
    public bool isScrolling;
    public float timeElapsedFromScrollingStart;
    public float maskPadding;
    /// <summary>
    /// When the last full pass ended; 0 means no pause is pending, and only then can hovering start
    /// the marquee.
    /// </summary>
    public float lastScrollTime;
    public string? lastString;
    public bool loopedAtLeastOnce;
    public TextAnchor originalAlignment;
    public Camera? mainCamera;
    public float preferredTooltipWidth;

    private static QOV.UserSettings? UserSettings => Settings.instance?.userSettings;

    private static float TooltipSize => UserSettings?.tooltipSize ?? 1f;

    private static bool RightToLeft => Localizer.instance?.isSelectedLanguageRightToLeft == true;

    protected override void OnStart()
    {
        mainCamera = Camera.Main;
        // The unscaled values are kept before the first ScaleTooltip, since later sizes are
        // computed from them.
        if (tooltipText != null) (originalFontSize, originalAlignment) = (tooltipText.FontSize, tooltipText.Alignment);
        if (preferredWidthLayoutElement != null) originalPreferredWidth = idealMaximumTooltipSize = preferredWidthLayoutElement.PreferredWidth;
        // Turns the on/off setting into a tooltip size of 1.5, before the first ScaleTooltip reads
        // that size.
        if (UserSettings is { scaleToolTips: true } settings)
        {
            settings.scaleToolTips = false;
            settings.tooltipSize = 1.5f;
        }
        CustomField.onSettingsChanged += ScaleTooltip;
        tooltipRect = GetComponent<RectTransform>();
        ScaleTooltip();
    }

    protected override void OnActivate()
    {
        // An activation before OnStart is ignored, because the original font size and width are
        // not recorded yet.
        if (Started) ScaleTooltip();
    }

    private bool Started => tooltipRect != null;

    protected override void OnDestroyed() => CustomField.onSettingsChanged -= ScaleTooltip;

    public virtual void ScaleTooltip()
    {
        if (!hasTooltip || tooltipRect == null || tooltipText == null) return;
        if (preferredWidthLayoutElement != null) preferredWidthLayoutElement.PreferredWidth = RightToLeft ? 1000 : originalPreferredWidth;
        ResizeFont();
        // Relies on the width ResizeFont has just measured: text too wide is anchored left so that
        // its beginning shows.
        tooltipText.Alignment = preferredTooltipWidth > idealMaximumTooltipSize ? TextAnchor.MiddleLeft : originalAlignment;
        tooltipText.Overflow = UsesEllipsis() ? TextOverflow.Ellipsis : TextOverflow.Masking;
        var background = renderedImage?.LastSize ?? Vector2.Zero;
        var scale = renderedImage?.Transform.LocalScale ?? Vector3.One;
        // The shift is twice the excess width, up to a limit less half the background's height.
        // Upwards with an ideal size of 80, a limit of 50 and a background 20 high: a width of 90
        // gives 20, while 110 would give 60 and is held at 40.
        var over = MathF.Max(background.X * scale.X - idealMaximumTooltipSize, 0);
        var half = background.Y * scale.Y / 2;
        tooltipRect.AnchoredPosition = tooltipScaleDirection switch
        {
            TooltipScaleDirection.Up => new Vector2(0, MathF.Min(2 * over, maximumUpwardTooltipDisplacement - half)),
            TooltipScaleDirection.Down => new Vector2(0, MathF.Max(-2 * over, MaximumDownwardTooltipDisplacement - half)),
            _ => Vector2.Zero,
        };
        ResetMarquee();
    }

    private bool UsesEllipsis() => TooltipSize < maximumTooltipScalingForTruncation || alwaysUseEllipsisWhenOverflow;

    /// <summary>Font size for the tooltip size and the script; the copy follows the text.</summary>
    private void ResizeFont()
    {
        // Scaled from the original size, so repeated calls do not compound: 14 at tooltip size 1.5
        // is 21, and 25.2 for a high-density script. The cap comes last, and a maximum of 0 means
        // no cap.
        var size = originalFontSize * TooltipSize;
        if (Localizer.instance?.isSelectedLanguageHighDensityScript == true) size *= 1.2f;
        if (maximumFontSize != 0 && size > maximumFontSize) size = maximumFontSize;
        tooltipText!.FontSize = size;
        if (tooltipTextScroller != null) (tooltipTextScroller.FontSize, tooltipTextScroller.Color) = (size, tooltipText.Color);
        preferredTooltipWidth = tooltipText.PreferredWidth(UiLayout.Measurer);
    }

    private void ResetMarquee()
    {
        timeElapsedFromScrollingStart = 0;
        if (tooltipTextScroller?.GetComponent<RectTransform>() is { } copy && tooltipText?.GetComponent<RectTransform>() is { } text)
        {
            copy.SizeDelta = text.SizeDelta;
            // The copy waits one gap beyond the text's end: a text 200 wide puts it at 240.
            copy.AnchoredPosition = new Vector2(preferredTooltipWidth + scrollerSpacing, 0);
        }
        if (tooltipText != null) tooltipText.Margin = Vector4.Zero;
    }

    protected override void OnUpdate()
    {
        if (tooltipText == null) return;
        var pointer = UiEventTapDetectionClass.MousePosition;
        var inside = hoverEventBounds != null && hoverEventBounds.GetScreenRect().Contains(new Vector2(pointer.X, pointer.Y));
        if (inside)
        {
            if (!isScrolling && lastScrollTime == 0 && !RightToLeft) StartMarquee();
        }
        else
        {
            // The first pass runs to its end even if the pointer leaves; a later one stops on
            // leaving, unless the mouse button is held.
            if (isScrolling && !Input.GetMouseButton(0) && !RightToLeft && loopedAtLeastOnce)
            {
                StopMarquee();
                loopedAtLeastOnce = false;
            }
        }
        if (tooltipTextScroller != null && tooltipTextScroller.Text != tooltipText.Text) tooltipTextScroller.Text = tooltipText.Text;
        var backgroundY = renderedImage?.LastSize.Y ?? 0;
        // ScaleTooltip also resets the marquee, so a change during a pass starts the slide from
        // the beginning.
        if (backgroundY != previousRectY || tooltipText.Text != lastString) ScaleTooltip();
        MarqueeStep();
        previousRectY = backgroundY;
        lastString = tooltipText.Text;
    }

    private void StartMarquee()
    {
        if (tooltipText!.Overflow == TextOverflow.Ellipsis)
        {
            tooltipText.Overflow = TextOverflow.Masking;
            tooltipText.Alignment = TextAnchor.MiddleLeft;
        }
        lastScrollTime = 0;
        // A text that fits never sets isScrolling, so this method is tried again each frame while
        // the pointer rests on the control.
        if (tooltipText.PreferredWidth(UiLayout.Measurer) <= idealMaximumTooltipSize) return;
        ResizeFont();
        isScrolling = true;
    }

    private void StopMarquee()
    {
        isScrolling = false;
        if (UsesEllipsis())
        {
            tooltipText!.Overflow = TextOverflow.Ellipsis;
            tooltipText.Alignment = originalAlignment;
        }
        else tooltipText!.Overflow = TextOverflow.Masking;
        ResetMarquee();
    }

    private void MarqueeStep()
    {
        if (isScrolling)
        {
            DynamicFps.SpeedBurst();
            timeElapsedFromScrollingStart += Time.DeltaTime;
            var t = timeElapsedFromScrollingStart;
            var x = preferredTooltipWidth + scrollerSpacing - scrollSpeed * t;
            if (tooltipTextScroller?.GetComponent<RectTransform>() is { } copy) copy.AnchoredPosition = new Vector2(x, 0);
            // The left and right margins cancel out, so the text moves without its box changing
            // width.
            tooltipText!.Margin = new Vector4(-scrollSpeed * t, 0, scrollSpeed * t, 0);
            // The copy has nearly reached the text's starting place. With a width of 200 and no
            // mask padding, it covers 240 in 3 seconds.
            if (x < maskPadding)
            {
                loopedAtLeastOnce = true;
                StopMarquee();
                lastScrollTime = (float)Time.Now;
            }
        }
        // This restart does not ask where the pointer is; if it has left, the next OnUpdate can
        // stop the pass, because loopedAtLeastOnce is still set.
        if (lastScrollTime != 0 && Time.Now - lastScrollTime > scrollAgainDelay)
        {
            lastScrollTime = 0;
            StartMarquee();
        }
    }
}
