namespace QuitNamespace;

/// <summary>Why the application quits; chooses the good-bye messages.</summary>
public enum QuitType
{
    normal = 0,
    maintenance = 1,
    internalerror = 2,
    maxdevicelimit = 3,
    temporalunavailability = 4,
    lockout = 5,
    wrongversion = 6,
    maximumloginretry = 7,
    jspemptypath = 8,
    offline = 10,
    invalidcertificate = 11,
    wrongcredentials = 13,
    silent = 14,
}
