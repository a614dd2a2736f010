/// <summary>What a "zuruvidez://" link carries, as URL-escaped JSON; every member is optional.</summary>
public sealed class LaunchParameters
{
    public CrmLaunch? crmlaunch;
    public Notification? notification;
    public LmsParameters? lms;

    /// <summary>The number to call and the ticket, e-mail and source system recorded with the call.</summary>
    public sealed class CrmLaunch
    {
        public string? phonenumber;
        public string? ticketid;
        public string? email;
        public string? callsource;
    }

    public sealed class Notification
    {
        /// <summary>The token of a ringing call to answer.</summary>
        public string? answertoken;
        public string? callhistory;
    }

    /// <summary>Identifiers of a training exercise, read by the learning-platform submission.</summary>
    public sealed class LmsParameters
    {
        public string? organization_id;
        public string? trainee_id;
        public string? course_id;
        public string? task_id;
        public string? training_id;
    }
}
