/// <summary>The parts of the application a debug message or observed value belongs to.</summary>
public enum DebugArea
{
    Development = 0, AudioInput = 1, AudioOutput = 2, VideoSystem = 3, SceneSystem = 4, HttpStreamer = 5, Protocol = 6,
    LocalState = 7, FieldNote = 8, NetworkRequest = 9, BinaryJSON = 10, Utilities = 11, InitializationManager = 12,
    ConnectionManager = 13, RegistrationManager = 14, LoginManager = 15, SessionManager = 16, CallManager = 17,
    ContextManager = 18, Notification = 19, NetworkTest = 20, JitterAnalyzer = 21, Translation = 22, Settings = 23,
    TrackingSystem = 24, UI = 25, Performance = 26,
}
