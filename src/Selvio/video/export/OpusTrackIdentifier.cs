/// <summary>The recording's audio tracks; a track's number in the file is its value plus 1.</summary>
public enum OpusTrackIdentifier
{
    MIX = 0,
    NEAREND = 1,
    FAREND = 2,
}
