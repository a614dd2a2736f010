/// <summary>Codes of error group 9 (notification).</summary>
public enum NotificationErrorCodes
{
    NULL_RESPONSE = 0,
    SID_QUERY_PARAMETER_MISSING = 1,
    RING_NOTIFICATION_FAILED = 2,
    REGISTER_PUSH_NOTIFICATION_FAILED = 3,
}
