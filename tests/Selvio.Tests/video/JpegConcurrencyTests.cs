/*
 * Puts one coder service under several threads at once: its ticket numbers, the ownership of the
 * general decoder, its two encoders and its two video decode slots. xUnit builds a new instance of
 * the class for each test, so each test has its own fixture and coders, and may leave the clock,
 * the last ticket or a lock changed. The tests stage their situations directly through the
 * decoder's claim, its finished flag and a replaceable clock, then check who holds what
 * afterwards.
 */
using Engine.Rendering;

namespace SelvioTests.video;

public sealed class JpegConcurrencyTests : IDisposable
{
    private const int W = 80, H = 60;
    private readonly JpegServiceFixture _fixture = new();
    private ImageEncoderDecoder Service => _fixture.Service;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Tickets_are_unique_across_threads_and_wrap_to_zero_after_the_last()
    {
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Eight workers draw 5000 tickets each, 40,000 in all; one ticket handed out twice would
        // lower the distinct count.
        Parallel.For(0, 8, _ => { for (int i = 0; i < 5000; i++) seen.Add(Service.LockNumber()); });
        Assert.Equal(40_000, seen.Distinct().Count());

        // The step after 2,147,483,646 goes to 0, so int.MaxValue itself is skipped.
        Service.SetLastTicket(2_147_483_645);
        Assert.Equal(2_147_483_646, Service.LockNumber());
        Assert.Equal(0, Service.LockNumber());
        Assert.Equal(1, Service.LockNumber());
    }

    [Fact]
    public void A_caller_still_recorded_as_holder_passes_at_once()
    {
        var decoder = Service._generaPurposeDecoder!;
        Assert.True(decoder.TryClaim(42));
        decoder.IsFinished = true; // finished, never released
        byte[] jpeg = _fixture.Encode(JpegTestImages.CameraFrame(W, H), W, H)!;
        // Replaced only after the frame is encoded, so it covers just the decode below: a clock
        // read there throws. Ticket 42 is the one already recorded as holder, which is why no wait
        // is due.
        Service.millisecondClock = () => throw new InvalidOperationException("the holder must not wait");
        byte[]? pixels = null;

        Assert.True(Service.BlockingDecode(jpeg, ref pixels, 42).Success);
        Assert.Equal(LibJPEGdecoder.RELEASED_LOCK, decoder.lockedNumber);
    }

    [Fact]
    public void A_finished_holder_that_never_released_loses_the_decoder_but_a_running_one_is_waited_for()
    {
        var decoder = Service._generaPurposeDecoder!;
        byte[] jpeg = _fixture.Encode(JpegTestImages.CameraFrame(W, H), W, H)!;
        long now = 0;
        int reads = 0;
        // Each read moves the clock on by 300 ms, so the fourth read is already past 1000 ms
        // without real waiting. The waiter's thread reads the clock while the test thread watches
        // the count, hence the interlocked updates.
        Service.millisecondClock = () => { Interlocked.Increment(ref reads); return Interlocked.Add(ref now, 300); };

        // A running decode (claimed, unfinished) holds the decoder however long the wait.
        Assert.True(decoder.TryClaim(1));
        var waiter = Task.Run(() =>
        {
            byte[]? pixels = null;
            return Service.BlockingDecode(jpeg, ref pixels, 2);
        });
        // More than 20 reads is about 6 simulated seconds. Ticket 1 must still hold the decoder
        // then, because its decode is not marked finished.
        Assert.True(Waiting.Until(() => Volatile.Read(ref reads) > 20, TimeSpan.FromSeconds(10), TimeSpan.Zero));
        Assert.False(waiter.IsCompleted);
        Assert.Equal(1, decoder.lockedNumber);

        // Once it finishes without releasing, the waiter (already past 1000 ms) takes it over.
        decoder.IsFinished = true;
        Assert.True(waiter.Wait(10_000));
        Assert.True(waiter.Result.Success);
        Assert.Equal(LibJPEGdecoder.RELEASED_LOCK, decoder.lockedNumber);
    }

    [Fact]
    public void Encodes_and_decodes_from_many_threads_stay_correct_with_one_encode_per_encoder_in_flight()
    {
        int inFlightMain = 0, inFlightSecond = 0, maxMain = 0, maxSecond = 0, maxBoth = 0;
        // Runs inside the encoder's request for an output buffer, so the count is up while that
        // encode is still in progress. Two encodes overlapping on one encoder would make n reach
        // 2.
        void Enter(ref int mine, ref int max)
        {
            int n = Interlocked.Increment(ref mine);
            InterlockedMax(ref max, n);
            // The two counters are not read as one snapshot, but with each of them at 1 or less
            // the sum cannot pass 2.
            InterlockedMax(ref maxBoth, Volatile.Read(ref inFlightMain) + Volatile.Read(ref inFlightSecond));
            Thread.SpinWait(2000); // widen the window in which a second encode could slip in
            Interlocked.Decrement(ref mine);
        }

        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, worker =>
        {
            byte[] frame = JpegTestImages.CameraFrame(W, H, seed: worker);
            byte[]? pixels = null;
            for (int round = 0; round < 25; round++)
            {
                byte[]? jpeg;
                unsafe
                {
                    fixed (byte* p = frame)
                    {
                        // Even workers share the main encoder and odd ones the second, four on
                        // each, so both are contended. The remainder by 5 mixes table sets 0 to 4
                        // among them.
                        if (worker % 2 == 0)
                            Service.BlockingEncodeWithCustomTables((nint)p, W, H, 80, 70, worker % 5, LibJPEG.TJSAMP_420,
                                size => { Enter(ref inFlightMain, ref maxMain); return new byte[size]; }, out jpeg);
                        else
                            Service.BlockingEncodeWithCustomTables_Encoder2((nint)p, W, H, 80, 70, worker % 5,
                                LibJPEG.TJSAMP_420, size => { Enter(ref inFlightSecond, ref maxSecond); return new byte[size]; },
                                out jpeg, accurateDCT: true);
                    }
                }
                // Like the capture pipeline's two work items: each camera ticket (0, 1) is one worker's.
                var result = worker is 0 or 3
                    ? Service.BlockingDecodeForCameraCapture(jpeg!, ref pixels, worker == 0 ? 0 : 1)
                    : Service.BlockingDecode(jpeg!, ref pixels, Service.LockNumber());
                // Success is tested first, so a failed decode never reaches the pixel comparison.
                // Failures are queued with their worker and round and asserted after the loop has
                // ended.
                if (!result.Success || JpegTestImages.Psnr(frame, pixels, W * H) < 28)
                    failures.Enqueue($"worker {worker} round {round}: {result.Error}");
            }
        });

        Assert.Empty(failures);
        // Exactly 1 is expected: 0 would mean the buffer callback never ran, 2 that two encodes
        // overlapped.
        Assert.Equal(1, maxMain);
        Assert.Equal(1, maxSecond);
        Assert.True(maxBoth <= 2);
    }

    /// <summary>
    /// Raises the target to the value unless it is already as high, retrying when another thread
    /// changes it in between. With target 1 and value 2, if another thread stores 3 first, the
    /// exchange returns 3 instead of 1, the loop reads again, finds 3 is not below 2 and leaves it.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public void Video_slots_are_claimed_in_order_and_stay_locked_until_released()
    {
        Assert.Equal(0, Service.TryAllocateDecodeSlot(10));
        Assert.Equal(1, Service.TryAllocateDecodeSlot(11));
        Assert.Equal(ImageEncoderDecoder.DECODERS_BUSY, Service.TryAllocateDecodeSlot(12));

        byte[]? back = null;
        // Cancelling frees slot 0 although no decode was started in it, so ticket 13 gets it while
        // ticket 11 keeps slot 1.
        Service.CancelResult(0, ref back);
        Assert.Equal(0, Service.TryAllocateDecodeSlot(13));

        byte[] jpeg = _fixture.Encode(JpegTestImages.CameraFrame(W, H), W, H)!;
        Service.StartDecodeThread(jpeg, jpeg.Length, null, 1);
        Assert.True(Waiting.Until(() => Service.DecoderReady(1), TimeSpan.FromSeconds(10), TimeSpan.Zero));
        Texture2D? texture = null;
        Service.ApplyResult(ref texture, 1, ref back);
        Assert.Equal((W, H), (texture!.Width, texture.Height));
        Assert.Equal(ImageEncoderDecoder.DECODERS_BUSY, Service.TryAllocateDecodeSlot(14)); // 1 applied but locked
        Service.ReleaseLock(1);
        Assert.Equal(1, Service.TryAllocateDecodeSlot(15));

        // Both slots are held at this point, 0 by ticket 13 and 1 by ticket 15; the reset frees
        // them without a release, and claiming begins at 0 again.
        Service.ResetThreadDecoders();
        Assert.Equal(0, Service.TryAllocateDecodeSlot(16));
    }

    [Fact]
    public void A_download_thread_and_the_main_thread_share_both_slots_while_blocking_decodes_run_beside_them()
    {
        const int frames = 40;
        // Widths cycle through 80, 96 and 112, so neighbouring frames differ and a result taken
        // from the wrong slot or in the wrong order shows as a wrong width.
        var jpegs = Enumerable.Range(0, frames).Select(i =>
            _fixture.Encode(JpegTestImages.CameraFrame(W + 16 * (i % 3), H, seed: i), W + 16 * (i % 3), H)!).ToArray();
        var started = new System.Collections.Concurrent.ConcurrentQueue<(int slot, int frame)>();
        using var stop = new CancellationTokenSource();

        // Blocking decodes from other threads on the general decoder must not disturb the slots.
        var background = Task.Run(() =>
        {
            byte[]? pixels = null;
            while (!stop.IsCancelled()) Service.BlockingDecode(jpegs[0], ref pixels, Service.LockNumber());
        });
        var download = Task.Run(() =>
        {
            for (int i = 0; i < frames; i++)
            {
                int slot;
                while ((slot = Service.TryAllocateDecodeSlot(1000 + i)) == ImageEncoderDecoder.DECODERS_BUSY) Thread.Yield();
                Service.StartDecodeThread(jpegs[i], jpegs[i].Length, null, slot);
                // Queued only after the decode has been started, so the applying loop does not ask
                // about a slot that is merely claimed.
                started.Enqueue((slot, i));
            }
        });

        // The "main thread": applies results in order and releases the slots.
        var textures = new Texture2D?[2];
        byte[]?[] arrays = new byte[2][];
        int shown = 0;
        var patience = Waiting.FailAfter(Waiting.Patience);
        while (shown < frames && !patience.Passed)
        {
            // The head is only peeked at until its slot is ready, which keeps the frames in
            // download order even if the other slot finishes first. This loop is the sole
            // consumer, so the dequeue below removes the same entry.
            if (!started.TryPeek(out var next) || !Service.DecoderReady(next.slot)) { Thread.Yield(); continue; }
            started.TryDequeue(out _);
            Service.ApplyResult(ref textures[next.slot], next.slot, ref arrays[next.slot]);
            Assert.Equal(W + 16 * (next.frame % 3), textures[next.slot]!.Width);
            // Released only after the result is applied: from here the download loop, which may be
            // spinning for a slot, can claim it and overwrite the result.
            Service.ReleaseLock(next.slot);
            shown++;
        }
        stop.Cancel();
        download.Wait();
        background.Wait();
        Assert.Equal(frames, shown);
    }
}

internal static class CancellationExtensions
{
    public static bool IsCancelled(this CancellationTokenSource source) => source.IsCancellationRequested;
}
