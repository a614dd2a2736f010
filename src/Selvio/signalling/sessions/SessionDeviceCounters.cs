/// <summary>The eleven device counts of one session for this device, and the type they give.</summary>
public struct SessionDeviceCounters
{
    /// <summary>
    /// Counts are split by owner: this device, my id-0 placeholders, my other devices, and other
    /// users' devices. Only the statuses active, added and inactive are counted.
    /// </summary>
    public int thisActive, thisAdded, thisInactive;
    public int myZeroAdded, myZeroInactive;
    public int myOtherActive, myOtherAdded, myOtherInactive;
    public int othersActive, othersAdded, othersInactive;

    /// <summary>
    /// Sorts each device into at most one counter. A session without users gives all zeros, for
    /// which Classify returns null.
    /// </summary>
    public static SessionDeviceCounters Count(Session session, long myUserId, long thisDeviceId)
    {
        var c = new SessionDeviceCounters();
        if (session.user == null) return c;
        foreach (var user in session.user)
        {
            if (user?.device == null) continue;
            bool mine = user.userid == myUserId;
            foreach (var device in user.device)
            {
                // Negative ids are skipped; id 0 is handled separately below.
                if (device == null || device.deviceid < 0) continue;
                string? status = device.devicestatus;
                bool active = status == "active", added = status == "added", inactive = status == "inactive";
                if (mine)
                {
                    // An id-0 entry is a placeholder for "some device of mine", never this device itself.
                    if (device.deviceid == 0)
                    {
                        if (added) c.myZeroAdded++;
                        else if (inactive) c.myZeroInactive++;
                    }
                    else if (device.deviceid == thisDeviceId)
                    {
                        if (active) c.thisActive++;
                        else if (added) c.thisAdded++;
                        else if (inactive) c.thisInactive++;
                    }
                    else
                    {
                        if (active) c.myOtherActive++;
                        else if (added) c.myOtherAdded++;
                        else if (inactive) c.myOtherInactive++;
                    }
                }
                else if (device.deviceid == 0)
                {
                    // Another user's id-0 entry counts only while it is "added"; other statuses
                    // are ignored.
                    if (added) c.othersAdded++;
                }
                else
                {
                    if (active) c.othersActive++;
                    else if (added) c.othersAdded++;
                    else if (inactive) c.othersInactive++;
                }
            }
        }
        return c;
    }

    /// <summary>The session's type for this device, or null when no rule fits.</summary>
    public readonly SessionType? Classify()
    {
        // Everyone besides this device who has answered, including those on hold. The rules below
        // run in order and the first match wins. A call placed here has thisActive 1 and
        // othersAdded 1, so joined is 0 and it is outgoing; once the other side answers,
        // othersActive is 1, joined is 1 and it is ongoing.
        int joined = othersActive + othersInactive + myZeroInactive + myOtherInactive + myOtherActive;
        if (thisActive == 1 && joined >= 1) return SessionType.ongoing;
        if (thisActive == 1 && joined == 0 && myOtherAdded + othersAdded + myZeroAdded >= 1) return SessionType.outgoing;
        // Must follow the outgoing rule: with thisActive, myZeroAdded and othersAdded all 1, this
        // test would match as well.
        if (thisAdded + myZeroAdded >= 1 &&
            othersActive + othersInactive + othersAdded + myOtherInactive + myOtherAdded + myOtherActive >= 1) return SessionType.incoming;
        // An inactive placeholder stands for this device only while the device itself is neither
        // active nor added.
        if ((thisInactive == 1 || (myZeroInactive == 1 && thisActive == 0 && thisAdded == 0)) &&
            othersActive + othersInactive + othersAdded + myZeroAdded + myOtherInactive + myOtherAdded + myOtherActive >= 1) return SessionType.holding;
        // This device has no part and no placeholder, but my other devices are in the call: two
        // active ones suffice, a single one needs another participant.
        if (thisActive + thisAdded + thisInactive + myZeroAdded + myZeroInactive == 0 &&
            (myOtherActive >= 2 || (myOtherActive == 1 && othersActive + othersInactive + othersAdded + myOtherInactive + myOtherAdded >= 1)))
            return SessionType.blocking;
        int mine = thisActive + thisAdded + thisInactive + myZeroAdded + myZeroInactive + myOtherActive + myOtherAdded + myOtherInactive;
        // One entry of mine is left and nobody else, for example thisActive 1 with all other
        // counts 0.
        if (mine == 1 && othersActive + othersAdded + othersInactive == 0) return SessionType.closing;
        return null;
    }
}
