/// <summary>
/// The desktop window helper that the screens may call to arrange the window. This build leaves the
/// window to the window manager: every operation does nothing, and the title is not read back.
/// </summary>
public static class WindowTools
{
    public static void TopMost() { }

    public static void TopMost(int x, int y, int width, int height) { }

    public static void Top() { }

    public static void Top(int x, int y, int width, int height) { }

    public static void NotTopMost() { }

    public static void NotTopMost(int x, int y, int width, int height) { }

    public static void Bottom() { }

    public static void Bottom(int x, int y, int width, int height) { }

    public static string? GetWindowTitle() => null;

    public static void SetWindowTitle(string title) { }

    public static void Hide() { }

    public static void Show() { }

    public static void SetOpacity(float opacity) { }

    public static void SetSize(int width, int height) { }

    public static void SetPosition(int x, int y) { }
}
