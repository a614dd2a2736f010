using System.Text;

/// <summary>
/// Reads a file this application stored, up to a bound its kind never comes near: a larger file is damaged or
/// not ours, and is refused before it is read, so that it cannot take the memory of its size.
/// </summary>
public static class StoredFile
{
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = stream.Length;
        if (length > maxBytes) throw new StoredFileTooLargeException(path, length, maxBytes);
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        // A file still growing past its length as read is refused too, rather than read without end.
        if (stream.ReadByte() >= 0) throw new StoredFileTooLargeException(path, length + 1, maxBytes);
        return bytes;
    }

    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>A stored file larger than its kind may be: read as unreadable.</summary>
public sealed class StoredFileTooLargeException(string path, long length, long maxBytes)
    : IOException($"{Path.GetFileName(path)} is {length} bytes, more than the {maxBytes} such a file may be");
