/*
 * Gathers frame timing of the image, voice and scene channels in both directions, and formats it
 * for the debug panel. Code outside the class fills the static queues and fields; Derive reduces
 * the queues to the instance figures, and DrawFpsScreenDebug appends them with the statics and the
 * rendering rates of DynamicFps. Derive is driven by the Periodic routine and by
 * DebugScreenRender, and needs a current session with online resources to change anything.
 */
using System.Collections;
using System.Text;
using Engine;

/// <summary>The frame-rate overlay: rendering, the six media channels, the camera and the image upload limit.</summary>
public class FpsScreenDebug : Behaviour
{
    public static FpsScreenDebug? instance;
    /// <summary>
    /// Shared by all instances and refilled for every number, so only one thread may draw at a
    /// time.
    /// </summary>
    private static readonly StringBuilder _strb1 = new(200);

    /// <summary>
    /// The voice queue here is separate from the one of the same name in AudioScreenDebug; a sample
    /// added to one does not reach the other.
    /// </summary>
    public static readonly TimeQueue _setImageTimeQueue = new(7), _getImageTimeQueue = new(7), _setVoiceTimeQueue = new(7), _getVoiceTimeQueue = new(7),
        _setSceneTimeQueue = new(7), _getSceneTimeQueue = new(7), _captureFPSQueue = new(7), _imageWorkTimeQueue = new(7);
    public static long lastSetImage, lastGetImage, lastSetVoice, lastGetVoice, lastSetScene, lastGetScene;

    public float setImageMedianDeltaTime, setImageMedianFPS, setImageMSec;
    public float getImageMedianDeltaTime, getImageMedianFPS, getImageMSec;
    public float setVoiceMedianDeltaTime, setVoiceMedianFPS, setVoiceMSec;
    /// <summary>
    /// Received voice is the one channel whose figures come from the queue's average instead of its
    /// median.
    /// </summary>
    public float getVoiceAverageDeltaTime, getVoiceAverageFPS, getVoiceMSec;
    public float setSceneMedianDeltaTime, setSceneMedianFPS, setSceneMSec;
    public float getSceneMedianDeltaTime, getSceneMedianFPS, getSceneMSec;
    public float imageWorkTime, cameraFPS;
    public int cameraFrameCounter;
    /// <summary>
    /// Starts at the construction time, so the first stretch is not counted from the Unix epoch.
    /// </summary>
    public long lastCameraFpsTime = UnixTime.Milliseconds();

    /// <summary>
    /// The reference sizes are in bits and are converted to bytes only when drawn.
    /// </summary>
    public static float setImageCurrentFpsLimit, setImageRefSize, setImageCurrentFpsLimitEffective, setImageRefSizeEffective;
    public static volatile int _setImageDataLength, _getImageDataLength, _setVoiceDataLength, _getVoiceDataLength;
    /// <summary>
    /// C# does not allow a volatile long, so these two are declared apart from the int lengths
    /// above.
    /// </summary>
    public static long _setSceneDataLength, _getSceneDataLength;
    public static string _setImageResolution = "4x4", _getImageResolution = "4x4";
    public static float _setImageCameraToScreenAngle, _getImageCameraAngle;

    protected override void OnCreate()
    {
        instance = this;
        Enabled = false;
    }

    protected override void OnActivate() => StartRoutine(Periodic());

    /// <summary>The image upload's frame-rate limit and reference frame size (bits), from the probe and the network control.</summary>
    public static void SetJpgUpFPS(float fps, float refSize)
    {
        // Only the requested pair is set here; the effective pair is drawn next to it and is left
        // untouched.
        setImageCurrentFpsLimit = fps;
        setImageRefSize = refSize;
    }

    private IEnumerator Periodic()
    {
        // Missing settings end the loop just as the cleared switch does; it resumes only with
        // another activation.
        while (Selvio.debugSettings is { fpsInfoLogs: true })
        {
            Derive();
            yield return new WaitSeconds(0.5f);
        }
    }

    /// <summary>
    /// The order matters: the owner is read only once the channel is known to exist and to have
    /// one.
    /// </summary>
    private static bool Running(Component? channel) => channel != null && channel.HasOwner && channel.Owner.ActiveInHierarchy;

    public void Derive()
    {
        try
        {
            var online = Selvio.wsSesMngr?.currentSession?.onlineResources;
            // Without a session the method leaves before any assignment, so the last figures stay
            // on screen. That differs from a session whose channel is not running, which gets
            // zeros.
            if (online == null) return;
            (setImageMedianDeltaTime, setImageMedianFPS, setImageMSec) = Running(online.setImage) ? OverlayText.Rate(_setImageTimeQueue.GetMedian()) : (0, 0, 0);
            (getImageMedianDeltaTime, getImageMedianFPS, getImageMSec) = Running(online.getImage) ? OverlayText.Rate(_getImageTimeQueue.GetMedian()) : (0, 0, 0);
            (setVoiceMedianDeltaTime, setVoiceMedianFPS, setVoiceMSec) = Running(online.setVoice) ? OverlayText.Rate(_setVoiceTimeQueue.GetMedian()) : (0, 0, 0);
            (getVoiceAverageDeltaTime, getVoiceAverageFPS, getVoiceMSec) = Running(online.getVoice) ? OverlayText.Rate(_getVoiceTimeQueue.GetAverage()) : (0, 0, 0);
            (setSceneMedianDeltaTime, setSceneMedianFPS, setSceneMSec) = Running(online.setScene) ? OverlayText.Rate(_setSceneTimeQueue.GetMedian()) : (0, 0, 0);
            (getSceneMedianDeltaTime, getSceneMedianFPS, getSceneMSec) = Running(online.getScene) ? OverlayText.Rate(_getSceneTimeQueue.GetMedian()) : (0, 0, 0);
            // Unlike the triples above, these two keep their last values while the image upload is
            // not running.
            if (Running(online.setImage))
            {
                imageWorkTime = _imageWorkTimeQueue.GetMedian();
                cameraFPS = _captureFPSQueue.GetMedian();
            }
            // Time and counter are reset together, so both refer to the stretch since the last
            // completed pass. An early return or an exception skips both.
            lastCameraFpsTime = UnixTime.Milliseconds();
            cameraFrameCounter = 0;
        }
        catch (Exception)
        {
            // Figures of a step that fails stay as they were.
        }
    }

    public void DrawFpsScreenDebug(StringBuilder sb)
    {
        // If a step throws, lines already appended remain in the caller's builder and the rest are
        // left out.
        try
        {
            // Each result must be appended before the next call, because all calls hand back the
            // same buffer.
            static StringBuilder F(float v, int p) => OverlayText.FloatToString(_strb1.Clear(), v, p);
            sb.Append("Render: ").Append(F(DynamicFps.renderingMedianDeltaTime, 1)).Append(" ms (").Append(F(DynamicFps.renderingMedianFPS, 1)).Append(" fps (")
              .Append(F(DynamicFps.usedFPS, 1)).Append(" fps used)").Append('\n');
            sb.Append("SetImg: ").Append(F(setImageMSec, 1)).Append(" ms (").Append(F(setImageMedianFPS, 1)).Append(" fps) ").Append(imageWorkTime).Append("ms, cfps: ").Append(F(cameraFPS, 1)).Append('\n');
            sb.Append(_setImageDataLength).Append(" B, ").Append(" res: ").Append(_setImageResolution).Append(" angle: ").Append(_setImageCameraToScreenAngle).Append('\n');
            // Multiplying by 0.125 turns bits into bytes: a reference size of 80000 is drawn as
            // 10000 B. The requested limit comes first, the effective one after "Eff:".
            sb.Append(" fpsUpLim: ").Append(F(setImageCurrentFpsLimit, 1)).Append(" @ ").Append(setImageRefSize * 0.125f).Append(" B, Eff: ").Append(F(setImageCurrentFpsLimitEffective, 1))
              .Append(" @ ").Append(setImageRefSizeEffective * 0.125f).Append(" B").Append('\n');
            sb.Append("GetImg: ").Append(F(getImageMSec, 1)).Append(" ms (").Append(F(getImageMedianFPS, 1)).Append(" fps) ").Append(_getImageDataLength).Append("B (").Append(_getImageResolution)
              .Append('@').Append(_getImageCameraAngle).Append(')').Append('\n');
            sb.Append("SetVoice: ").Append(F(setVoiceMSec, 1)).Append(" ms (").Append(F(setVoiceMedianFPS, 1)).Append(" fps) ").Append(_setVoiceDataLength).Append('\n');
            sb.Append("GetVoice: ").Append(F(getVoiceMSec, 1)).Append(" ms (").Append(F(getVoiceAverageFPS, 1)).Append(" fps) ").Append(_getVoiceDataLength).Append('\n');
            sb.Append("SetScene: ").Append(F(setSceneMSec, 1)).Append(" ms (").Append(F(setSceneMedianFPS, 1)).Append(" fps) ").Append(_setSceneDataLength).Append('\n');
            sb.Append("GetScene: ").Append(F(getSceneMSec, 1)).Append(" ms (").Append(F(getSceneMedianFPS, 1)).Append(" fps) ").Append(_getSceneDataLength).Append('\n');
            sb.Append('\n');
        }
        catch (Exception)
        {
            // An overlay never disturbs the screen it is drawn on.
        }
    }
}
