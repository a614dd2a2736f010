using Engine;

namespace SelvioFuzz;

/// <summary>
/// The recording check: the recorder's queues fed with pictures and voice whose times the input decides, its
/// writing passes run in between, the file closed and read back with <see cref="EbmlReader"/>. The file must
/// read back whole and every track's block times must rise strictly.
/// <code>
///   byte 0     where the voice starts against the pictures: (sbyte) * 16 ms
///   then pairs kind, value:  kind % 4  0 a picture, (value % 4 + 1) slots of 50 ms after the one before
///                                      1 a local voice frame, 60 ms on from the last with a jitter of (sbyte)value ms
///                                      2 a played remote block, likewise
///                                      3 a writing pass
/// </code>
/// </summary>
internal static class FuzzRecording
{
    private const long Start = 1_767_000_000_000;
    private const int Side = 16;

    // A valid Opus packet (a 20 ms silent frame): the recorder decodes the local voice for the mix.
    private static readonly byte[] VoiceFrame = [0xF8, 0xFF, 0xFE];
    private static readonly byte[] Picture = [0xFF, 0xD8, 0xFF, 0xD9];

    public static void Run(byte[] input, string folder)
    {
        if (input.Length < 1) return;
        var path = Path.Combine(folder, "recording.mkv");
        var owner = new SceneObject("fuzz recorder");
        var recorder = owner.AddComponent<VideoRecorder>();
        try
        {
            recorder.InitOpus();
            recorder.matroskaContainer = new MatroskaContainer(path);
            // The write thread's place is taken by this run: the queues take items while one is named and running.
            recorder.writeThread = new Thread(() => { });
            recorder.threadRunning = true;
            long voiceStart = Start + (sbyte)input[0] * 16L;
            long picture = Start, near = voiceStart, far = voiceStart;
            for (int i = 1; i + 1 < input.Length; i += 2)
            {
                int value = input[i + 1];
                switch (input[i] % 4)
                {
                    case 0:
                        picture += 50 * (value % 4 + 1);
                        recorder.QueueVideo(ByteBufferPool.CreateCopyOf(Picture), picture, Side, Side);
                        break;
                    case 1:
                        near += VideoRecorder.OPUSTIMEINMS;
                        recorder.QueueNearEndAudio(ByteBufferPool.CreateCopyOf(VoiceFrame), near + (sbyte)value);
                        break;
                    case 2:
                        far += VideoRecorder.OPUSTIMEINMS;
                        var block = FloatBufferPool.GetFloatArray(960);
                        recorder.QueueFarEndAudio(block, far + (sbyte)value);
                        break;
                    default:
                        recorder.WritePass(recorder.matroskaContainer);
                        break;
                }
            }
            recorder.WritePass(recorder.matroskaContainer);
            var written = recorder.matroskaContainer;
            recorder.writeThread = null;
            recorder.StopRecording();
            if (written.firstClusterOpened) EbmlReader.Check(File.ReadAllBytes(path));
        }
        finally
        {
            recorder.StopRecording();
            SceneObject.DestroyImmediate(owner);
            File.Delete(path);
        }
    }
}
