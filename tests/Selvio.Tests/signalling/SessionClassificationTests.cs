/*
 * Each row turns compact device strings into a session, counts the member statuses as user 100 on
 * device 500 sees them, and compares the type drawn from those counts. The first entry belongs to
 * this user in all rows but the last, and any further entry is the partner that can lift the
 * result above closing. A null expectation means that the counts fit no type.
 */
using static SelvioTests.signalling.SessionFixtures;

namespace SelvioTests.signalling;

/// <summary>The type a session gets for this device (user 100, device 500) from its members' statuses.</summary>
public class SessionClassificationTests
{
    /// <summary>
    /// An id-0 entry of this user counts like this device's when it is added or inactive, but not
    /// when it is active: "100:0:added" with "200:600:active" gives incoming, while
    /// "100:500:active" with "100:0:active" gives closing, as if this device were alone.
    /// </summary>
    [Theory]
    [InlineData(SessionType.ongoing, "100:500:active", "200:600:active")]
    [InlineData(SessionType.ongoing, "100:500:active", "200:600:inactive")]
    [InlineData(SessionType.ongoing, "100:500:active", "100:501:active")]
    [InlineData(SessionType.ongoing, "100:500:active", "100:0:inactive")]
    [InlineData(SessionType.outgoing, "100:500:active", "200:600:added")]
    [InlineData(SessionType.outgoing, "100:500:active", "200:0:added")]
    [InlineData(SessionType.outgoing, "100:500:active", "100:501:added")]
    [InlineData(SessionType.incoming, "100:500:added", "200:600:active")]
    [InlineData(SessionType.incoming, "100:0:added", "200:600:active")]
    [InlineData(SessionType.holding, "100:500:inactive", "200:600:active")]
    [InlineData(SessionType.holding, "100:0:inactive", "200:600:active")]
    [InlineData(SessionType.blocking, "100:501:active", "200:600:active")]
    [InlineData(SessionType.blocking, "100:501:active", "100:502:active")]
    [InlineData(SessionType.closing, "100:500:active")]
    [InlineData(SessionType.closing, "100:500:added")]
    [InlineData(SessionType.closing, "100:500:inactive")]
    [InlineData(SessionType.closing, "100:501:active")]
    [InlineData(SessionType.closing, "100:500:active", "200:0:inactive")] // another user's id-0 inactive entry is not counted
    [InlineData(SessionType.closing, "100:500:active", "100:0:active")]   // nor is an id-0 active entry
    [InlineData(SessionType.closing, "100:500:active", "200:-3:active")]  // nor a negative id
    [InlineData(SessionType.blocking, "100:501:active", "100:502:added")]
    [InlineData(null, "100:501:added", "100:502:added")]
    [InlineData(null, "100:500:none", "200:600:active")]
    [InlineData(null, "200:600:active")]
    public void Classification(SessionType? expected, params string[] devices) => Assert.Equal(expected, Classify(Sess(7, devices)));
}
