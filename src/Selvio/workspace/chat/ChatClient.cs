using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// The in-call chat: this device's own messages travel inside every scene packet; the conversation is rebuilt
/// from every device's list. Also collects the notifications into the event log. The own list is kept,
/// encrypted, in the notes database per session so a restarted call shows the earlier messages.
/// </summary>
public sealed class ChatClient : Behaviour
{
    public enum CurrentTab
    {
        Chat = 0,
        Log = 1,
        Eventlog = 2,
    }

    public const string PeerLineStart = "<color=#808080ff>", PeerLineEnd = "</color>";

    public static ChatClient? instance;
    public static readonly string[] tabs = { "", "", "" };
    public static readonly StringBuilder eventLogSb = new(10000);

    public readonly Dictionary<long, ChatUser> users = new();
    public CurrentTab tab;
    public string lastEvent = "";
    public int messageCnt;
    public UiMenuModel storedModel = new();
    public UiMenu? containerUiMenu;
    public bool savedCallState;
    public int unreadMessages;
    public bool badgeVisible;
    public string chatBackup = "";
    public int oldLog;
    public float chatFontSize = 28, logFontSize = 18;
    public float fontSize = 28;
    public int maxMessages = 20;
    /// <summary>The input line's text.</summary>
    public string inputText = "";
    /// <summary>The shown tab's text.</summary>
    public string text = "";
    /// <summary>The console's count of appended messages when the log tab last took its text.</summary>
    public long oldLogVersion = -1;
    /// <summary>The input line takes the keyboard again on the next frame: the next line can be typed at once.</summary>
    public bool refocus;

    /// <summary>The panel's input line and send button, and the badge with its count; set with the panel.</summary>
    public InputField? inputField;
    public Button? sendButton;
    public SceneObject? messageCountBG;
    public Label? unreadMessagesText;


    public long chatUserID => InitializationManager._deviceId;
    public ChatUser me => User(chatUserID);
    public static string chatLog => tabs[0];
    public static string eventLog => tabs[2];

    public ChatUser User(long deviceId)
    {
        if (!users.TryGetValue(deviceId, out var u)) users[deviceId] = u = new ChatUser();
        return u;
    }

    protected override void OnActivate()
    {
        instance = this;
        WorkspaceSession.endCall += EndCallChatCleanup;
        CoreEventNotificationClass.coreEventNotification += OnEventLogReceived;
        ActivityManager.CallStateChanged.AddListener(OnCallState);
        ActivityManager.UiMenuModelChange.AddListener(OnReceiveModelChange);
    }

    protected override void OnDeactivate()
    {
        WorkspaceSession.endCall -= EndCallChatCleanup;
        CoreEventNotificationClass.coreEventNotification -= OnEventLogReceived;
        ActivityManager.CallStateChanged.RemoveListener(OnCallState);
        ActivityManager.UiMenuModelChange.RemoveListener(OnReceiveModelChange);
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        fontSize = tab == CurrentTab.Log ? logFontSize : chatFontSize;
        if (sendButton != null) sendButton.Clicked += Send;
        if (inputField == null) return;
        inputField.OnValueChanged.AddListener(typed =>
        {
            SetInput(typed);
            if (typed != inputText) inputField.SetTextWithoutNotify(inputText);
        });
        // On a phone the keyboard's own key sends; elsewhere Return (or the keypad's Enter) at the end of the line.
        if (!Mobile) inputField.OnSubmit.AddListener(_ => Send());
        SetUnreadMessages(unreadMessages);
    }

    private static bool Mobile => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    private void OnCallState(bool calling) => savedCallState = calling;

    private bool PanelOpen => storedModel.state == UiMenuModelState.Opened;

    // ---- Sending ----

    /// <summary>Typing: a newline becomes a blank.</summary>
    public void SetInput(string typed) => inputText = typed.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');

    public void Send()
    {
        if (savedCallState && !string.IsNullOrWhiteSpace(inputText))
        {
            var now = DateTimeOffset.FromUnixTimeMilliseconds(UnixTime.GenerateCorrectedTimestamp()).ToLocalTime();
            string sep = CultureInfo.CurrentCulture.DateTimeFormat.TimeSeparator;
            string first = InitializationManager._userFirstName ?? "";
            string line = "[" + now.ToString("HH'" + sep + "'mm'" + sep + "'ss", CultureInfo.InvariantCulture) + "] " + first + ": " + inputText;
            int id = users.Values.Sum(u => u.messages.Count);
            me.messages.Add(new ChatMessage { message = line, messageId = id, user = first });
            ClearInput();
            // The field lets go of the keyboard when it submits, after this: it takes it back on the next frame.
            refocus = !Mobile && inputField != null;
            UpdateChatMessages();
            Store();
        }
        else if (string.IsNullOrWhiteSpace(inputText)) ClearInput();
    }

    private void ClearInput()
    {
        inputText = "";
        inputField?.SetTextWithoutNotify("");
    }

    /// <summary>
    /// The writer field of the chat lines that say a device started or stopped recording. A first name never
    /// holds a control character, so a typed line cannot pass for one.
    /// </summary>
    public const string RecordingStartedMarker = "\u0001recording", RecordingStoppedMarker = "\u0001stopped";

    public const string RecordingStartedText = "{0} is recording this call", RecordingStoppedText = "{0} stopped recording";

    /// <summary>The peers' devices recording now, each with its writer's name, from their latest marker lines.</summary>
    public readonly Dictionary<long, string> recordingPeers = new();

    /// <summary>
    /// Recording someone unannounced is not done here: a start or stop of this device's recording becomes a line
    /// of its chat record, which every scene packet carries to the other participants, who are told.
    /// </summary>
    public void AnnounceRecording(bool recording)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(UnixTime.GenerateCorrectedTimestamp()).ToLocalTime();
        string sep = CultureInfo.CurrentCulture.DateTimeFormat.TimeSeparator;
        string first = InitializationManager._userFirstName ?? "";
        string said = new UserFacingText(recording ? RecordingStartedText : RecordingStoppedText, first).TextForDisplay();
        string line = "[" + now.ToString("HH'" + sep + "'mm'" + sep + "'ss", CultureInfo.InvariantCulture) + "] " + said;
        int id = users.Values.Sum(u => u.messages.Count);
        me.messages.Add(new ChatMessage { message = line, messageId = id, user = recording ? RecordingStartedMarker : RecordingStoppedMarker });
        SceneManager.sceneUpdateNeeded = true;
        UpdateChatMessages();
    }

    /// <summary>A peer's record read: a change of its recording, by its latest marker line, is told.</summary>
    private void FollowRecording(long deviceId, ChatUser user)
    {
        var marker = user.messages.LastOrDefault(m => m.user is RecordingStartedMarker or RecordingStoppedMarker);
        var recording = marker?.user == RecordingStartedMarker;
        if (recording == recordingPeers.ContainsKey(deviceId)) return;
        var name = Selvio.wsSesMngr?.currentSession?.GetUserWithDeviceId(deviceId) is { } u ? $"{u.firstname} {u.lastname}".Trim() : "";
        if (recording) recordingPeers[deviceId] = name;
        else recordingPeers.Remove(deviceId);
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(recording ? RecordingStartedText : RecordingStoppedText, name), 8, false);
    }

    private void Store()
    {
        try
        {
            var session = Selvio.wsSesMngr?.currentSession?.sessionid ?? 0;
            ClientNoteDB.instance?.StoreChat(JsonSerializer.Serialize(me), session);
        }
        catch (Exception e)
        {
            // The history is a convenience: the call goes on without it.
            DebugLog.LogWarning("chat history not stored: " + e.Message);
        }
    }

    public void RestoreChat(string json)
    {
        if (me.messages.Count > 0) return;
        try
        {
            var stored = JsonSerializer.Deserialize<ChatUser>(json);
            if (stored?.messages == null) return;
            me.messages = stored.messages.Where(m => m != null).Take(SceneLimits.MaxChatMessages).ToList();
            UpdateChatMessages();
        }
        catch (JsonException)
        {
            // An unreadable history is dropped; the call starts with an empty chat.
        }
    }

    // ---- The record ----

    public void Save(QOVBinaryWriter writer)
    {
        using var _ = writer.WritePacket(PacketType.ChatUser);
        writer.Write(chatUserID);
        me.SaveChat(writer);
    }

    /// <summary>Reads one record; a peer's record counts only for the device that sent it.</summary>
    public void Load(QOVBinaryReader reader, long? senderDeviceId = null)
    {
        using var packet = reader.ReadPacket(PacketType.ChatUser);
        long id = reader.ReadInt64();
        if (senderDeviceId is long from && from != id)
        {
            DebugLog.LogWarning("chat: record of device " + id + " sent by device " + from + " refused");
            return;
        }
        var user = User(id);
        if (user.LoadChat(reader, id == chatUserID, packet.end) && user.messageCountchanged)
        {
            UpdateChatMessages();
            if (id != chatUserID) FollowRecording(id, user);
        }
    }

    // ---- The conversation ----

    public void UpdateChatMessages()
    {
        if (tab != CurrentTab.Chat) return;
        var all = new List<ChatMessage>();
        foreach (var u in users.Values) all.AddRange(u.messages);
        var ordered = all.Select((m, i) => (m, i)).OrderBy(x => x.m.messageId).ThenBy(x => x.i).Select(x => x.m).ToList();
        ordered = TimeOrder(ordered);
        var sb = new StringBuilder();
        foreach (var m in ordered)
        {
            if (IsOwn(m)) sb.Append(m.message).Append('\n');
            else sb.Append(PeerLineStart).Append(PlainText(m.message)).Append(PeerLineEnd).Append('\n');
        }
        string shown = sb.ToString().Trim();
        if (shown == tabs[0]) return;
        tabs[0] = shown;
        text = shown;
        if (!PanelOpen) SetUnreadMessages(unreadMessages + 1);
        var last = shown.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.Length > 0);
        if (last != null) CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("{0}", last), 2, true);
    }

    /// <summary>A message is this device's when it is in the own list (written here, restored, or echoed back).</summary>
    private bool IsOwn(ChatMessage m) => m.mine || me.messages.Contains(m);

    /// <summary>
    /// A peer's line shown as it was typed: a markup tag in it would be read by the label, so every "&lt;" is
    /// followed by an invisible break that no tag can start with.
    /// </summary>
    public static string PlainText(string line) => line.Replace("<", "<\u200B");

    /// <summary>
    /// A line as the screens show it, whose labels read no markup: the peer's colour marks and the breaks that
    /// kept a typed tag from being read are taken out; <paramref name="peer"/> says whether it was a peer's line.
    /// </summary>
    public static string Unmarked(string line, out bool peer)
    {
        peer = line.StartsWith(PeerLineStart, StringComparison.Ordinal);
        return line.Replace(PeerLineStart, "").Replace(PeerLineEnd, "").Replace("<\u200B", "<");
    }

    public static string Unmarked(string line) => Unmarked(line, out _);

    /// <summary>
    /// Orders by the time of day in each line, counting a day on whenever the time goes backwards in messageId
    /// order; keeps messageId order when a line has no readable time or two stamps are equal.
    /// </summary>
    public static List<ChatMessage> TimeOrder(List<ChatMessage> byId)
    {
        var stamps = new List<TimeSpan>(byId.Count);
        TimeSpan? previous = null;
        int days = 0;
        foreach (var m in byId)
        {
            if (!TryTimeOfDay(m.message, out var t)) return byId;
            if (previous is { } p && t < p) days++;
            previous = t;
            stamps.Add(t + TimeSpan.FromDays(days));
        }
        if (stamps.Distinct().Count() != stamps.Count) return byId;
        return byId.Select((m, i) => (m, stamp: stamps[i])).OrderBy(x => x.stamp).Select(x => x.m).ToList();
    }

    private static bool TryTimeOfDay(string line, out TimeSpan time)
    {
        time = default;
        int close = line.IndexOf(']');
        if (line.Length == 0 || line[0] != '[' || close < 1) return false;
        var parts = line[1..close].Replace('.', ':').Split(':');
        bool shortForm = close - 1 <= 5;
        if (parts.Length != (shortForm ? 2 : 3)) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int min)) return false;
        int s = 0;
        if (!shortForm && !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out s)) return false;
        if (h > 23 || min > 59 || s > 59) return false;
        time = new TimeSpan(h, min, s);
        return true;
    }

    // ---- Event log ----

    public void OnEventLogReceived(UserFacingText? message, float duration, bool queued)
    {
        try
        {
            var shown = message?.TextForDisplay();
            if (string.IsNullOrEmpty(shown)) return;
            if (shown != lastEvent)
            {
                lastEvent = shown;
                if (eventLogSb.Length > 0) eventLogSb.Append('\n');
                eventLogSb.Append(shown);
                messageCnt = 1;
                tabs[2] = eventLogSb.ToString();
            }
            else
            {
                messageCnt++;
                tabs[2] = eventLogSb + " (" + messageCnt + ")";
            }
        }
        catch (Exception)
        {
            // The event log never disturbs the notification it records.
        }
    }

    // ---- Tabs, badge and panel ----

    protected override void OnUpdate()
    {
        if (refocus && inputField != null && PanelOpen)
        {
            refocus = false;
            inputField.ActivateInputField();
        }
        // The console keeps only its newest characters, so once full its length stays put while its text moves
        // on: the log follows the count of messages appended instead.
        if (tab == CurrentTab.Log && PanelOpen && ConsoleToGui.Version != oldLogVersion)
        {
            oldLogVersion = ConsoleToGui.Version;
            tabs[1] = ConsoleToGui.Text.TrimEnd('\n');
            oldLog = tabs[1].Length;
        }
        text = tabs[(int)tab];
    }

    public void ActiveChat() => SwitchTab(CurrentTab.Chat);
    public void ActiveLog() => SwitchTab(CurrentTab.Log);
    public void ActiveEvents() => SwitchTab(CurrentTab.Eventlog);

    private void SwitchTab(CurrentTab next)
    {
        if (tab == CurrentTab.Chat && next != CurrentTab.Chat) chatBackup = tabs[0];
        tab = next;
        fontSize = next == CurrentTab.Log ? logFontSize : chatFontSize;
        if (next == CurrentTab.Chat)
        {
            tabs[0] = chatBackup.Length > 0 ? chatBackup : tabs[0];
            UpdateChatMessages();
        }
        text = tabs[(int)tab];
    }

    public void SetUnreadMessages(int value)
    {
        unreadMessages = value;
        badgeVisible = value > 0;
        messageCountBG?.SetActive(badgeVisible);
        if (unreadMessagesText != null) unreadMessagesText.Text = value > 99 ? "99+" : value.ToString(CultureInfo.InvariantCulture);
    }

    public void EndCallChatCleanup(bool isCall)
    {
        users.Clear();
        recordingPeers.Clear();
        SetUnreadMessages(0);
        tabs[0] = "";
        chatBackup = "";
        text = "";
        CloseChat();
    }

    public void OpenChat(bool open) => Propose(open ? UiMenuModelState.Opened : UiMenuModelState.Closed);

    public void CloseChat() => Propose(UiMenuModelState.Closed);

    private void Propose(UiMenuModelState state)
    {
        var model = (UiMenuModel)storedModel.CloneModel();
        model.identifier = containerUiMenu;
        model.state = state;
        ActivityManager.UiMenuProposedModelChange.Invoke(model);
    }

    public void OnReceiveModelChange(UiMenuModel model)
    {
        if (model.identifier == null || model.identifier != containerUiMenu) return;
        var transition = model.state == storedModel.state ? 0 : model.state switch
        {
            UiMenuModelState.Opened => 1,
            UiMenuModelState.Closed => 2,
            UiMenuModelState.Hidden => 3,
            _ => 4,
        };
        storedModel = (UiMenuModel)model.CloneModel();
        if (transition == 1)
        {
            SetUnreadMessages(0);
            SwitchTab(CurrentTab.Chat);
        }
        else if (transition == 2) SwitchTab(CurrentTab.Chat);
    }
}
