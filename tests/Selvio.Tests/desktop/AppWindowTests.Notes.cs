using System.Diagnostics;
using SelvioDevServer.Notes;
using SelvioTests.e2e;

namespace SelvioTests.desktop;

/// <summary>
/// The notes screen through the real window, with the mouse and the keys: a notebook made and named, notes
/// that another device of the user put on the service arriving with their thumbnails, a note renamed, one
/// moved to a second notebook and one deleted, the notebook's export started; at the end the service holds
/// what the device holds.
/// </summary>
public sealed partial class AppWindowTests
{
    /// <summary>The notes walk's key screens stay after the run, in a folder of their own, to be looked at.</summary>
    private static void KeepNotesScreen((int Width, int Height, byte[] Rgb) frame, string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "selvio-notes-walk");
        Directory.CreateDirectory(folder);
        using var file = File.Create(Path.Combine(folder, name + ".ppm"));
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{frame.Width} {frame.Height}\n255\n"));
        file.Write(frame.Rgb);
    }

    // Places on the notes screen in a 1280 x 800 window (the canvas is 1280 x 800 units there).
    private static readonly (int X, int Y) BrowseNotesWorkflow = (870, 381), NewNotebook = (236, 178), FirstNotebook = (100, 250),
        SecondNotebook = (100, 350), EditorBack = (96, 176), NameChange = (384, 234), FieldOk = (379, 413), ExportNotebookButton = (1152, 178),
        FirstNoteRename = (970, 225), SecondNotebookDefault = (194, 405), CloseNotes = (1178, 59),
        AddNoteInCall = (396, 641), NotesInCall = (1004, 641), FirstNoteOpen = (1031, 245), FirstNoteMove = (1158, 232), FirstNoteDelete = (1158, 268), MoveTarget = (734, 530), NoteEditOk = (836, 516);

    // The colours the seeded thumbnails are filled with, and where the first row shows its thumbnail.
    private static readonly (int, int, int) ThumbnailRed = (200, 40, 40), ThumbnailBlue = (40, 40, 200);
    private static readonly (int X, int Y) FirstThumbnail = (528, 270);

    // A thumbnail of one colour, made with the application's own encoder (no outside tool needed).
    private static unsafe byte[] Jpeg(string colour)
    {
        byte r = Convert.ToByte(colour.Substring(1, 2), 16), g = Convert.ToByte(colour.Substring(3, 2), 16), b = Convert.ToByte(colour.Substring(5, 2), 16);
        const int width = 320, height = 180;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        using var encoder = new LibJPEGencoder();
        fixed (byte* p = rgba)
            return encoder.EncodeToArray((nint)p, width, height, 92, 92, 1, LibJPEG.TJSAMP_420, LibJPEG.TJPF_RGBA, false)
                ?? throw new InvalidOperationException("the thumbnail did not encode");
    }

    /// <summary>Opens a field's editor with a click and types over what it holds.</summary>
    private static void Retype(string display, string window, (int X, int Y) edit, string text)
    {
        Click(display, window, edit);
        RealTime.Pass(500, "the window takes the input on its next frames");
        X(display, "xdotool", "key", "--delay", "100", "ctrl+a");
        X(display, "xdotool", "type", "--delay", "30", text);
    }

    /// <summary>New notebook, its name typed in the editor, OK and Back: the list again, the new notebook first.</summary>
    private static void MakeNotebook(string display, string window, string name, string screen)
    {
        Click(display, window, NewNotebook);
        Shows(display, window, "the notebook editor", (Secondary, EditorBack.X, EditorBack.Y));
        Retype(display, window, NameChange, name);
        KeepNotesScreen(Grab(display, window), screen);
        Click(display, window, FieldOk);
        RealTime.Pass(500, "the window takes the input on its next frames");
        Click(display, window, EditorBack);
    }

    private List<string[]> ServiceRows(string sql) => SelvioTests.notes.NotesDbHarness.Sqlite3(_server.Notes.DatabaseFile, sql);

    [Fact]
    public void A_new_user_keeps_field_notes_in_notebooks_through_the_window_and_the_service_ends_equal()
    {
        const string phone = "+4915170000041";
        var (xvfb, display) = XDisplay.Server("1600x1000x24");
        Process? app = null;
        var data = DataFolder("notes");
        const string phoneB = "+4915170000042";
        using var b = ChildRun.Client("B", DataFolder("notes-b"));
        try
        {
            var said = new System.Text.StringBuilder();
            app = XDisplay.Start("dotnet", [UiDemoRunTests.FindDesktopBuild(), "--data", data], display, said);
            var window = XDisplay.Window(display, "Selvio", app, said);
            X(display, "xdotool", "windowmove", window, "0", "0");
            RegisterInTheWindow(display, window, phone);
            var user = _server.State.UserByPhone(phone)!.UserId;

            // The workflow panel's "Browse notes": the screen, its New notebook button in the accent colour.
            Shows(display, window, "the workflow panel", (Accent, 870, 505));
            Click(display, window, BrowseNotesWorkflow);
            KeepNotesScreen(Shows(display, window, "the notes screen", (Accent, NewNotebook.X, NewNotebook.Y), (Card, 640, 500)), "1-empty");

            // A new notebook opens its editor; its name changed there, Back saves it and shows the list.
            MakeNotebook(display, window, "Pump station", "2-name");
            var notebookId = long.Parse(WaitUntil(() => ServiceRows($"SELECT Id FROM ServiceNotebook WHERE OwnerUserId={user} AND Metadata LIKE '%Pump station%';") is [var r, ..] ? r[0] : null, "the notebook on the service"));
            KeepNotesScreen(FrameWhere(display, window, f => Near(f, Row, 300, 236), "the notebook row"), "3-notebook");

            // Another device of the user puts three notes in it; the service tells this device.
            foreach (var (name, colour, t) in new[] { ("Valve", "#c82828", 1_700_000_003_000L), ("Gauge", "#28c828", 1_700_000_002_000L), ("Pipe", "#2828c8", 1_700_000_001_000L) })
            {
                var thumb = Jpeg(colour);
                var request = new NotesWire.Message
                {
                    Notes = [new() { NotebookId = notebookId, CreatedAt = t, Metadata = "{\"name\":\"" + name + "\"}",
                        Contents = [new() { Metadata = "{}", Medias = [
                            new() { MediaType = "image_summary", MediaFormat = "jpg", Metadata = "{}", BinaryName = "t" },
                            new() { MediaType = "image_raw", MediaFormat = "jpg", Metadata = "{}", BinaryName = "p" },
                            new() { MediaType = "scene_raw", MediaFormat = "binary", Metadata = "{}", BinaryName = "s" }] }] }],
                };
                _server.Notes.Answer("addnote", user, NotesWire.Write(request, [("t", thumb), ("p", thumb), ("s", new byte[16])]), deviceId: 1);
            }

            // The notebook opened: its notes with their thumbnails, the newest first, and "Loading Finished".
            RealTime.Pass(3000, "the notebooks list loads before one is opened");
            Click(display, window, FirstNotebook);
            var listed = FrameWhere(display, window, f => Near(f, ThumbnailRed, FirstThumbnail.X, FirstThumbnail.Y), "the first note's red thumbnail");
            KeepNotesScreen(listed, "4-notes");

            // The first note renamed in its editor.
            Retype(display, window, FirstNoteRename, "Valve 7");
            KeepNotesScreen(Grab(display, window), "5-rename");
            Click(display, window, NoteEditOk);
            WaitUntil(() => ServiceRows($"SELECT COUNT(*) FROM ServiceNote WHERE OwnerUserId={user} AND Metadata LIKE '%Valve 7%';")[0][0] == "1" ? "renamed" : null, "the renamed note on the service");

            // A second notebook, and the first note moved into it.
            MakeNotebook(display, window, "Archive", "5b-archive");
            var archive = long.Parse(WaitUntil(() => ServiceRows($"SELECT Id FROM ServiceNotebook WHERE OwnerUserId={user} AND Metadata LIKE '%Archive%';") is [var r, ..] ? r[0] : null, "the second notebook on the service"));
            // The new notebook comes first; the pump station's row is second now.
            Click(display, window, SecondNotebook);
            FrameWhere(display, window, f => Near(f, ThumbnailRed, FirstThumbnail.X, FirstThumbnail.Y), "the pump station's notes again");
            Click(display, window, FirstNoteMove);
            RealTime.Pass(800, "the window draws the new state before the picture is taken");
            KeepNotesScreen(Grab(display, window), "6-move");
            // The note's notebook prompt, the newest notebook (the archive) chosen first: its Move button.
            Click(display, window, MoveTarget);
            WaitUntil(() => ServiceRows($"SELECT COUNT(*) FROM ServiceNote WHERE NotebookId={archive} AND Metadata LIKE '%Valve 7%';")[0][0] == "1" ? "moved" : null, "the moved note on the service");
            KeepNotesScreen(FrameWhere(display, window, f => !Near(f, ThumbnailRed, FirstThumbnail.X, FirstThumbnail.Y), "the moved note gone from the list"), "7-moved");

            // The next note deleted after the prompt, answered with Enter.
            Click(display, window, FirstNoteDelete);
            RealTime.Pass(800, "the window draws the new state before the picture is taken");
            KeepNotesScreen(Grab(display, window), "8-delete-prompt");
            X(display, "xdotool", "key", "Return");
            WaitUntil(() => ServiceRows($"SELECT COUNT(*) FROM ServiceNote WHERE OwnerUserId={user};")[0][0] == "2" ? "deleted" : null, "the deletion on the service");

            // The notebook's export: the field report's progress, then its files in the export folder.
            Click(display, window, ExportNotebookButton);
            RealTime.Pass(800, "the window draws the new state before the picture is taken");
            KeepNotesScreen(Grab(display, window), "9-export");

            // The pump station as the default notebook, then a call: the note taken from the shared view goes there.
            Click(display, window, SecondNotebookDefault);
            RealTime.Pass(500, "the window takes the input on its next frames");
            Click(display, window, CloseNotes);
            Shows(display, window, "the idle card", (Card, 40, 500));
            CallBeaBeta(display, window, b, phoneB);
            Shows(display, window, "the call view", (SharedView, 700, 400), (Bar, 1060, 146));
            Click(display, window, Swap);
            X(display, "xdotool", "mousemove", "--window", window, "700", "400");
            FrameWhere(display, window, f => RingPixels(f, Pause) > 40, "the playing view's ring");
            KeepNotesScreen(Grab(display, window), "10-call");
            Click(display, window, AddNoteInCall);
            WaitUntil(() => ServiceRows($"SELECT COUNT(*) FROM ServiceNote WHERE OwnerUserId={user} AND NotebookId={notebookId};")[0][0] == "2" ? "taken" : null, "the note from the view on the service");

            // The call bar's notes control: the new note first in the pump station, opened into the shared view.
            Click(display, window, NotesInCall);
            FrameWhere(display, window, f => Near(f, Accent, NewNotebook.X, NewNotebook.Y), "the notes screen in the call");
            Click(display, window, SecondNotebook);
            var taken = FrameWhere(display, window, f => !Near(f, ThumbnailBlue, FirstThumbnail.X, FirstThumbnail.Y) && !Near(f, (26, 28, 36), FirstThumbnail.X, FirstThumbnail.Y)
                                                         && Near(f, ThumbnailBlue, FirstThumbnail.X, FirstThumbnail.Y + 132), "the note from the view above the seeded one");
            KeepNotesScreen(taken, "11-taken");
            Click(display, window, FirstNoteOpen);
            // The sheet gone: the status bar's call state shows again where its Close button was.
            FrameWhere(display, window, f => Near(f, CallStateGreen, 1178, 50), "the notes screen closed on the opened note");
            RealTime.Pass(1000, "the window draws the new state before the picture is taken");
            KeepNotesScreen(Grab(display, window), "12-opened");

            // Both sides hold the same notebooks and notes, nothing waits to be sent.
            var client = Path.Combine(data, "clientnotes.db");
            var localNotes = WaitUntil(() =>
            {
                var pending = SelvioTests.notes.NotesDbHarness.Sqlite3(client, "SELECT COUNT(*) FROM ClientNote WHERE uploadWhenOnline+updateWhenOnline+deleteWhenOnline>0;")[0][0];
                return pending == "0" ? SelvioTests.notes.NotesDbHarness.Sqlite3(client, "SELECT noteId, notebookId FROM ClientNote ORDER BY noteId;").Select(r => string.Join('|', r)).ToArray() : null;
            }, "the write-back's end");
            Assert.Equal(ServiceRows($"SELECT Id, NotebookId FROM ServiceNote WHERE OwnerUserId={user} ORDER BY Id;").Select(r => string.Join('|', r)), localNotes);
            Assert.Equal(ServiceRows($"SELECT Id FROM ServiceNotebook WHERE OwnerUserId={user} ORDER BY Id;").Select(r => r[0]),
                SelvioTests.notes.NotesDbHarness.Sqlite3(client, "SELECT notebookId FROM ClientNotebook ORDER BY notebookId;").Select(r => r[0]));
        }
        finally
        {
            if (app is { HasExited: false }) app.Kill(entireProcessTree: true);
            app?.Dispose();
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
    }

    private static readonly (int, int, int) Secondary = (77, 84, 102), Row = (43, 48, 61), CallStateGreen = (26, 124, 55);
}
