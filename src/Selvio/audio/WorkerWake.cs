using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The manual-reset event a voice worker sleeps on between blocks: one thread waits, any thread sets. The
/// resampler thread is woken a hundred times a second and the encoder about seventeen, so the cost of a
/// wake-up is paid all through a call. On Linux the event is one word that the waiter sleeps on in the
/// kernel (a futex): a set is an exchange and, only when the waiter sleeps, one wake call. The runtime's
/// slim event takes a monitor and the runtime's wait machinery on both sides, and on a busy machine woke the
/// resampler about one and a half times per block. Elsewhere the slim event is used.
/// </summary>
public sealed unsafe partial class WorkerWake
{
    const int Unset = 0, IsSetState = 1, Sleeping = 2;
    const int FutexWaitPrivate = 128, FutexWakePrivate = 129;

    static readonly long FutexCall = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 202,
        Architecture.Arm64 => 98,
        _ => -1,
    };

    /// <summary>Whether events here sleep on the kernel word; false where the slim event stands in.</summary>
    public static readonly bool UsesFutex = OperatingSystem.IsLinux() && FutexCall > 0 && Probe();

    // On the pinned heap: the kernel keys the sleep on the word's address, which must not move.
    readonly int[] word = GC.AllocateArray<int>(1, pinned: true);
    readonly ManualResetEventSlim? fallback = UsesFutex ? null : new ManualResetEventSlim(false, spinCount: 0);

    int* State => (int*)Unsafe.AsPointer(ref word[0]);

    public bool IsSet => fallback?.IsSet ?? Volatile.Read(ref word[0]) == IsSetState;

    public void Set()
    {
        if (fallback != null)
        {
            fallback.Set();
            return;
        }
        if (Interlocked.Exchange(ref word[0], IsSetState) == Sleeping) Futex(State, FutexWakePrivate, int.MaxValue);
    }

    /// <summary>Clears a set event; only the waiting thread calls it, between its waits.</summary>
    public void Reset()
    {
        if (fallback != null) fallback.Reset();
        else Interlocked.CompareExchange(ref word[0], Unset, IsSetState);
    }

    /// <summary>Returns at once when set, else sleeps until a set.</summary>
    public void Wait()
    {
        if (fallback != null)
        {
            fallback.Wait();
            return;
        }
        while (true)
        {
            int state = Volatile.Read(ref word[0]);
            if (state == IsSetState) return;
            if (state == Unset && Interlocked.CompareExchange(ref word[0], Sleeping, Unset) != Unset) continue;
            // Returns at once when a set came in between (the word is no longer Sleeping), on a wake, or on a signal.
            Futex(State, FutexWaitPrivate, Sleeping);
        }
    }

    static long Futex(int* address, int operation, int value) => syscall(FutexCall, address, operation, value, IntPtr.Zero, IntPtr.Zero, 0);

    /// <summary>A wake on a word nobody sleeps on answers 0 where the call exists; anything else means the slim event.</summary>
    static bool Probe()
    {
        try
        {
            int probe = 0;
            return Futex(&probe, FutexWakePrivate, 1) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial long syscall(long number, int* address, int operation, int value, IntPtr timeout, IntPtr address2, int value3);
}
