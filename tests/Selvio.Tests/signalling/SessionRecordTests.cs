/*
 * Checks the session record itself, without a manager or a clock. Records come from the compact
 * fixtures, and a test then spoils, copies or queries them. The validity tests matter most to
 * callers, since one bad field must reject a reply as a whole, however good its other sessions
 * are.
 */
using static SelvioTests.signalling.SessionFixtures;

namespace SelvioTests.signalling;

/// <summary>Session records: validity of a reply, lookups, equality and names.</summary>
public class SessionRecordTests
{
    [Fact]
    public void A_default_session_is_idling_without_members()
    {
        var s = new Session();
        Assert.Equal((SessionType.idling, -1L, "default"), (s.sessiontype, s.sessionid, s.operationalunit));
        Assert.False(s.ContainsDeviceId(0));
        // No members means no match, even for a null token, although a null token does match a
        // member device that has none.
        Assert.False(s.AnswerTokenFound(null));
        Assert.Null(s.GetDeviceUser(1));
    }

    [Fact]
    public void A_well_formed_reply_is_valid_and_an_empty_one_is_not()
    {
        Assert.True(State(Sess(7, "100:500:active", "200:600:added")).IsValid());
        Assert.False(new SessionState().IsValid());
        Assert.False(new SessionState { session = null }.IsValid());
    }

    /// <summary>
    /// Each entry pairs a label, shown when the assertion fails, with a change that breaks one
    /// field. The indexes rely on the two users built below: user[0] is 100 and user[1] is 200,
    /// with one device each.
    /// </summary>
    public static TheoryData<string, Action<Session>> Faults => new()
    {
        { "operational unit default", s => s.operationalunit = "default" },
        { "empty operational unit", s => s.operationalunit = "" },
        { "session id 0", s => s.sessionid = 0 },
        { "no users", s => s.user = Array.Empty<User>() },
        { "user id 0", s => s.user![1].userid = 0 },
        { "no last name", s => s.user![1].seconddescription = null },
        { "no first name", s => s.user![0].firstdescription = "" },
        { "no devices", s => s.user![1].device = null },
        { "lastmodified 0", s => s.user![1].device![0].lastmodified = 0 },
        { "negative call token", s => s.user![0].device![0].calltoken = -1 },
        { "empty status", s => s.user![0].device![0].devicestatus = "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void One_faulty_record_makes_the_whole_reply_invalid(string fault, Action<Session> spoil)
    {
        var bad = Sess(8, "100:500:active", "200:600:active");
        spoil(bad);
        // The intact session comes first, so a check that stopped after one good session would
        // wrongly pass the reply.
        Assert.False(State(Sess(7, "100:500:active", "200:601:added"), bad).IsValid(), fault);
    }

    [Fact]
    public void Sessions_differing_only_in_type_or_answer_token_are_equal()
    {
        var a = Sess(7, "100:500:active:x", "200:600:added:y");
        // The copy differs from a in its type and in both tokens ("z" for "x", none for "y"),
        // which must not count as a change.
        var b = new Session(Sess(7, "100:500:active:z", "200:600:added"), SessionType.ongoing);
        Assert.True(a.Equals(b));
        // These differ in turn by one device status, by a missing user and by having no members at
        // all, and each is enough to make the records unequal.
        Assert.False(a.Equals(Sess(7, "100:500:active", "200:600:active")));
        Assert.False(a.Equals(Sess(7, "100:500:active")));
        Assert.False(a.Equals(new Session { sessionid = 7, operationalunit = Unit }));
    }

    [Fact]
    public void The_classified_copy_shares_the_user_array()
    {
        var s = Sess(7, "100:500:active");
        Assert.Same(s.user, new Session(s, SessionType.closing).user);
    }

    /// <summary>
    /// Names leave out the user asked for. With nobody else present the text depends on this user's
    /// own devices: one gives "Unknown User", two give "My Other Device".
    /// </summary>
    [Theory]
    [InlineData(new[] { "100:500:active" }, "Unknown User")]
    [InlineData(new[] { "100:500:active", "100:501:active" }, "My Other Device")]
    [InlineData(new[] { "100:500:active", "200:600:added", "300:700:added" }, "First200 Last200, First300 Last300")]
    public void Other_users_names(string[] devices, string expected) => Assert.Equal(expected, Sess(7, devices).OtherUsersNames(Me));

    [Fact]
    public void Lookups_walk_users_and_devices_in_order()
    {
        var s = Sess(7, "100:500:active:tok", "200:600:added", "200:601:inactive");
        Assert.Equal(200, s.GetDeviceUser(601)!.userid);
        Assert.Equal("inactive", s.FindDevice(601)!.devicestatus);
        Assert.True(s.AnswerTokenFound("tok"));
        Assert.True(s.AnswerTokenFound(null)); // two absent tokens count as equal
        Assert.False(s.AnswerTokenFound("nope"));
        // Session 7 is second in the reply, so the search has to go past session 6.
        Assert.Equal(7, State(Sess(6, "100:500:active"), s).FindSession(7)!.sessionid);
    }
}
