/// <summary>The measurements of the link test, as bits: which of them failed in the last run.</summary>
[Flags]
public enum LinkTestPhases
{
    None = 0,
    Ping = 1,
    Download = 2,
    Upload = 4,
    UploadJitter = 8,
    DownloadJitter = 16,
}
