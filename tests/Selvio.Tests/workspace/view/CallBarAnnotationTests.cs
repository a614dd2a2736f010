using System.Numerics;
using Engine;
using SelvioTests.workspace.scene;
using Workspace;

namespace SelvioTests.workspace.view;

/// <summary>
/// The call bar's tools used as a first-time user does, on the main scene's shared view: a stamp left with one
/// click stays when the pen comes back, the colour chosen survives an undo, and a change to a paused picture
/// is drawn at once.
/// </summary>
public sealed class CallBarAnnotationTests : IDisposable
{
    private readonly SharedViewFixture _v = new();
    private readonly (Rgba32 Selected, Color?[] Saved) _colours = (UiEventColorClass.selectedColor, Symbol.savedColor.ToArray());
    private SceneFixture _f => _v.F;
    private AnnotationTools Tools => _f.H.S.Screens.Tools;

    public CallBarAnnotationTests()
    {
        _f.H.S.Initialization._isLoggedin = true;
        _f.H.Workspace.currentSession!.sessiontype = SessionType.ongoing;
        _f.H.Frames(2);
    }

    public void Dispose()
    {
        UiEventColorClass.selectedColor = _colours.Selected;
        _colours.Saved.CopyTo(Symbol.savedColor, 0);
        _v.Dispose();
    }

    private static Vector2 Middle(SceneObject control) => control.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect().Center;

    private Vector2 OnPicture(float u, float v) => SharedViewScene.At(SharedViewScene.PictureOnScreen(_f.H.S, _f.Context), u, v);

    private void Click(Vector2 at)
    {
        _f.H.Seconds(1); // never the second press of a double tap
        _v.Tap(at);
    }

    private void Stroke(Vector2 from, Vector2 to) => _v.Stroke(from, to);

    private Symbol[] Placed() => _v.Placed();

    [Fact]
    public void A_stamp_left_with_one_click_stays_where_it_was_seen_when_the_pen_is_picked_again()
    {
        Click(Middle(Tools.Stamp.Owner));
        var stamp = Assert.IsType<SymbolIcon>(_f.Scene.localParticipant.curSymbol);
        Click(OnPicture(0.75f, 0.6f));
        var seenAt = stamp.actualPos;

        Click(Middle(Tools.Pen.Owner));
        Assert.IsType<SymbolDrawing3D>(_f.Scene.localParticipant.curSymbol);
        var kept = Assert.Single(Placed());
        Assert.Same(stamp, kept);
        Assert.Equal(seenAt, kept.actualPos);
        Assert.NotEqual(SymbolStatus.Active, kept.symbolStatus);

        // Picked and put back without a click on the picture, a stamp leaves nothing behind.
        Click(Middle(Tools.Stamp.Owner));
        Click(Middle(Tools.Pen.Owner));
        Assert.Single(Placed());
    }

    [Fact]
    public void The_stamp_tool_offers_every_stamp_with_its_picture_and_the_one_chosen_is_placed_and_stays_the_stamp_tool()
    {
        // The first press takes the stamp last chosen without covering the picture; the next opens the others.
        Click(Middle(Tools.Stamp.Owner));
        Assert.False(Tools.Picker.Open);
        Assert.Equal(AnnotationTools.StampSymbol, _f.Scene.localParticipant.curSymbol!.symbolId);
        Click(Middle(Tools.Stamp.Owner));
        Assert.True(Tools.Picker.Open);
        // Every stamp on offer is a kind of its own, drawn with its own picture; the cursor and the lines are not offered.
        var offered = Tools.StampIds.Select(id => SceneWiring.symbolTable!.Children[id].GetComponent<Symbol>()!).ToArray();
        Assert.Equal(13, offered.Select(s => s.symbolId).Distinct().Count());
        Assert.All(offered, s => Assert.IsAssignableFrom<SymbolIcon>(s));
        var pictures = offered.Where(s => s.symbolId != AnnotationTools.StampSymbol).Select(s => ((SymbolIcon)s).visual!.Material!.MainTexture).ToArray();
        // The numbered stamp's ring is the circle's: its number is its own.
        Assert.Equal(11, pictures.Distinct().Count());
        Assert.IsType<SymbolNumber>(offered.Single(s => s.symbolId == Array.IndexOf(SceneWiring.SymbolNames, "Number")));
        Assert.DoesNotContain(null, pictures);

        // The star: chosen in the picker, it is the tool at once and is left on the picture with a click.
        var star = Array.IndexOf(UiArt.StampNames, "Star");
        Click(Middle(Tools.StampButtons[star].Owner));
        Assert.False(Tools.Picker.Open);
        var stamp = Assert.IsType<SymbolIcon>(_f.Scene.localParticipant.curSymbol);
        Assert.Equal(8, stamp.symbolId);
        Assert.Same(UiArt.StampPicture("Star"), stamp.visual!.Material!.MainTexture);
        Assert.True(Tools.Stamp.IsOn);
        Click(OnPicture(0.6f, 0.5f));
        Click(Middle(Tools.Pen.Owner));
        Assert.Equal(8, Assert.Single(Placed()).symbolId);

        // The stamp tool keeps the star: picked again, the next stamp is a star; the picker opens and closes on the
        // presses that follow.
        Click(Middle(Tools.Stamp.Owner));
        Assert.Equal(8, _f.Scene.localParticipant.curSymbol!.symbolId);
        Assert.False(Tools.Picker.Open);
        Click(Middle(Tools.Stamp.Owner));
        Assert.True(Tools.Picker.Open);
        Click(Middle(Tools.Stamp.Owner));
        Assert.False(Tools.Picker.Open);
    }

    [Fact]
    public void A_text_is_typed_where_it_was_clicked_and_left_with_a_double_click_and_the_keys_are_shortcuts_again_after()
    {
        Click(Middle(Tools.Text.Owner));
        var text = Assert.IsType<SymbolText>(_f.Scene.localParticipant.curSymbol);
        Assert.True(Tools.Text.IsOn);
        Click(OnPicture(0.3f, 0.4f));
        var at = text.actualPos;
        // The keyboard types into the text: "V" is a letter now, not the talk key; Backspace takes one back.
        Assert.True(Tools.TextKeyboard.IsFocused);
        _v.Input.Type("Valve 33");
        _v.Input.Press(KeyCode.V);
        _f.H.Frames(1);
        Assert.False(_f.H.S.Speak.hotkeyStatus);
        _v.Input.Release(KeyCode.V);
        _v.Input.Press(KeyCode.Backspace);
        _f.H.Frames(1);
        _v.Input.Release(KeyCode.Backspace);
        _f.H.Frames(1);
        Assert.Equal("Valve 3", text.text);
        // Its picture runs right from the click, with the handle after its end.
        var visual = text.visual!.Transform;
        Assert.True(visual.LocalScale.X > 2 * visual.LocalScale.Y, "the text's quad is " + visual.LocalScale);
        Assert.Equal(visual.LocalScale.X / 2, visual.LocalPosition.X, 3);
        Assert.True(text.symbolRotator!.Transform.LocalPosition.X > visual.LocalScale.X);
        // The magnifier follows stamps being placed, not texts.
        Assert.Null(PointingMagnifyingGlass.StampOnScreen!());

        // A double click on the text leaves it where it was clicked; the pen comes back and the keys with it.
        _f.H.Seconds(1);
        _v.Tap(OnPicture(0.31f, 0.4f));
        _v.Tap(OnPicture(0.31f, 0.4f));
        Assert.IsType<SymbolDrawing3D>(_f.Scene.localParticipant.curSymbol);
        var placed = Assert.IsType<SymbolText>(Assert.Single(Placed()));
        Assert.Same(text, placed);
        Assert.Equal(("Valve 3", at), (placed.text, placed.actualPos));
        Assert.False(Tools.TextKeyboard.IsFocused);
        _v.Input.Type("x");
        _f.H.Frames(2);
        Assert.Equal("Valve 3", placed.text);
    }

    [Fact]
    public void While_a_text_is_the_tool_a_click_into_the_chats_line_types_there_and_a_click_on_the_picture_types_into_the_text_again()
    {
        Click(Middle(Tools.Text.Owner));
        var text = Assert.IsType<SymbolText>(_f.Scene.localParticipant.curSymbol);
        Click(OnPicture(0.3f, 0.4f));
        _v.Input.Type("ab");
        _f.H.Frames(1);
        var chat = _f.H.S.ChatPanel;
        // The chat opens once the call has another participant.
        QOV.Activities.ActivityManager.SessionParticipantListModelChange.Invoke([new SessionParticipantModel { userId = 7, deviceId = 700, firstName = "Bea" }]);
        Click(Middle(chat.Toggle.Owner));
        _f.H.Frames(3);
        Assert.True(chat.Panel.ActiveInHierarchy, "the chat did not open");
        Click(Middle(chat.Input.Owner));
        _v.Input.Type("hi");
        _f.H.Frames(2);
        Assert.Equal(("hi", "ab"), (chat.Input.Text, text.text));
        Click(OnPicture(0.3f, 0.4f));
        _v.Input.Type("c");
        _f.H.Frames(2);
        Assert.Equal(("hi", "abc"), (chat.Input.Text, text.text));
    }

    [Fact]
    public void Numbered_stamps_count_up_from_one_and_the_number_of_one_taken_back_is_given_again()
    {
        Click(Middle(Tools.Stamp.Owner));
        Click(Middle(Tools.Stamp.Owner));
        var number = Array.IndexOf(UiArt.StampNames, "Number");
        Click(Middle(Tools.StampButtons[number].Owner));
        Assert.Equal(1, Assert.IsType<SymbolNumber>(_f.Scene.localParticipant.curSymbol).number);
        void Leave(float u)
        {
            Click(OnPicture(u, 0.5f));
            _f.H.Seconds(1);
            _v.Tap(OnPicture(u, 0.5f));
            _v.Tap(OnPicture(u, 0.5f));
            Click(Middle(Tools.Stamp.Owner)); // the stamp tool keeps the numbered stamp
        }
        Leave(0.3f);
        Leave(0.6f);
        var placed = Placed().Cast<SymbolNumber>().ToArray();
        Assert.Equal([1, 2], placed.Select(n => n.number));
        // The tool in hand shows the next number, drawn in its own picture.
        var tool = Assert.IsType<SymbolNumber>(_f.Scene.localParticipant.curSymbol);
        Assert.Equal(3, tool.number);
        Assert.NotSame(placed[1].digits!.Material!.MainTexture, tool.digits!.Material!.MainTexture);
        Click(Middle(Tools.Erase.Owner));
        _f.H.Frames(2);
        Assert.Equal(2, tool.number);
    }

    [Fact]
    public void The_colour_chosen_for_the_pen_stays_lit_and_colours_the_next_stroke_after_a_stamp_and_an_undo()
    {
        Click(Middle(Tools.ColourToggles[3].Owner));
        Stroke(OnPicture(0.3f, 0.3f), OnPicture(0.7f, 0.3f));
        // A stamp left with a double click hands the pen back; then an undo takes the stamp away.
        Click(Middle(Tools.Stamp.Owner));
        Click(OnPicture(0.5f, 0.5f));
        _f.H.Seconds(1);
        _v.Tap(OnPicture(0.5f, 0.5f));
        _v.Tap(OnPicture(0.5f, 0.5f));
        Assert.IsType<SymbolDrawing3D>(_f.Scene.localParticipant.curSymbol);
        Assert.Equal(2, Placed().Length); // the stroke and the stamp: the double click's release drew nothing
        Click(Middle(Tools.Erase.Owner));
        _f.H.Frames(2);
        Assert.Single(Placed());
        Assert.Equal(AnnotationTools.Colours[3], UiEventColorClass.selectedColor);
        Assert.Equal([false, false, false, true, false, false], Tools.ColourToggles.Select(t => t.IsOn));
        Stroke(OnPicture(0.3f, 0.8f), OnPicture(0.7f, 0.8f));
        Assert.All(Placed(), s => Assert.Equal(Symbol.FromBytes(AnnotationTools.Colours[3]), s.color));
    }

    /// <summary>A peer's scene packet with its stamps (true: the slot holds one, false: emptied).</summary>
    private static byte[] PeerScene(long peer, params bool[] slots)
    {
        var records = slots.Select((held, i) => held
            ? Bytes.Packet(PacketType.Symbol, new Bytes().Bool(false).I32(AnnotationTools.StampSymbol).I64(1000 + i)
                .I32(2).F32(100 * i, 50, 0).F32(0, 0, 0, 1).U8(255, 0, 255, 255).F32(1).I32(i).I64(0))
            : Bytes.Packet(PacketType.Symbol, new Bytes().Bool(true)));
        return Bytes.Packet(PacketType.SceneManager,
            Bytes.Packet(PacketType.Scene, Bytes.Packet(PacketType.Version, new Bytes().I32(5)),
                Bytes.Packet(PacketType.Participant, new Bytes().I64(peer).F32(0).I32(slots.Length), records.SelectMany(r => r).ToArray(), new Bytes().I32(0))),
            Bytes.Packet(PacketType.Chat));
    }

    [Fact]
    public void A_paused_picture_is_drawn_again_when_the_peer_takes_back_or_clears_its_annotations()
    {
        const long peer = 600;
        _f.Context.paused = true;
        var renderer = _f.Context.workspaceRenderer!;
        int Pending()
        {
            var asked = renderer.updateRequested;
            _f.H.Frames(3); // drawn, and nothing asks again
            Assert.Equal(0, renderer.updateRequested);
            return asked;
        }
        _f.Read(PeerScene(peer, true, true), peer);
        Assert.True(Pending() > 0);
        // The peer's undo empties a slot; its clear sends fewer slots than before.
        foreach (var change in new[] { PeerScene(peer, true, false), PeerScene(peer) })
        {
            _f.Read(change, peer);
            Assert.True(Pending() > 0, "the peer's change was not drawn");
        }
        Assert.DoesNotContain(_f.Scene.GetParticipant(peer)!.symbols, SceneParticipant.Alive);
    }

    [Fact]
    public void A_stamp_left_with_a_double_click_swells_with_the_stamp_sound_and_the_toasts_sound_too()
    {
        var played = new List<SoundEffects>();
        QOV.Activities.ActivityAction<SoundEffects> listen = played.Add;
        QOV.Activities.ActivityManager.PlayMutableAudioEffect.AddListener(listen);
        try
        {
            Click(Middle(Tools.Stamp.Owner));
            var stamp = _f.Scene.localParticipant.curSymbol!;
            var pulse = stamp.Owner.GetComponentInChildren<StampPulse>(true)!;
            var rest = pulse.Transform.LocalScale;
            Click(OnPicture(0.5f, 0.5f));
            played.Clear();
            _f.H.Seconds(1);
            _v.Tap(OnPicture(0.5f, 0.5f));
            _v.Press(OnPicture(0.5f, 0.5f));
            Assert.Equal([SoundEffects.Stamp], played);
            Assert.Equal(1, pulse.played);
            _f.H.Frames(8); // part way: the stamp is bigger, and its picture is drawn again each step
            Assert.True(pulse.Transform.LocalScale.X > rest.X * 1.1f);
            Assert.True(_f.Context.workspaceRenderer!.updateRequested > 0);
            _v.Release(30);
            Assert.Equal(rest, pulse.Transform.LocalScale);

            // The error toast with its sound, and a notification, each play their own.
            played.Clear();
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Something failed"), 2, true);
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Said quietly"), 2, false);
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Something happened"), 2, true);
            _f.H.Seconds(1);
            Assert.Equal([SoundEffects.Error, SoundEffects.Blop], played);
        }
        finally
        {
            QOV.Activities.ActivityManager.PlayMutableAudioEffect.RemoveListener(listen);
        }
    }

    [Fact]
    public void Every_icon_without_words_of_the_call_screen_has_a_tooltip_shown_while_the_pointer_rests_on_it()
    {
        var s = _f.H.S.Screens;
        var c = s.Controls;
        var roots = new[] { s.Status.callBar!, c.ImageControls, c.StatusBar.Owner, _f.H.S.Shell.RecordToggle.Owner };
        static bool Worded(SceneObject control) => control.GetComponentsInChildren<Engine.UI.Label>(true).Any(l => l.Text.Length > 0 && !IsTip(l.Owner));
        static bool IsTip(SceneObject o)
        {
            for (var n = o; n != null; n = n.Parent) if (n.Name is "Tooltip" or "Hold hint") return true;
            return false;
        }
        var controls = roots.SelectMany(r => r.SelfAndDescendants())
            .Where(o => (o.GetComponent<Engine.UI.Selectable>() != null || o.GetComponent<QOV.StatusBar.IconStack>() != null) && !IsTip(o))
            .Distinct().ToList();
        Assert.True(controls.Count > 25, "only " + controls.Count + " controls found");
        Assert.Empty(controls.Where(o => !Worded(o) && o.GetComponent<HoverTip>() == null).Select(o => o.Name));

        // The whiteboard's tooltip says what it is, once the pointer rests on it, and goes when it leaves.
        var whiteboard = Tools.ShareWhiteboard.Owner.GetComponent<HoverTip>()!;
        _v.Input.MousePosition = Middle(Tools.ShareWhiteboard.Owner);
        _f.H.Frames(3);
        Assert.False(whiteboard.Shown);
        _f.H.Seconds(0.6);
        Assert.True(whiteboard.Shown);
        Assert.Contains("not screen sharing", whiteboard.text!.Text);
        _v.Input.MousePosition = OnPicture(0.5f, 0.5f);
        _f.H.Frames(2);
        Assert.False(whiteboard.Shown);

        // The microphone's tip, centred under an icon at the window's left edge, moves in to be read whole.
        var microphone = c.Microphone.Owner.GetComponent<HoverTip>()!;
        _v.Input.MousePosition = Middle(c.Microphone.Owner);
        _f.H.Seconds(0.6);
        Assert.True(microphone.Shown);
        var shown = microphone.tip!.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect();
        Assert.True(shown.XMin >= 0 && shown.XMax <= Screen.Width, $"the microphone's tip {shown} leaves the {Screen.Width} wide window");
        _v.Input.MousePosition = OnPicture(0.5f, 0.5f);
        _f.H.Frames(2);

        // Under the notes screen's sheet the call bar is out of reach: its tips stay hidden, not over the sheet.
        _f.H.S.Screens.Panels.NotesToggle.OnPointerClick(new Engine.UI.PointerEventData());
        _f.H.Frames(10);
        Assert.True(_f.H.S.NotesScreen.Page.ActiveInHierarchy);
        _v.Input.MousePosition = Middle(Tools.ShareWhiteboard.Owner);
        _f.H.Seconds(0.6);
        Assert.False(whiteboard.Shown);
        _f.H.S.Screens.Panels.NotesToggle.OnPointerClick(new Engine.UI.PointerEventData());
        _f.H.Frames(10);

        // A screenshot is a button too, not only Ctrl+C: it saves the view as the keys do.
        Click(Middle(Tools.Screenshot.Owner));
        _f.H.Seconds(1);
        Assert.Contains(_f.H.Notifications.Concat(_f.H.Errors.Select(e => (e.Text, e.Seconds, e.Sound))),
            m => m.Text is CaptureScreenshot.ExportedText or CaptureScreenshot.NoContentText);
    }
}
