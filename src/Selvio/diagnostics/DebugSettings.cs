/*
 * Holds switches and levels as plain fields, with no logic of its own. DebugScreenRender reads the
 * panel and overlay switches every frame, so a change shows on the next one. The levels use the
 * numbers of DebugLevel, 0 to 3.
 */
using Engine;

namespace QOV;

/// <summary>
/// The development switches: the realtime debug panel and its four overlays, the console, and a log level
/// per area. The settings page shows them outside production builds; creating the settings holder clears
/// the overlay switches.
/// </summary>
public class DebugSettings : Behaviour
{
    /// <summary>
    /// Master switch of the panel: while it is off, DebugScreenRender hides the panel and returns
    /// before it looks at the four overlay switches.
    /// </summary>
    [Header("--- Realtime Debug ---")]
    [AddToSettingsSave] public bool showRealtimeDebugUI;

    /// <summary>
    /// Each overlay switch gates the drawing of its lines; for audio, frame rate and network it
    /// also gates the half-second refresh of their figures.
    /// </summary>
    [Header("Realtime Debug Systems")]
    [AddToSettingsSave] public bool audioScreenDebug;
    [AddToSettingsSave] public bool fpsScreenDebug;
    /// <summary>
    /// Gates drawing only, as DebugScreenRender has no refresh step for the streamer lines.
    /// </summary>
    [AddToSettingsSave] public bool streamerScreenDebug;
    [AddToSettingsSave] public bool networkScreenDebug;

    [Header("--- Console Debug ---")]
    [AddToSettingsSave] public bool showConsoleDebugUI;

    /// <summary>
    /// The range starts at 1, which leaves out DebugLevel.None, and the initial value matches it.
    /// The attribute does not check values assigned from code.
    /// </summary>
    [Header("Error")]
    [Tooltip(" 1 message,\n 2 details,\n 3 stacktrace\n Can NOT be disabled!\n Disappears on PROD\n")]
    [AddToSettingsSave, Range(1, 3)] public int errorDebugLevel = 1;

    /// <summary>
    /// Without an initializer this and the levels below start at 0, which is DebugLevel.None.
    /// </summary>
    [Header("Development")]
    [Tooltip(" 0 none,\n 1 message,\n 2 details,\n 3 stacktrace")]
    [AddToSettingsSave, Range(0, 3)] public int developmentDebugLevel;

    [Header("System Debug Logs")]
    [AddToSettingsSave, Range(0, 3)] public int initializationManagerDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int connectionManagerDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int registerationManagerDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int loginManagerDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int sessionManagerDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int callManagerDebugLevel;

    [Header("Utility Debug Logs")]
    [AddToSettingsSave, Range(0, 3)] public int globalStateDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int localStateDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int contextManagerDebugLevel;

    [Header("Other Debug Logs")]
    [AddToSettingsSave, Range(0, 3)] public int streamerDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int networkRequestDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int audioInputDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int audioOutputDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int videoSystemDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int sceneSystemDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int protocolDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int fieldNoteDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int binaryJSONDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int utilitiesDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int notificationDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int networkTestDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int jitterDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int translationDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int settingsDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int trackingDebugLevel;
    [AddToSettingsSave, Range(0, 3)] public int UIDebugLevel;
}
