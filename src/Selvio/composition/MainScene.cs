/*
 * Assembles the whole object tree in one call to Build and returns a MainScene whose fields are
 * the handles to its parts. Build adds components group by group under a switched-off root and
 * passes the partly filled instance to the wiring classes, which read fields set by earlier steps
 * and in some cases fill further ones. Cross references between the managers follow once they all
 * exist, then a check for needs left empty, and the root is switched on last. The order of the
 * steps therefore matters: a field read before its step still holds null. Several steps also set
 * static members, so part of the result lives outside the returned instance.
 */
using Engine;

/// <summary>
/// Builds the main scene: every object, component, reference and scene-set value of the application. The
/// stage objects start switched off; the stage machine switches them on as the application walks forward.
/// </summary>
public sealed class MainScene
{
    /// <summary>
    /// These fields hold null until Build reaches the step that fills them; null! only quiets the
    /// compiler, so code handed a partly built instance may read just what earlier steps have set.
    /// </summary>
    public SceneObject Root = null!;
    public SelvioMain Main = null!;
    public ComponentController Controller = null!;
    public SelvioQuit Quit = null!;
    public SceneObject InitializationObject = null!, ConnectionObject = null!, RegistrationObject = null!;
    public SceneObject LoginObject = null!, SessionObject = null!, CallObject = null!;
    public InitializationManager Initialization = null!;
    public ConnectionManager Connection = null!;
    public RegistrationManager Registration = null!;
    public LoginManager Login = null!;
    public SessionManager Session = null!;
    public NotificationRinger Ringer = null!;
    public Heartbeat Heartbeat = null!;
    public GlobalEventManager GlobalEvents = null!;
    public SceneObject WorkspaceObject = null!;
    public SharedResourceManager SharedResources = null!;
    public Screens Screens = null!;
    public Settings Settings = null!;
    public SettingsRenderer SettingsRenderer = null!;
    public SettingsPage SettingsPage = null!;
    public DiagnosticsWiring Diagnostics = null!;
    public Localizer Localizer = null!;
    public ClientNoteDB Notes = null!;
    /// <summary>
    /// Filled inside NotesWiring.Build, not by an assignment in Build, because the notes screen
    /// needs the field-notes panel of Screens as well as the notes services.
    /// </summary>
    public NotesScreen NotesScreen = null!;
    public ChatClient Chat = null!;
    public ChatPanel ChatPanel = null!;
    public ProtocolError ProtocolError = null!;
    public WorkspaceSessionManager Workspace = null!;
    public EntryPanels Entry = null!;
    public EntryPanelsView EntryView = null!;
    public WaitingBackdrop Backdrop = null!;
    public ImageEncoderDecoder EncoderDecoder = null!;
    public Utilities Utilities = null!;
    public DynamicFps Pacer = null!;
    public UiShell Shell = null!;
    public UiEventSpeakClass Speak = null!;
    public RenderWiring Render = null!;
    public CameraCapture CameraCapture = null!;
    public CameraSelect CameraBar = null!;
    public RecordingWiring Exports = null!;
    public Devices Devices = null!;
    public ContactsManager Contacts = null!;
    public ContactsScreen ContactsScreen = null!;
    /// <summary>
    /// The export callbacks made by NotesWiring read this field when they run, not when they are
    /// created, so it can be filled after the notes are wired.
    /// </summary>
    public FieldReportWiring FieldReport = null!;

    /// <summary>
    /// Builds the scene inactive, wires it, then switches it on so creation hooks see it whole. The desktop
    /// opens web addresses and holds the clipboard; without one nothing opens and nothing is copied.
    /// </summary>
    public static MainScene Build(BuildConfiguration configuration, IDesktopServices? desktop = null)
    {
        var s = new MainScene();
        // A static value, so it reaches beyond this scene; it is set before the first component is
        // added.
        Application.IsDevelopmentBuild = configuration.DevelopmentBuild;
        s.Root = new SceneObject("Selvio");
        s.Root.SetActive(false);

        // The settings holder and the translations come first: the start-up manager reads them.
        var settingsObject = new SceneObject("Settings", s.Root);
        s.Settings = settingsObject.AddComponent<Settings>();
        s.Settings.userSettings = Record<QOV.UserSettings>(settingsObject, "User settings");
        // The advanced record is reached through the basic one, so the basic one must be assigned
        // first. The nesting exists only in the references: both objects are direct children of
        // the settings object.
        s.Settings.userSettings.advancedUserSettings = Record<QOV.AdvancedUserSettings>(settingsObject, "Advanced user settings");
        s.Settings.videoSettings = Record<QOV.VideoSettings>(settingsObject, "Video settings");
        s.Settings.videoSettings.advancedVideoSettings = Record<QOV.AdvancedVideoSettings>(settingsObject, "Advanced video settings");
        s.Settings.audioSettings = Record<QOV.AudioSettings>(settingsObject, "Audio settings");
        s.Settings.audioSettings.advancedAudioSettings = Record<QOV.AdvancedAudioSettings>(settingsObject, "Advanced audio settings");
        s.Settings.networkSettings = Record<QOV.NetworkSettings>(settingsObject, "Network settings");
        s.Settings.networkSettings.advancedNetworkSettings = Record<QOV.AdvancedNetworkSettings>(settingsObject, "Advanced network settings");
        s.Settings.debugSettings = Record<QOV.DebugSettings>(settingsObject, "Debug settings");
        s.Localizer = settingsObject.AddComponent<Localizer>();
        foreach (var language in new[] { "eng", "fra", "cmn", "ara" })
            foreach (var context in new[] { "client", "notification" })
                s.Localizer.localTranslationJsonFiles.Add($"translations/{language}_{context}.json");

        // Unlike the stages, this object keeps its own switch on, so its components come alive
        // together with the root.
        var mainObject = new SceneObject("Main", s.Root);
        s.Pacer = mainObject.AddComponent<DynamicFps>();
        s.Main = mainObject.AddComponent<SelvioMain>();
        s.Controller = mainObject.AddComponent<ComponentController>();
        s.Quit = mainObject.AddComponent<SelvioQuit>();
        s.ProtocolError = mainObject.AddComponent<ProtocolError>();

        // Each stage has its own switch off, so switching on the root at the end of Build starts
        // none of them.
        var stages = new SceneObject("Stages", s.Root);
        s.InitializationObject = Stage("Initialization", stages);
        s.ConnectionObject = Stage("Connection", stages);
        s.RegistrationObject = Stage("Registration", stages);
        s.LoginObject = Stage("Login", stages);
        s.SessionObject = Stage("Session", stages);
        s.CallObject = Stage("Call", stages);

        s.Initialization = s.InitializationObject.AddComponent<InitializationManager>();
        // The server list and the selected server are both in place before ChooseEntryServer
        // checks them. A null EntryServer already ends Build at the selection, with an exception.
        s.Initialization.entryServers = configuration.EntryServers;
        s.Initialization.SelectEntryServer(configuration.EntryServer
            ?? throw new EntryServerConfigurationException("the build configuration names no entry server"));
        s.Initialization.ChooseEntryServer(); // refuse a build that names no usable entry server before anything runs
        s.Initialization.productWebSite = configuration.ProductWebSite;
        s.Initialization.productBetaWebSite = configuration.ProductBetaWebSite;
        // Set on the type, not on s.Quit, so a second Build replaces the address for the first
        // scene too.
        SelvioQuit.supportEmailAddress = configuration.SupportEmailAddress;
        s.Connection = s.ConnectionObject.AddComponent<ConnectionManager>();
        s.Registration = s.RegistrationObject.AddComponent<RegistrationManager>();
        s.Login = s.LoginObject.AddComponent<LoginManager>();
        // Heartbeat and global events sit below the login stage but have switches of their own, so
        // switching on the login stage does not start them. The login manager holds the two
        // objects, while the scene's fields hold the components on them.
        s.Login._heartbeatObject = Stage("Heartbeat", s.LoginObject);
        s.Login._globalEventObject = Stage("GlobalEvents", s.LoginObject);
        s.Heartbeat = s.Login._heartbeatObject.AddComponent<Heartbeat>();
        s.GlobalEvents = s.Login._globalEventObject.AddComponent<GlobalEventManager>();
        s.Session = s.SessionObject.AddComponent<SessionManager>();
        s.Ringer = s.SessionObject.AddComponent<NotificationRinger>();
        s.Session.invitationLinkBase = configuration.InvitationLink;
        s.Session.productWebSite = configuration.ProductWebSite;

        s.WorkspaceObject = new SceneObject("Workspace", s.Root);
        // Its own switch is off so that activating the root does not start the workspace session
        // manager as well. The component must exist already, because EntryWiring.Build takes it as
        // an argument.
        s.WorkspaceObject.SetActive(false);
        s.Workspace = s.WorkspaceObject.AddComponent<WorkspaceSessionManager>();

        var ui = new SceneObject("UI", s.Root);
        ui.AddComponent<EventSystemOptimization>();
        s.Speak = PushToTalkView.Create(ui);
        (s.Entry, s.EntryView) = EntryWiring.Build(ui, s.Workspace);
        // A "v" typed into a text field (the chat's input among them) is a letter, not the talk key.
        s.Speak.keyboardTakenByTextEntry = () => s.Entry.AnyOpen || Engine.UI.EventSystem.Current?.CurrentSelected?.GetComponent<Engine.UI.InputField>() != null;
        // The entry view needs the registration manager and that manager needs the keypad, so the
        // two are joined here, once the panels have been built.
        s.EntryView.registration = s.Registration;
        s.Registration.keypad = s.Entry.Keypad;
        s.Backdrop = WaitingBackdrop.Create(ui, s.Initialization, s.EntryView);
        s.SettingsPage = SettingsPage.Build(ui, s.Settings, configuration.SupportEmailAddress);
        s.SettingsRenderer = s.SettingsPage.Renderer;
        // The shell comes before RenderWiring.Build, which takes over its main camera, and before
        // RecordingWiring.Build, which listens to its record toggle.
        s.Shell = UiWiring.Build(ui, s);
        // NotesWiring, SceneWiring and RenderWiring all reach into these screens: for the
        // field-notes panel, the tools' text keyboard and the shared view's place. Moving this
        // step below them would leave them a null to work on.
        s.Screens = ScreensWiring.Build(ui, s);
        ContactsWiring.Build(ui, s);

        var video = new SceneObject("Video", s.Root);
        s.EncoderDecoder = video.AddComponent<ImageEncoderDecoder>();
        s.Utilities = video.AddComponent<Utilities>();
        s.Utilities.encoderDecoder = s.EncoderDecoder;

        var notes = new SceneObject("Notes", s.Root);
        // The database goes on first, because NotesWiring.Build finds this object through the
        // database's Owner and adds the service client, the synchronisation and the maintenance
        // beside it.
        s.Notes = notes.AddComponent<ClientNoteDB>();
        NotesWiring.Build(s);

        var shared = new SceneObject("SharedResources", s.Root);
        // RecordingWiring.Build later takes the camera capture and the audio input links from
        // here.
        s.SharedResources = WorkspaceWiring.Build(shared);
        VoiceWiring.Build(s.Root, s.SharedResources, s.Entry);
        // Also fills the static symbol table. While that is null, SceneWiring.AttachScene returns
        // without making a scene, so a new context would have no annotations.
        s.Chat = SceneWiring.Build(s);
        s.ChatPanel = ChatWiring.Build(ui, s);
        // A null desktop is replaced by the shared do-nothing instance here and in the calls
        // below, so no wiring class is passed null.
        s.Render = RenderWiring.Build(s, configuration, desktop ?? NoDesktopServices.Instance);

        // Scene references.
        s.Controller._initializationObject = s.InitializationObject;
        s.Controller._connectionObject = s.ConnectionObject;
        s.Controller._registrationObject = s.RegistrationObject;
        s.Controller._loginObject = s.LoginObject;
        s.Controller._sessionObject = s.SessionObject;
        s.Controller._callObject = s.CallObject;
        s.Controller._selvioMain = s.Main;
        // Main and the controller refer to each other, as do Main and Quit, so neither could
        // receive the other at creation. Plain assignments after both exist close these loops.
        s.Main._componentController = s.Controller;
        s.Main._selvioQuit = s.Quit;
        s.Quit._componentController = s.Controller;
        s.Quit._selvioMain = s.Main;
        s.Quit._initializationManager = s.Initialization;
        s.Quit._sessionManager = s.Session;
        s.Initialization._componentController = s.Controller;
        s.Initialization._loginManager = s.Login;
        s.Initialization._selvioMain = s.Main;
        s.Initialization._sessionManager = s.Session;
        s.Initialization.registrationManager = s.Registration;
        s.Registration._initializationManager = s.Initialization;
        s.Registration._selvioMain = s.Main;
        s.Registration._connectionManager = s.Connection;
        s.Registration._componentController = s.Controller;
        s.Registration._clientNoteDB = s.Notes;
        s.Registration.workspaceSessionManager = s.Workspace;
        s.Connection._initializationManager = s.Initialization;
        // This is the record created at the top of Build, so the connection manager and the
        // settings holder refer to the same object.
        s.Connection.advancedUserSettings = s.Settings.userSettings.advancedUserSettings;
        s.Login._selvioQuit = s.Quit;
        s.Login._componentController = s.Controller;
        s.Login._initializationManager = s.Initialization;
        s.Login._connectionManager = s.Connection;
        s.Login._registrationManager = s.Registration;
        s.Login._sessionManager = s.Session;
        s.Session._componentController = s.Controller;
        s.Session._loginManager = s.Login;
        s.Session._notifRinger = s.Ringer;
        s.Ringer._sessionManager = s.Session;
        s.GlobalEvents._componentController = s.Controller;
        s.ProtocolError._initializationManager = s.Initialization;
        s.ProtocolError._connectionManager = s.Connection;
        s.ProtocolError._registrationManager = s.Registration;
        s.ProtocolError._LoginManager = s.Login;
        s.ProtocolError._sessionManager = s.Session;
        s.ProtocolError._componentController = s.Controller;
        s.ProtocolError._selvioQuit = s.Quit;

        // The initialization and call adapters need only the three references that Adapter sets;
        // the four between them also get the manager of their own stage.
        Adapter<InitializationInterface>(s, s.InitializationObject);
        Adapter<ConnectionInterface>(s, s.ConnectionObject)._connectionManager = s.Connection;
        Adapter<RegistrationInterface>(s, s.RegistrationObject)._registrationManager = s.Registration;
        Adapter<LoginInterface>(s, s.LoginObject)._loginManager = s.Login;
        Adapter<SessionInterface>(s, s.SessionObject)._sessionManager = s.Session;
        Adapter<CallInterface>(s, s.CallObject);

        // Throws when the reply limit is below 1, so a configured 0 ends Build while the root is
        // still off.
        LocalSafetyWiring.Connect(s, configuration);
        CaptureWiring.Build(s);
        s.Exports = RecordingWiring.Build(s);
        s.FieldReport = FieldReportWiring.Build(s, configuration, desktop ?? NoDesktopServices.Instance);
        ARWiring.Build(s, configuration);
        s.Devices = DevicesWiring.Build(ui, s);
        s.Diagnostics = DiagnosticsWiring.Build(ui, s, desktop ?? NoDesktopServices.Instance);
        ServiceWiring.Connect(s, desktop ?? NoDesktopServices.Instance);
        // The static hooks, then every component's own: a scene with a need left empty does not start.
        var unwired = Hook.Unwired().Concat(Hook.UnwiredIn(s.Root)).ToList();
        // Joins every gap into one message, so two missing needs A and B read "A; B" and can be
        // mended in one go.
        if (unwired.Count > 0) throw new HookNotWiredException(string.Join("; ", unwired));
        // Must stay last. The attachers of SceneWiring and RenderWiring subscribe to
        // contextCreated in their creation hooks, so a context that appeared earlier would get
        // neither scene nor renderer from them.
        s.Root.SetActive(true);
        return s;
    }

    /// <summary>
    /// Gives the component a new child object of its own, which stays switched on in itself and so
    /// follows its parent.
    /// </summary>
    private static T Record<T>(SceneObject parent, string name) where T : Component, new() =>
        new SceneObject(name, parent).AddComponent<T>();

    /// <summary>
    /// Returns the object already switched off, so components added to it afterwards wait until the
    /// stage itself is switched on.
    /// </summary>
    private static SceneObject Stage(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Copies the controller, initialization manager and main component as they are at the call, so
    /// those fields must be filled first. Returning the concrete type lets the caller set the
    /// stage's own manager in the same statement.
    /// </summary>
    private static T Adapter<T>(MainScene s, SceneObject stage) where T : StageInterface, new()
    {
        var adapter = stage.AddComponent<T>();
        adapter._componentController = s.Controller;
        adapter._initializationManager = s.Initialization;
        adapter._selvioMain = s.Main;
        return adapter;
    }
}
