/// <summary>What reading the user settings file came to.</summary>
public enum UserSettingsLoadStatus
{
    /// <summary>Read, decrypted and parsed; the container is set (check its <c>error</c>).</summary>
    Loaded,
    /// <summary>No file: the defaults stay and the next save creates it.</summary>
    Missing,
    /// <summary>Reading or decrypting failed (another device's file, damage): the file was moved aside.</summary>
    SetAside,
    /// <summary>Decryption gave no bytes; the file is kept.</summary>
    Empty,
    /// <summary>The decrypted bytes are not a settings message; the file is kept.</summary>
    Unparsable,
}
