/*
 * Exercises ChatClient from both ends: text goes in through SetInput and Send, peer records arrive
 * as packed bytes through the fixture's Read, and results are taken from the message lists, the
 * static chatLog and eventLog, and the packet that Write returns. The login name, note password,
 * call state and event log are static and outlive a test, so the constructor puts a call in
 * progress and Dispose ends it. Order matters within a test too: Send keeps no message outside a
 * call, and an incoming record is judged against the messages already held.
 */
using SelvioTests.signalling;
using QOV.Activities;

namespace SelvioTests.workspace.scene;

/// <summary>The in-call chat: sending, the record in the scene packet, the conversation's order, the event log and the stored history.</summary>
public sealed class ChatClientTests : IDisposable
{
    private const long Me = SessionFixtures.ThisDevice;
    private readonly SceneFixture _f = new();
    private ChatClient Chat => _f.H.S.Chat;

    /// <summary>
    /// Field initialisers run first, so _f exists by now. The name set here is the one Send puts
    /// into its lines, and raising CallStateChanged with true is what lets Send accept text.
    /// </summary>
    public ChatClientTests()
    {
        InitializationManager._userFirstName = "Ada";
        InitializationManager._clientNotePassword = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(); // as the login leaves it
        ActivityManager.CallStateChanged.Invoke(true);
    }

    /// <summary>
    /// Chat is reached through _f, so its cleanup has to come before _f is disposed. Without these
    /// resets the event text and the raised call state would carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        ActivityManager.CallStateChanged.Invoke(false);
        Chat.EndCallChatCleanup(false);
        ChatClient.eventLogSb.Clear();
        InitializationManager._clientNotePassword = null;
        _f.Dispose();
    }

    private static ChatMessage M(string line, int id) => new() { message = line, messageId = id };

    /// <summary>
    /// Layout: device id, message count, then line, id and user for each message. The device is
    /// only what the record claims; the sender is passed to Read separately, so a test can make the
    /// two differ.
    /// </summary>
    private static byte[] Record(long device, params (string line, int id, string user)[] messages)
    {
        var b = new Bytes().I64(device).I32(messages.Length);
        foreach (var (line, id, user) in messages) b.Str(line).I32(id).Str(user);
        return Bytes.Packet(PacketType.SceneManager, Bytes.Packet(PacketType.Scene), Bytes.Packet(PacketType.Chat, Bytes.Packet(PacketType.ChatUser, b)));
    }

    /// <summary>
    /// The expected ids ascend in all five cases. A plain sort by clock time would give 1, 0 for
    /// the first two.
    /// </summary>
    [Theory]
    [InlineData(new[] { "[23:59:50] A: x", "[00:00:10] B: y" }, new[] { 0, 1 })]          // over midnight: the day moves on
    [InlineData(new[] { "[10:00:05] A: x", "[10:00:01] B: y" }, new[] { 0, 1 })]          // an earlier time later in id order is the next day
    [InlineData(new[] { "[10:00:05] A: x", "[10:00:05] B: y" }, new[] { 0, 1 })]          // the same second keeps the id order
    [InlineData(new[] { "[10:00:05] A: x", "hello", "[09:00:00] C: z" }, new[] { 0, 1, 2 })] // an unreadable line keeps the id order
    [InlineData(new[] { "[10.01] A: x", "[10.00] B: y" }, new[] { 0, 1 })]                // short form with dots, a day later
    public void The_conversation_is_ordered_by_the_times_in_its_lines(string[] lines, int[] expected)
    {
        // Ids are array positions, so expected reads as indexes into lines.
        var byId = lines.Select((l, i) => M(l, i)).ToList();
        Assert.Equal(expected, ChatClient.TimeOrder(byId).Select(m => m.messageId));
    }

    [Fact]
    public void A_sent_line_travels_in_the_scene_packet_and_a_peers_record_is_shown_as_plain_text()
    {
        Chat.SetInput("first\nline");
        Chat.Send();
        var mine = Assert.Single(Chat.me.messages);
        // The unescaped dots match any time separator, 10.00.00 as well as 10:00:00. The line
        // break has become a space, which keeps one message on one line.
        Assert.Matches(@"^\[\d\d.\d\d.\d\d\] Ada: first line$", mine.message);
        Assert.Equal((0, "Ada", ""), (mine.messageId, mine.user, Chat.inputText));

        var bytes = _f.Write();
        // Compared with the tail of the packet, so the scene's size in front does not matter, but
        // nothing may follow the chat record.
        var chatRecord = Bytes.Packet(PacketType.ChatUser, new Bytes().I64(Me).I32(1).Str(mine.message).I32(0).Str("Ada"));
        Assert.Equal(chatRecord, bytes[^chatRecord.Length..]);

        // Id 1 puts Bob after the own id 0 at any hour the test runs: past 23:00, his earlier time
        // counts as the next day.
        _f.Read(Record(600, ("[23:00:00] Bob: <b>loud</b>", 1, "Bob")), 600);
        // The zero-width space after each < breaks up the tags, so they show as text. The own line
        // gets no peer wrapper.
        Assert.Equal(mine.message + "\n" + ChatClient.PeerLineStart + "[23:00:00] Bob: <\u200Bb>loud<\u200B/b>" + ChatClient.PeerLineEnd, ChatClient.chatLog);
        Assert.Contains(_f.H.Notifications, n => n.Text == ChatClient.PeerLineStart + "[23:00:00] Bob: <\u200Bb>loud<\u200B/b>" + ChatClient.PeerLineEnd);
    }

    [Fact]
    public void Records_naming_another_device_or_older_than_the_own_list_are_ignored()
    {
        Chat.SetInput("one");
        Chat.Send();
        Chat.SetInput("two");
        Chat.Send();
        _f.Read(Record(Me, ("[00:00:00] Ada: one", 0, "Ada")), 600);       // forged by 600
        _f.Read(Record(700, ("[00:00:01] Eve: as 700", 0, "Eve")), 600);  // forged by 600
        // Load is called directly, with no sender to compare, so here the length decides: one
        // message against the two already held changes nothing.
        Chat.Load(new QOVBinaryReader(new MemoryStream(Bytes.Packet(PacketType.ChatUser, new Bytes().I64(Me).I32(1).Str("[00:00:00] Ada: one").I32(0).Str("Ada")))));
        Assert.Equal(2, Chat.me.messages.Count);
        Assert.False(Chat.users.ContainsKey(700));
        Assert.DoesNotContain("Eve", ChatClient.chatLog);
    }

    [Fact]
    public void Blank_input_is_cleared_and_text_typed_outside_a_call_stays()
    {
        Chat.SetInput("   ");
        Chat.Send();
        Assert.Equal("", Chat.inputText);
        // With the call over, Send leaves the text in the input, so nothing typed is lost.
        ActivityManager.CallStateChanged.Invoke(false);
        Chat.SetInput("later");
        Chat.Send();
        Assert.Equal("later", Chat.inputText);
        Assert.Empty(Chat.me.messages);
    }

    [Fact]
    public void A_record_arriving_on_another_tab_waits_for_the_chat_tab()
    {
        Chat.ActiveEvents();
        _f.Read(Record(600, ("[10:00:00] Bob: hi", 0, "Bob")), 600);
        // Read has already taken the record, yet neither the log nor the counter moves until
        // ActiveChat runs.
        Assert.Equal(("", 0), (ChatClient.chatLog, Chat.unreadMessages));
        Chat.ActiveChat();
        Assert.Contains("Bob: hi", ChatClient.chatLog);
        Assert.Equal(1, Chat.unreadMessages);
    }

    [Fact]
    public void A_repeated_notification_shows_once_in_the_event_log_with_its_count()
    {
        // Five equal calls leave one line, whose count is not shown once another line follows.
        // Further down, one call plus four more make the (5) on the last line.
        for (int i = 0; i < 5; i++) CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Connected"), 2, false);
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Hello {0}", "Ada"), 2, false);
        Assert.Equal("Connected\nHello Ada", ChatClient.eventLog);
        for (int i = 0; i < 4; i++) CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Hello {0}", "Ada"), 2, false);
        Assert.Equal("Connected\nHello Ada (5)", ChatClient.eventLog);
    }

    [Fact]
    public void The_own_messages_are_kept_encrypted_per_session_and_restored_when_the_call_starts_again()
    {
        var session = _f.H.Workspace.currentSession!;
        session.sessionid = 4711;
        Chat.SetInput("kept");
        Chat.Send();
        var line = Chat.me.messages.Single().message;
        // Send itself has stored the line under the session id; no cleanup or end of call was
        // needed.
        Assert.Contains("kept", _f.H.S.Notes.RestoreChat(4711));
        Chat.EndCallChatCleanup(false);
        Assert.Empty(Chat.me.messages);
        var file = _f.H.S.Notes.databasefile;
        Assert.DoesNotContain("kept", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(file)));

        _f.H.S.Notes.connection!.Close();
        _f.H.S.Notes.connection = null; // as after a restart: the history comes from the file
        // InitializeCall is an iterator: nothing runs before MoveNext, and one step goes only as
        // far as the first yield, so the history must be restored by then.
        session.InitializeCall().MoveNext();
        Assert.Equal(line, Chat.me.messages.Single().message);
        Assert.Contains("kept", ChatClient.chatLog);

        session.sessionid = 4712; // another session's history is not shown
        // Empties the list first; otherwise the line restored for 4711 would still be there and
        // the last check would say nothing about 4712.
        Chat.EndCallChatCleanup(false);
        session.InitializeCall().MoveNext();
        Assert.Empty(Chat.me.messages);
    }
}
