/// <summary>Flags a camera backend shares with its poller thread; every access is a full barrier.</summary>
public sealed class CameraThreadState
{
    private volatile bool _callOpen, _callClose, _callFrame, _eosRetry, _isInitialized;

    public bool callOpen { get => _callOpen; set => _callOpen = value; }
    public bool callClose { get => _callClose; set => _callClose = value; }
    public bool callFrame { get => _callFrame; set => _callFrame = value; }

    /// <summary>Reopen after closing (the pipeline ended or failed).</summary>
    public bool eosRetry { get => _eosRetry; set => _eosRetry = value; }

    public bool isInitialized { get => _isInitialized; set => _isInitialized = value; }
}
