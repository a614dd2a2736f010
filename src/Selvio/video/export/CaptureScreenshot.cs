using System.Collections;
using Engine;
using Engine.Rendering;

/// <summary>
/// Saves the focused context's picture, as its renderer draws it with the annotations, as a PNG into the
/// session's media export folder, and reads that picture back for the field notes. The desktop has no
/// picture gallery and no storage permissions: without an export folder the user is told to set one.
/// Main thread only; the writing runs as a routine on <see cref="instance"/>.
/// </summary>
public sealed class CaptureScreenshot : Behaviour
{
    public const string imageFolderName = "Selvio";
    public const string NoContentText = "Cannot export image without content";
    public const string ExportedText = "Image exported to Selvio Media Exports!";
    public const string FileText = "File: {0}";

    public static CaptureScreenshot? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Screenshot of the focused context.</summary>
    public static void ExportImage()
    {
        Texture2D? texture = null;
        try
        {
            MicrophoneCapture.PollMicrophone();
            texture = CaptureCurrentContextToTexture();
            MicrophoneCapture.PollMicrophone();
            AndroidTextureToFilesystem(texture);
            MicrophoneCapture.PollMicrophone();
        }
        catch (Exception)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoContentText), 5, true);
        }
        finally
        {
            texture?.Dispose();
        }
    }

    public static void CaptureTest() => ExportImage();

    /// <summary>A new CPU-readable copy of the focused context's render texture; the caller disposes it.</summary>
    public static Texture2D CaptureCurrentContextToTexture()
    {
        var renderTexture = Selvio.wsSesMngr!.currentSession!.contextManager!.focusedContext!.workspaceRenderer!.renderTexture
            ?? throw new InvalidOperationException("the focused context has no picture");
        var texture = new Texture2D(renderTexture.Width, renderTexture.Height, TextureFormat.RGBA32) { Name = "screenshot" };
        try
        {
            renderTexture.ReadPixels(texture);
        }
        catch
        {
            texture.Dispose();
            throw;
        }
        return texture;
    }

    /// <summary>Saves a texture like <see cref="ExportImage"/> and disposes it.</summary>
    public static void ExportImageRaw(Texture2D texture)
    {
        try
        {
            AndroidTextureToFilesystem(texture);
        }
        catch (Exception)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(NoContentText), 5, true);
        }
        finally
        {
            texture.Dispose();
        }
    }

    public static void ExportTextureToDeviceFilesystem(Texture2D texture) => AndroidTextureToFilesystem(texture);

    /// <summary>Encodes the texture as PNG and starts the save into the export folder.</summary>
    public static void AndroidTextureToFilesystem(Texture2D texture)
    {
        var png = PngWriter.Encode(texture.Pixels, texture.Width, texture.Height);
        var resources = Selvio.wsSesMngr?.currentSession?.sessionResources ?? throw new InvalidOperationException("no session");
        // No gallery on the desktop: a missing folder is the user's to set, and the save says so.
        if (resources.IsMediaExportFolderEmpty(true)) return;
        var owner = instance ?? throw new HookNotWiredException(nameof(CaptureScreenshot) + "." + nameof(instance));
        owner.StartRoutine(owner.CheckFilePermissionAndSave(png));
    }

    /// <summary>Writes the PNG under the image export name; the desktop grants file access by the folder's own rights.</summary>
    public IEnumerator CheckFilePermissionAndSave(byte[] png)
    {
        yield return null;
        var resources = Selvio.wsSesMngr?.currentSession?.sessionResources;
        if (resources == null || resources.IsMediaExportFolderEmpty(true)) yield break;
        string path;
        try
        {
            path = resources.GetExportMediaFilePath(MediaType.Image) + ".png";
            SessionResources.WriteFile(path, png);
        }
        catch (Exception e)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText(SessionResources.NoAccessText + " " + e.Message), 5, true);
            yield break;
        }
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(ExportedText), 5, false);
    }

    /// <summary>Saves a texture straight into the export folder and names the file.</summary>
    public static void TextureToFilesystem(Texture2D texture)
    {
        var resources = Selvio.wsSesMngr?.currentSession?.sessionResources;
        if (resources == null || resources.IsMediaExportFolderEmpty(true)) return;
        var path = resources.GetExportMediaFilePath(MediaType.Image) + ".png";
        SessionResources.WriteFile(path, PngWriter.Encode(texture.Pixels, texture.Width, texture.Height));
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(FileText, path), 5, false);
    }

    public static void ExportTextureToDeviceClipboard(Texture2D texture) { }

    public static void AndroidTextureToClipboard(Texture2D texture) { }
}
