/// <summary>
/// What the phone's speaker output asks of its platform: the smallest track buffer for a rate and channel
/// mask (bytes; 0 or less when unsupported), the audio manager's properties, the platform level, and tracks.
/// The phone build answers through its Java bridge.
/// </summary>
public interface IAudioTrackPlatform
{
    int GetMinBufferSize(int sampleRate, int channelMask);

    /// <summary>An audio manager property ("android.media.property.OUTPUT_SAMPLE_RATE" and the like), or null.</summary>
    string? GetProperty(string name);

    int SdkLevel { get; }

    /// <summary>A track on a stream type, or through the low-latency path when lowLatency is set; null when none can be made.</summary>
    IAudioTrack? CreateTrack(int streamType, int sampleRate, int channelMask, int bufferBytes, bool lowLatency);
}

/// <summary>One platform track playing 16-bit samples.</summary>
public interface IAudioTrack
{
    /// <summary>0 while uninitialised.</summary>
    int State { get; }

    /// <summary>1 stopped, 2 paused, 3 playing.</summary>
    int PlayState { get; }

    int SampleRate { get; }

    int ChannelCount { get; }

    void Play();

    void Pause();

    void Flush();

    void Stop();

    void Release();

    /// <summary>Values written, or a negative error.</summary>
    int Write(short[] data, int offset, int count);
}
