using QOV;

/// <summary>Receives voice frames in the compact format and hands them to the session's audio decoder on the streamer's thread.</summary>
public sealed class GetVoice : GetSetBase
{
    public const int REDUNDANCY = 6;
    public const int AUDIOPAYLOADFORMAT = 1;

    /// <summary>The session's decoder; set when the session's resources are assembled.</summary>
    public AudioDecoder? decoder;

    public override int getCoolDownPeriod() => 24;
    public override int getMultiplexCount() => 6;
    public override int getMediaRedundancy() => REDUNDANCY;
    public override int getMaxPayloadSize() => 255;
    public override HttpStreamTypes getStreamType() => HttpStreamTypes.Download;
    public override HttpStreamPayloadTypes getPayloadType() => HttpStreamPayloadTypes.Sound;

    public override void CreateStreamer(int replaceStream) =>
        streamer = new HTTPDownloadStreamer(OnVoiceMedia, Address("/downstream?streamtype=voice&sid="), getPayloadType(),
            getMultiplexCount(), getMediaRedundancy(), replaceStream, getMaxPayloadSize(), AUDIOPAYLOADFORMAT);

    protected override void OnActivate()
    {
        HandleEnable();
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.RECEIVE_AUDIO);
    }

    protected override void OnDeactivate()
    {
        HandleDisable();
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.RECEIVE_AUDIO);
    }

    public void OnVoiceMedia(ByteBufferItem payload, long deviceId, long contextProviderId, long frameNumber, long timestamp, byte frameflags)
    {
        try
        {
            if (decoder == null)
            {
                payload.ReleaseToReuse();
                return;
            }
            decoder.ReceiveAudioData(payload, frameNumber, timestamp);
        }
        catch (Exception)
        {
            // A frame lost here is covered by its repeats.
        }
    }
}
