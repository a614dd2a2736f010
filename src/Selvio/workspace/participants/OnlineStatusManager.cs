using System.Collections;
using Engine;

/// <summary>
/// The session's presence monitor: one record per device that the heartbeat answers mention, checked once a
/// second for progress of its heartbeat time stamp. It tells the user when a participant joins, has network
/// problems, drops out or comes back, and publishes whether another device is present, which gates every sender.
/// </summary>
public sealed class OnlineStatusManager : Behaviour
{
    public const long TimestampSentinel = -1000000;
    public const float CheckPeriodSeconds = 1f;

    public readonly List<OnlineStatus> onlineStateList = new();

    /// <summary>Read on the main thread and on the voice encoder thread.</summary>
    public volatile bool otherPartyOnlineInCall;

    public WorkspaceSession? mySession;

    private Routine? _checkRoutine;
    private readonly WaitSeconds _oneSecond = new(CheckPeriodSeconds);

    protected override void OnActivate()
    {
        StopRoutine(_checkRoutine);
        _checkRoutine = StartRoutine(CheckCycle());
    }

    protected override void OnDeactivate()
    {
        StopRoutine(_checkRoutine);
        _checkRoutine = null;
    }

    public void Clear() => onlineStateList.Clear();

    public bool IsOtherPartyOnline() => otherPartyOnlineInCall;

    public bool FindOnlineStatus(long id, out OnlineStatus? status)
    {
        foreach (var s in onlineStateList)
        {
            if (s.id != id) continue;
            status = s;
            return true;
        }
        status = null;
        return false;
    }

    public int GetOnlineStatusListPosition(long id)
    {
        int index = onlineStateList.FindIndex(s => s.id == id);
        return index < 0 ? 0 : index;
    }

    private IEnumerator CheckCycle()
    {
        while (true)
        {
            RunCheck();
            yield return _oneSecond;
        }
    }

    /// <summary>One cycle: drop departed devices, check every record, publish the result.</summary>
    public void RunCheck()
    {
        bool other = false;
        onlineStateList.RemoveAll(s => mySession?.GetUserWithDeviceId(s.id) == null);
        foreach (var status in onlineStateList)
        {
            // Every record is checked, also once the flag is already true: the messages depend on it.
            bool present = CheckParticipantIsPresent(status);
            if (status.id != InitializationManager._deviceId && present) other = true;
        }
        otherPartyOnlineInCall = other;
        if (other) NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.LIVE);
        else NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.LIVE);
    }

    public bool CheckParticipantIsPresent(OnlineStatus status)
    {
        if (status.oldtimestamp == TimestampSentinel) status.oldtimestamp = status.timestamp;
        string name = mySession?.GetUserDisplayName(status.id) ?? "";
        bool present;
        if (status.timestamp - status.oldtimestamp >= 1)
        {
            if (status.newparty)
            {
                Notify(new UserFacingText("Joined call with {0}", name), 5);
                ClearError();
                status.newparty = false;
            }
            else if (status.failedConnectionsCount >= 10)
            {
                Notify(new UserFacingText("{0} has reconnected", name), 5);
                ClearError();
            }
            status.failedConnectionsCount = 0;
            status.oldtimestamp = status.timestamp;
            present = true;
        }
        else
        {
            int n = ++status.failedConnectionsCount;
            if (status.newparty && n == 1)
            {
                Notify(new UserFacingText("Joining call..."), 5);
                present = false;
            }
            else if (n <= 4) present = true;
            else if (n <= 9)
            {
                CoreEventErrorClass.CallCoreEventError(new UserFacingText("{0} may have network problems", name), 2, false);
                ClearNotification();
                present = true;
            }
            else
            {
                CoreEventErrorClass.CallCoreEventError(new UserFacingText("Waiting for {0} to reconnect", name), 2, n == 10);
                ClearNotification();
                present = false;
            }
        }
        status.isOnline = present;
        return present;
    }

    private static void Notify(UserFacingText text, float seconds) => CoreEventNotificationClass.CallCoreEventNotification(text, seconds, false);

    private static void ClearError() => CoreEventErrorClass.CallCoreEventError(null, 0, false);

    private static void ClearNotification() => CoreEventNotificationClass.CallCoreEventNotification(null, 0, false);
}
