/// <summary>The event the voice workers sleep on: no set may be lost, however the set and the sleep interleave.</summary>
public sealed class WorkerWakeTests
{
    [Fact]
    public void On_Linux_the_workers_sleep_on_the_kernel_word()
    {
        Assert.Equal(OperatingSystem.IsLinux(), WorkerWake.UsesFutex);
        var wake = new WorkerWake();
        Assert.False(wake.IsSet);
        wake.Set();
        Assert.True(wake.IsSet);
        // A set event lets the waiter through at once, as often as it asks, until it is reset.
        wake.Wait();
        wake.Wait();
        wake.Reset();
        Assert.False(wake.IsSet);
    }

    /// <summary>
    /// Two threads hand a count back and forth as the microphone hands blocks to the resampler: the waiter
    /// looks for work, and only when there is none waits and resets. A lost set leaves one side asleep for
    /// good, which the join's limit turns into a failure.
    /// </summary>
    [Fact]
    public void A_worker_woken_many_thousand_times_misses_no_set()
    {
        const int Rounds = 20000;
        var toWorker = new WorkerWake();
        var toProducer = new WorkerWake();
        int produced = 0, consumed = 0;
        var worker = new Thread(() =>
        {
            while (Volatile.Read(ref consumed) < Rounds)
            {
                if (Volatile.Read(ref produced) == consumed)
                {
                    toWorker.Wait();
                    toWorker.Reset();
                    continue;
                }
                Volatile.Write(ref consumed, consumed + 1);
                toProducer.Set();
            }
        }) { IsBackground = true };
        var producer = new Thread(() =>
        {
            for (int i = 1; i <= Rounds; i++)
            {
                Volatile.Write(ref produced, i);
                toWorker.Set();
                while (Volatile.Read(ref consumed) < i)
                {
                    toProducer.Wait();
                    toProducer.Reset();
                }
            }
        }) { IsBackground = true };
        worker.Start();
        producer.Start();
        Assert.True(producer.Join(TimeSpan.FromSeconds(60)) && worker.Join(TimeSpan.FromSeconds(5)),
            $"a set was lost: {Volatile.Read(ref produced)} produced, {Volatile.Read(ref consumed)} consumed");
        Assert.Equal(Rounds, consumed);
    }
}
