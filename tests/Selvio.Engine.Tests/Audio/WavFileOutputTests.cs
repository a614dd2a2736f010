using Engine.Audio;

// The output paces itself in real time, as a sound card would.
[TestOrdering.RunsAlone]
public class WavFileOutputTests
{
    [Fact]
    public void AThreadHeldUpGoesOnAtThePaceOfTheDeviceInsteadOfMakingUpTheTimeInABurstAndTheFileKeepsEveryBuffer()
    {
        var path = Path.Combine(Path.GetTempPath(), $"selvio-wav-output-{Guid.NewGuid():N}.wav");
        var calls = new List<long>();
        int stalledAt = 5;
        try
        {
            using (var output = new WavFileOutput(path, 16000, 1, 160))
            {
                output.Start((buffer, _) =>
                {
                    int n;
                    lock (calls)
                    {
                        calls.Add(RealTime.Timestamp());
                        n = calls.Count;
                    }
                    buffer[0] = n / 1000f;
                    if (n == stalledAt) RealTime.Pass(300, "the output's thread is held up");
                });
                Waiting.For(() => { lock (calls) return calls.Count >= stalledAt + 12; }, "the calls after the hold-up");
                output.Stop();
            }
            long[] at;
            lock (calls) at = calls.ToArray();
            // Made up in a burst, the 300 ms would be some thirty callbacks at once; going on, the next 30 ms
            // hold the one that follows the held-up buffer and about three more.
            long soon = at[stalledAt] + 30 * RealTime.TimestampFrequency / 1000;
            int inBurst = at.Skip(stalledAt).Count(t => t <= soon);
            Assert.InRange(inBurst, 1, 6);
            var wav = WavFile.Parse(File.ReadAllBytes(path));
            Assert.Equal(at.Length * 160, wav.Samples.Length);
            Assert.Equal(PcmWav.Sample(stalledAt / 1000f), wav.Samples[(stalledAt - 1) * 160]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
