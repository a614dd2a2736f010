/*
 * Sends a streamed upload to a bare TCP listener and reads the raw bytes, since chunk sizes cannot
 * be seen above the HTTP layer. Start-up has to finish first, because it applies the setting under
 * test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SelvioTests.app;

namespace SelvioTests.transport;

/// <summary>What the start-up's web stack settings do to a request on the wire.</summary>
public sealed class UploadChunkTests : IDisposable
{
    private readonly SpineHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void After_start_up_a_streamed_body_leaves_in_chunks_of_the_upload_chunk_size()
    {
        _h.Loop.RunUntil(() => _h.S.Initialization._isInitialized);
        // Port 0 lets the system pick a free one, which the address below reads back.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var body = new MemoryStream(Enumerable.Range(0, 4000).Select(i => (byte)i).ToArray());
            var request = new QOVHTTPRequest($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/upload", body, false, false);
            using var client = listener.AcceptTcpClient();
            using var stream = client.GetStream();
            var sizes = ReadChunkSizes(stream);
            stream.Write("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n"u8);
            // 4000 bytes make three full chunks, 3 x 1300 = 3900, and a last one of 100.
            Assert.Equal(new[] { 1300, 1300, 1300, 100 }, sizes);
            Assert.Equal(1300, InitializationManager._mtuSplitSize);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>Reads the request head, then the chunk sizes up to the closing empty chunk.</summary>
    private static List<int> ReadChunkSizes(Stream stream)
    {
        string Line()
        {
            var line = new StringBuilder();
            int b;
            while ((b = stream.ReadByte()) >= 0 && b != '\n') if (b != '\r') line.Append((char)b);
            return line.ToString();
        }
        while (Line().Length > 0) { }
        var sizes = new List<int>();
        while (true)
        {
            // Sizes are hexadecimal: "514" is 1300. If the connection ends early the line is empty
            // and the conversion throws, so the loop cannot spin.
            int size = Convert.ToInt32(Line(), 16);
            if (size == 0) return sizes;
            sizes.Add(size);
            for (int i = 0; i < size; i++) stream.ReadByte();
            // Takes the line break that follows the chunk's data; left in place, it would be read
            // as the next size.
            Line();
        }
    }
}
