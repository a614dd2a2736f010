/*
 * Copies encoded voice packets into pooled buffers and queues them for the upload streamer.
 * SendAudioData checks the packet and the call state, makes the copy and takes a voice frame
 * number; SetVoiceDataPacket then owns the copy and either queues or releases it. The pool is
 * created on activation, before HandleEnable.
 */
using QOV;

/// <summary>Queues each encoded voice packet of the session's encoder; its streams send them compact, with repeats.</summary>
public sealed class SetVoice : GetSetBase
{
    public const int AUDIO_OBSOLETE_TIME = 500;
    public const int MEDIA_POOL_SIZE = 10;

    public override int getCoolDownPeriod() => 24;
    public override int getMultiplexCount() => 6;
    public override int getMediaRedundancy() => 6;
    public override int getMaxPayloadSize() => 255;
    public override HttpStreamTypes getStreamType() => HttpStreamTypes.Upload;
    public override HttpStreamPayloadTypes getPayloadType() => HttpStreamPayloadTypes.Sound;

    public override void CreateStreamer(int replaceStream) =>
        streamer = new HTTPUploadStreamer(mediaPool!, Address("/upstream?streamtype=voice&sid="), getPayloadType(),
            getMultiplexCount(), getMediaRedundancy(), replaceStream, AUDIO_OBSOLETE_TIME, getMaxPayloadSize(), 1);

    protected override void OnActivate()
    {
        mediaPool = new MediaPool<PayloadMedia>(MEDIA_POOL_SIZE, "AudioUpload");
        HandleEnable();
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.SEND_AUDIO);
    }

    protected override void OnDeactivate()
    {
        HandleDisable();
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.SEND_AUDIO);
    }

    /// <summary>Called on the session's audio encoder thread.</summary>
    public void SendAudioData(int audioLength, byte[] currentData, long timeStamp)
    {
        try
        {
            // The test is on the array's length, not on audioLength, so a 300-byte array holding a
            // 40-byte packet is dropped as well.
            if (currentData.Length >= 256 || !InitializationManager._isCall) return;
            if (mySession?.onlineResources?.onlineStatusManager?.otherPartyOnlineInCall != true) return;
            if (audioLength < 0 || audioLength > currentData.Length) return;
            // The packet is copied because it waits in the queue after this call returns, while
            // the array belongs to the encoder's side.
            var data = ByteBufferPool.GetByteArray(audioLength);
            Buffer.BlockCopy(currentData, 0, data.buffer!, 0, audioLength);
            // Taken after the checks, so a packet refused above uses up no frame number.
            long frame = mySession.IncreaseVoiceFrameNumber();
            SetVoiceDataPacket(data, frame, timeStamp);
        }
        catch (Exception)
        {
            // A lost packet is covered by the repeats of the next ones.
        }
    }

    public void SetVoiceDataPacket(ByteBufferItem data, long frameNumberOffset, long timeStamp)
    {
        // This method takes ownership of data: a packet that is too long, or that finds no pool,
        // must go back for reuse here, since the caller does not release it.
        if (data.Length > getMaxPayloadSize() || mediaPool is not { } pool)
        {
            data.ReleaseToReuse();
            return;
        }
        OverlayFeed.Interval(FpsScreenDebug._setVoiceTimeQueue, ref FpsScreenDebug.lastSetVoice);
        OverlayFeed.Interval(AudioScreenDebug._setVoiceTimeQueue, ref AudioScreenDebug.lastSetVoice);
        FpsScreenDebug._setVoiceDataLength = AudioScreenDebug._setVoiceDataLength = data.Length;
        pool.Enqueue(new PayloadMedia(ref data, InitializationManager._deviceId, 0, frameNumberOffset, timeStamp, 1));
    }
}
