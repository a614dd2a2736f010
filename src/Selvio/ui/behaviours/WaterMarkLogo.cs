using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A logo over everything, in a corner or the centre, sized as a share of the screen width; it fades in
/// over <see cref="fadeInTime"/> each time it is shown.
/// </summary>
public class WaterMarkLogo : Behaviour, IOverlayGui
{
    public bool autoShow = true;
    public Texture2D? logo;
    public Color tintColor = Color.White;
    public LogoPosition position;
    public float normalizedLogoScale = 0.05f;
    public Vector2 offset;
    public float fadeInTime = 0.5f;
    public bool show;
    public float timer;
    public Rect logoRect;

    protected override void OnStart()
    {
        show = autoShow;
        UiChanges.Mark();
    }

    // The logo is drawn by the overlay each frame the list is built: every change of it, and each step of its
    // fade, marks a change, or a kept draw list would hold its last look.
    public void ShowWaterMark()
    {
        show = true;
        timer = (float)Time.Now;
        UiChanges.Mark();
    }

    public void HideWaterMark()
    {
        show = false;
        UiChanges.Mark();
    }

    public void ChangePosition(int newPosition)
    {
        position = (LogoPosition)newPosition;
        UiChanges.Mark();
    }

    public void ChangeLogo(Texture2D newLogo)
    {
        logo = newLogo;
        UiChanges.Mark();
    }

    /// <summary>The drawing alpha now: the tint's, faded in from <see cref="timer"/>.</summary>
    public float CurrentAlpha() =>
        tintColor.A * (fadeInTime <= 0 ? 1f : Math.Clamp(((float)Time.Now - timer) / fadeInTime, 0f, 1f));

    public void OnOverlayGui(OverlayGui gui)
    {
        gui.Depth = -1;
        if (!show) return;
        var alpha = CurrentAlpha();
        // Still fading in: the next frame draws it brighter.
        if (alpha < tintColor.A) UiChanges.Mark();
        gui.Color = tintColor.WithAlpha(alpha);
        if (logo == null) return;
        logoRect = LogoRect(Screen.Width, Screen.Height, logo.Width, logo.Height, position, normalizedLogoScale, offset, logoRect);
        gui.DrawTexture(logoRect, logo);
    }

    /// <summary>The logo's rectangle (overlay pixels, y down); an unknown position keeps <paramref name="previous"/>.</summary>
    public static Rect LogoRect(float screenWidth, float screenHeight, float logoWidth, float logoHeight, LogoPosition position,
        float scale, Vector2 offset, Rect previous)
    {
        var w = scale * screenWidth;
        var h = w * logoHeight / logoWidth;
        var dx = offset.X * screenWidth;
        var dy = offset.Y * screenWidth;
        return position switch
        {
            LogoPosition.LEFT_TOP => new Rect(dx, dy, w, h),
            LogoPosition.RIGHT_TOP => new Rect(screenWidth - w - dx, dy, w, h),
            LogoPosition.RIGHT_BOTTOM => new Rect(screenWidth - w - dx, screenHeight - h - dy, w, h),
            LogoPosition.LEFT_BOTTOM => new Rect(dx, screenHeight - h - dy, w, h),
            LogoPosition.CENTER => new Rect((screenWidth - w) / 2, (screenHeight - h) / 2, w, h),
            _ => previous,
        };
    }
}
