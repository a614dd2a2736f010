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

    /// <summary>
    /// A malformed item adds this much to the stream's score and a good one takes one off; past
    /// <see cref="MalformedScoreLimit"/> the stream is dropped (about 32 malformed items in a row, or a steady
    /// share of one in nine), so a stream of noise is not decoded for ever.
    /// </summary>
    public const int MalformedItemWeight = 8;
    public const int MalformedScoreLimit = 256;

    private int _malformedScore;

    /// <summary>Items handed on to the decoder, and items refused as malformed, since the channel was created.</summary>
    public long acceptedItems, malformedItems;

    public void OnVoiceMedia(ByteBufferItem payload, long deviceId, long contextProviderId, long frameNumber, long timestamp, byte frameflags)
    {
        OverlayFeed.Interval(FpsScreenDebug._getVoiceTimeQueue, ref FpsScreenDebug.lastGetVoice);
        FpsScreenDebug._getVoiceDataLength = payload.Length;
        try
        {
            if (!OpusPacketShape.IsWellFormed(payload.buffer.AsSpan(0, payload.dataLen)))
            {
                payload.ReleaseToReuse();
                CountMalformed();
                return;
            }
            if (_malformedScore > 0) _malformedScore--;
            acceptedItems++;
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

    /// <summary>Runs on the streamer's thread, like the items it counts.</summary>
    private void CountMalformed()
    {
        malformedItems++;
        _malformedScore += MalformedItemWeight;
        if (_malformedScore <= MalformedScoreLimit) return;
        _malformedScore = 0;
        var current = streamer;
        DebugLog.LogWarning("voice stream dropped: " + malformedItems + " malformed items");
        current?.OnError_KillThisStreamerThread();
    }
}
