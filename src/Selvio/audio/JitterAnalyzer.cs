/// <summary>
/// Measures how irregularly a stream's 60 ms frames arrive and turns it into a jitter-buffer depth in frames:
/// the depth that covers 98 % of the recent arrival delays, raised on under-runs, moving one frame at a time
/// between 2 and 18 (up at most every 750 ms, down at most every 3 s and never within 30 s of a rise).
/// </summary>
public sealed class JitterAnalyzer
{
    public struct JitterFail
    {
        public long time;
        /// <summary>
        /// Buffer depth in use when the under-run happened; AnalyzeJitterFails compares it with the
        /// current depth.
        /// </summary>
        public int jitterBufLen;
    }

    /// <summary>
    /// Fractions, not percent. Between the two the failure rate neither raises the depth nor lets
    /// it fall, which prevents swinging back and forth.
    /// </summary>
    public const float targetJitterError = 0.02f, targetJitterFailError = 0.04f;
    public const int UP_ADJUST_SPEED_LIMIT = 750, DOWN_ADJUST_SPEED_LIMIT = 3000, DISABLE_DOWNADJUST_AFTER_UPADJUST_FOR = 30000;
    public const int hgramw = 500, ptilehgramw = 5000;

    public readonly int jitterAnalyzeWindow;
    /// <summary>
    /// Guarded by its own lock. The arr copy and the histograms are scratch reused by the analysis
    /// methods without a lock, so those calls must not overlap.
    /// </summary>
    readonly LinkedList<LongJitterValue> jit = new();
    LongJitterValue[] arr;
    readonly int[] histogram = new int[hgramw];
    readonly int[] ptilehgram = new int[ptilehgramw];
    public int audioBlockLenINms = 60;
    public int jitterBufferSizeByVariance = 6;
    /// <summary>
    /// Becomes true once a window has yielded a measured depth, and is not reset afterwards.
    /// </summary>
    public bool varianceStarted;
    readonly TimeQueue jitterAdjustSmoother = new(33);
    readonly Queue<JitterFail> jitFails = new();
    public int jitterFailAnalysisWindowTime = 60000;
    /// <summary>
    /// Failures from before this moment are discarded; each rise moves it forward.
    /// </summary>
    public long jitterFailAnalysisWindowResetTimer = UnixTime.Milliseconds();
    public float failRate;
    public long upAdjustTime, downAdjustTime;

    public JitterAnalyzer(int analyzeWindowsSize)
    {
        jitterAnalyzeWindow = analyzeWindowsSize;
        arr = new LongJitterValue[analyzeWindowsSize];
    }

    public void Enqueue(long frame, long utime)
    {
        lock (jit)
        {
            jit.AddLast(new LongJitterValue { frameNumber = frame, time = utime });
            while (jit.Count > jitterAnalyzeWindow) jit.RemoveFirst();
        }
    }

    public int GetDataToArray()
    {
        lock (jit)
        {
            // The array is kept at exactly the queue's length, so its length doubles as the sample
            // count.
            if (arr.Length != jit.Count) arr = new LongJitterValue[jit.Count];
            jit.CopyTo(arr, 0);
            return arr.Length;
        }
    }

    /// <summary>Each arrival's delay against the least delayed one, its nominal offset of stepMs per frame taken out.</summary>
    long Delays(int n, int stepMs, Span<long> delays)
    {
        // Frames 10, 11, 12 arriving at 1000, 1070, 1120 with a 60 ms step reduce to 1000, 1010,
        // 1000 and end as delays 0, 10, 0. Callers skip this for an empty window.
        long fmin = long.MaxValue;
        for (int i = 0; i < n; i++) fmin = Math.Min(fmin, arr[i].frameNumber);
        long emin = long.MaxValue;
        for (int i = 0; i < n; i++)
        {
            delays[i] = arr[i].time + stepMs * (fmin - arr[i].frameNumber);
            emin = Math.Min(emin, delays[i]);
        }
        for (int i = 0; i < n; i++) delays[i] -= emin;
        return emin;
    }

    public void AnalyzeVariance()
    {
        int n = GetDataToArray();
        Array.Clear(histogram);
        Span<long> delays = n <= 256 ? stackalloc long[n] : new long[n];
        if (n > 0) Delays(n, audioBlockLenINms, delays);
        // One bin per frame length: a 130 ms delay falls in bin 2, and delays past the range
        // collect in the last bin.
        for (int i = 0; i < n; i++) histogram[(int)Math.Clamp(Math.Abs(delays[i]) / audioBlockLenINms, 0, hgramw - 1)]++;
        // With 100 arrivals t is 98, so the running sum must reach 99; bin i then means a depth of
        // i + 1 frames.
        int t = (int)(0.98 * n + 0.5);
        int sum = 0;
        for (int i = 0; i < hgramw; i++)
        {
            sum += histogram[i];
            if (sum > t)
            {
                jitterBufferSizeByVariance = i + 1;
                varianceStarted = true;
                return;
            }
        }
        // Reached when no sum can exceed t, as in an empty window or a short one: 10 arrivals
        // round t up to 10.
        jitterBufferSizeByVariance = 6;
    }

    /// <summary>
    /// Same walk as AnalyzeVariance but with 1 ms bins, so the bin index is the delay in ms.
    /// Percentile 100 sets t to the full count, which no sum exceeds, and returns 5000.
    /// </summary>
    public float GetPercentile(int stepSizeInMs, int percentile)
    {
        int n = GetDataToArray();
        Array.Clear(ptilehgram);
        Span<long> delays = n <= 256 ? stackalloc long[n] : new long[n];
        if (n > 0) Delays(n, stepSizeInMs, delays);
        for (int i = 0; i < n; i++) ptilehgram[(int)Math.Clamp(delays[i], 0, ptilehgramw - 1)]++;
        int t = (int)(percentile / 100f * n + 0.5f);
        int sum = 0;
        for (int i = 0; i < ptilehgramw; i++)
        {
            sum += ptilehgram[i];
            if (sum > t) return i;
        }
        return ptilehgramw;
    }

    public int GetJitterBufferSize(int current, float measuredSize)
    {
        AnalyzeVariance();
        // The fresh measurement must be queued before the median is read, so that it counts in
        // this decision.
        jitterAdjustSmoother.Enqueue(jitterBufferSizeByVariance);
        AnalyzeJitterFails(current);
        long m = jitterAdjustSmoother.GetMedian();
        long now = UnixTime.Milliseconds();
        if (current <= 17 && (failRate > targetJitterFailError || m > current + 3 || jitterBufferSizeByVariance > current))
        {
            // A wanted rise inside the waiting time ends here, so the lowering test is not tried.
            if (now - upAdjustTime <= UP_ADJUST_SPEED_LIMIT) return current;
            upAdjustTime = now;
            // Drops failures that belong to the smaller depth; otherwise they would keep failRate
            // high and force further rises.
            jitterFailAnalysisWindowResetTimer = now;
            return current + 1;
        }
        // Lowering needs every condition at once, and starting from at least 3 keeps the result at
        // 2 or more.
        if (current >= 3 && failRate < targetJitterError && m < current && measuredSize - 2 < current
            && now - downAdjustTime > DOWN_ADJUST_SPEED_LIMIT && now - upAdjustTime > DISABLE_DOWNADJUST_AFTER_UPADJUST_FOR)
        {
            downAdjustTime = now;
            return current - 1;
        }
        return current;
    }

    public void AnalyzeJitterFails(int currentJitterBufSize)
    {
        JitterFail[] copy;
        lock (jitFails)
        {
            long now = UnixTime.Milliseconds();
            // Stops at the first entry to keep, which relies on failures being reported in time
            // order and on the same millisecond clock.
            while (jitFails.Count > 0)
            {
                var oldest = jitFails.Peek();
                if (Math.Abs(now - oldest.time) > jitterFailAnalysisWindowTime || oldest.time < jitterFailAnalysisWindowResetTimer) jitFails.Dequeue();
                else break;
            }
            copy = jitFails.ToArray();
        }
        int count = 0;
        // Failures at a smaller depth than the current one say nothing about it and are not
        // counted.
        foreach (var fail in copy)
            if (fail.jitterBufLen >= currentJitterBufSize) count++;
        // A minute holds 1000 frames of 60 ms, so 41 failures give 0.041 and call for a rise,
        // while 19 give 0.019 and permit lowering.
        failRate = count / (60000f / 60);
    }

    public void ReportJitterBufferFail(int jitterbuflen, long utime)
    {
        lock (jitFails) jitFails.Enqueue(new JitterFail { time = utime, jitterBufLen = jitterbuflen });
    }

    /// <summary>
    /// Reflects the last AnalyzeJitterFails run; newly reported failures show only after the next
    /// one.
    /// </summary>
    public float GetPlaybackFailrateInPercent() => failRate * 100;
}
