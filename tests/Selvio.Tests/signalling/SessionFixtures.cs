/*
 * Builds session records from short strings so that a test can state a whole server reply in one
 * line. Sess fills in the usual unit and hands over to SessIn, State wraps the sessions into a
 * reply, and Classify counts a session from the view of Me on ThisDevice. The filled-in values
 * (names, lastmodified 1, calltoken 0) are ones a valid reply may carry.
 */
using System.Globalization;

namespace SelvioTests.signalling;

/// <summary>Server session records written compactly: each member device as "user:device:status[:answertoken]".</summary>
public static class SessionFixtures
{
    public const long Me = 100, ThisDevice = 500;
    public const string Unit = "unit-1";

    public static Session Sess(long id, params string[] devices) => SessIn(id, Unit, devices);

    public static Session SessIn(long id, string unit, params string[] devices)
    {
        var users = new List<User>();
        foreach (var entry in devices)
        {
            var p = entry.Split(':');
            long userId = long.Parse(p[0], CultureInfo.InvariantCulture);
            // Entries with the same user id join one user, so "200:600:added" and
            // "200:601:inactive" give one user with two devices, in the order written.
            var user = users.FirstOrDefault(u => u.userid == userId);
            if (user == null)
            {
                user = new User { userid = userId, firstdescription = "First" + p[0], seconddescription = "Last" + p[0], device = Array.Empty<Device>() };
                users.Add(user);
            }
            user.device = user.device!.Append(new Device
            {
                deviceid = long.Parse(p[1], CultureInfo.InvariantCulture),
                devicestatus = p[2],
                calltoken = 0,
                lastmodified = 1,
                answertoken = p.Length > 3 ? p[3] : null,
            }).ToArray();
        }
        return new Session { sessionid = id, operationalunit = unit, user = users.ToArray() };
    }

    public static SessionState State(params Session[] sessions) => new(sessions.ToList());

    public static SessionType? Classify(Session s) => SessionDeviceCounters.Count(s, Me, ThisDevice).Classify();
}
