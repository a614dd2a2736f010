using SelvioDevServer.LocalState;

namespace SelvioTests.devserver;

/// <summary>The call-state store holds a read that would only repeat what the reader already has.</summary>
public class LocalStateReadHoldTests
{
    [Fact]
    public async Task A_read_with_timestamp_0_from_a_device_that_has_the_newest_state_is_held_like_any_other()
    {
        var directory = new LocalStateDirectory();
        directory.Join(1, 11);
        directory.Join(1, 22);
        var store = new LocalStateStore { Directory = directory, ReadHold = TimeSpan.FromHours(1) };
        using var cancel = new CancellationTokenSource();

        Assert.True(store.ReadAsync(11, 0, cancel.Token).IsCompleted); // the first read of a device is answered
        Assert.True(store.ReadAsync(22, 0, cancel.Token).IsCompleted); // each device has its own first read
        var again = store.ReadAsync(11, 0, cancel.Token);
        Assert.False(again.IsCompleted);                               // nothing new for it: held

        cancel.Cancel(); // the reader gave up: the held read ends with the state as it is
        Assert.NotEmpty(await again);
    }
}
