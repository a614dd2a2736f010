using System.Net;
using SelvioDevServer;

namespace SelvioTests.devserver;

/// <summary>
/// Only a call's members act on it: a logged-in stranger who knows the session id is refused on every
/// session operation, ring, stream and call-state read, and an invitee may only answer or decline.
/// Registration codes cannot be guessed beyond the limits.
/// </summary>
public sealed class DevServerAccessTests : DevServerAccounts
{
    private const string Manager = "sessionmanager/";

    [Fact]
    public async Task A_stranger_and_an_invitee_are_refused_and_the_call_stays_as_it_was()
    {
        var a = await LoggedIn("+4915100000011");
        var b = await LoggedIn("+4915100000012");
        var stranger = await LoggedIn("+4915100000013");
        var invitee = await LoggedIn("+4915100000014");
        Assert.Equal(0, await a.ErrorCodeOf($"{Manager}sessioncreate?userid={b.UserId}"));
        long sid = Assert.Single(Server.Sessions.Sessions).SessionId;
        Assert.Equal(0, await b.ErrorCodeOf($"{Manager}sessionaccept?sid={sid}"));
        Assert.Equal(0, await a.ErrorCodeOf($"{Manager}sessionadduser?sid={sid}&userid={invitee.UserId}"));
        string Members() => string.Join(",", Server.Sessions.Session(sid)!.Members.Select(m => $"{m.UserId}:{m.Status}").Order());
        var before = Members();

        // (path, error code: 10 "does not exist" for a stranger; 13, 9 or 4 for an invitee acting beyond its invitation)
        (string Path, int Stranger, int Invitee)[] operations =
        {
            ($"{Manager}sessionadduser?sid={sid}&userid={stranger.UserId}", 10, 13),
            ($"{Manager}sessionaccept?sid={sid}", 10, -1),
            ($"{Manager}sessionactivate?sid={sid}", 10, 9),
            ($"{Manager}sessionquit?sid={sid}&uninviteuserid={a.UserId}", 10, 4),
            ($"{Manager}sessionquit?sid={sid}&deviceid={b.DeviceId}", 10, 4),
            ($"{Manager}sessionquit?sid={sid}&quitmydevices=true", 10, -1),
            ($"{Manager}sessionquit?sid={sid}", 10, -1),
            ($"notification/ring?action=incoming&ringcounter=0&sid={sid}", 2, 2),
        };
        foreach (var (path, strangerCode, inviteeCode) in operations)
        {
            Assert.True(strangerCode == await stranger.ErrorCodeOf(path), "stranger: " + path);
            if (inviteeCode >= 0) Assert.True(inviteeCode == await invitee.ErrorCodeOf(path), "invitee: " + path);
        }
        Assert.Equal(before, Members());
        Assert.Empty(Server.Sessions.SessionsOf(stranger.UserId));

        foreach (var path in new[] { "upstream", "downstream" })
        {
            var method = path == "upstream" ? HttpMethod.Post : HttpMethod.Get;
            Assert.Equal(HttpStatusCode.Forbidden, await stranger.Status(method, $"{path}?streamtype=image&sid={sid}&streamid=1"));
            Assert.Equal(HttpStatusCode.Forbidden, await invitee.Status(method, $"{path}?streamtype=voice&sid={sid}&streamid=1"));
        }
        // The stranger's call-state read and update name no session of its own.
        Assert.Equal(SelvioDevServer.LocalState.LocalStateStore.NoActiveSession, await stranger.ErrorCodeOf("localstate/read?timestamp=0"));

        // The members may: the ringer rings, and the invitee declines with its own entry.
        Assert.Equal(0, await a.ErrorCodeOf($"notification/ring?action=incoming&ringcounter=0&sid={sid}"));
        Assert.Equal(0, await invitee.ErrorCodeOf($"{Manager}sessionquit?sid={sid}&quitmydevices=true"));
        Assert.DoesNotContain(Server.Sessions.Session(sid)!.Members, m => m.UserId == invitee.UserId);
    }

    [Theory]
    [InlineData("+4915100000099", "invite,")]
    [InlineData("+4915100000099\n", "invalidphonenumber")]
    [InlineData("+4915100000099\r\n", "invalidphonenumber")]
    [InlineData("\n+4915100000099", "invalidphonenumber")]
    public async Task Only_a_whole_number_becomes_an_invitation(string phone, string answer)
    {
        var a = await LoggedIn("+4915100000021");
        var (_, text) = await a.Get($"pages/connectbyphonenumber.jsp?phone={Uri.EscapeDataString(phone)}");
        Assert.StartsWith(answer, text, StringComparison.Ordinal);
        // Registration takes the same texts as a number or refuses them.
        var stranger = Client();
        var (_, registered) = await stranger.Get($"pages/register-step1.jsp?phone={Uri.EscapeDataString(phone)}&uniquedeviceid=x");
        Assert.Equal(answer != "invite,", registered.Contains("invalid phone number", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Guessing_registration_codes_stops_at_the_limits_per_registration_and_per_phone_number()
    {
        var now = RealTime.UtcNowOffset;
        Server.State.Clock = () => now;
        using var guesser = new DevServerClient(Server);
        const string phone = "+4915100000021";
        int guesses = 0, codesAsked = 0;
        var refusals = new List<string>();
        // Restart the registration whenever it ends, and guess codes no one was sent.
        for (int round = 0; round < 20 && refusals.Count < 3; round++)
        {
            var start = await guesser.Get($"pages/register-step1.jsp?phone={Uri.EscapeDataString(phone)}&uniquedeviceid=x");
            if (start.Status != HttpStatusCode.OK)
            {
                refusals.Add(start.Text);
                continue;
            }
            codesAsked++;
            string real = Server.State.LastCodeFor(phone)!;
            for (int i = 0; i < 5; i++)
            {
                var wrong = ((int.Parse(real) + 1 + i) % 100000).ToString("D5");
                var (status, text) = await guesser.Get("pages/register-step2.jsp?pin=" + wrong);
                guesses++;
                if (status != HttpStatusCode.OK)
                {
                    Assert.Contains("maximum pin retry exceeded", text); // the client restarts the registration
                    break;
                }
                Assert.Equal("retry", text);
            }
        }
        Assert.Equal(SelvioDevServer.Accounts.DevServerState.MaximumWrongCodesPerPhone, guesses);
        Assert.All(refusals, r => Assert.Contains("maximum pin retry exceeded", r));
        Assert.True(codesAsked <= SelvioDevServer.Accounts.DevServerState.MaximumCodesPerPhone);

        // While the number is blocked even the right code is refused; an hour later a real user gets in.
        now += SelvioDevServer.Accounts.DevServerState.CodeWindow + TimeSpan.FromSeconds(1);
        using var owner = new DevServerClient(Server);
        await owner.Register(phone);
        Assert.True(owner.UserId > 0);

        // Another number is not affected by the first one's block, and asking codes is limited too.
        now += TimeSpan.FromSeconds(1);
        int sent = 0;
        for (int i = 0; i < 15; i++)
            if ((await guesser.Get("pages/register-step1.jsp?phone=%2B4915100000022&uniquedeviceid=x")).Status == HttpStatusCode.OK) sent++;
        Assert.Equal(SelvioDevServer.Accounts.DevServerState.MaximumCodesPerPhone, sent);
    }
}
