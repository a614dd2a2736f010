/*
 * Pins down the exact bytes and text of the formats that contexts and frames are exchanged in.
 * Expected values are spelled out as hex, JSON strings or bytes put together by Wire, so a mistake
 * shared by the writer and the reader cannot cancel itself out. The tests go from the context id
 * through the whole container to the camera pose, the background metadata and the matrix arrays
 * inside it. PlainPose is the shared JSON of a pose without arrays; changing its keys or their
 * order changes several tests at once.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace SelvioTests.workspace;

/// <summary>Context identity, the context container's bytes and the frame metadata JSON, against forms written by hand.</summary>
public class ContextFormatTests
{
    /// <summary>
    /// Hashes the 16 bytes with SHA-1 and reads the first 8 bytes of the digest as a signed
    /// little-endian number. The spaces only help the eye and must go, because FromHexString
    /// refuses them.
    /// </summary>
    private static long IdOf(string hexInput) =>
        BinaryPrimitives.ReadInt64LittleEndian(SHA1.HashData(Convert.FromHexString(hexInput.Replace(" ", ""))));

    /// <summary>
    /// The input is two little-endian 64-bit numbers, the context's value and then the device:
    /// 12345 is 0x3039, hence 39 30. Whiteboard gives 2 and ScreenCapture 3, even with a meta value
    /// of 99. Camera 1 gives 200 + 1 = 201, or C9. A positive note is negated, so 7 becomes -7; a
    /// negative one is added to the largest long, so -5 ends in FA and starts, at its high end,
    /// with 7F.
    /// </summary>
    [Theory]
    [InlineData(ContextType.Whiteboard, 0, "02 00 00 00 00 00 00 00 39 30 00 00 00 00 00 00")]
    [InlineData(ContextType.ScreenCapture, 99, "03 00 00 00 00 00 00 00 39 30 00 00 00 00 00 00")]
    [InlineData(ContextType.Camera, 1, "C9 00 00 00 00 00 00 00 39 30 00 00 00 00 00 00")]
    [InlineData(ContextType.Note, 7, "F9 FF FF FF FF FF FF FF 39 30 00 00 00 00 00 00")]
    [InlineData(ContextType.Note, -5, "FA FF FF FF FF FF FF 7F 39 30 00 00 00 00 00 00")]
    public void A_context_id_is_the_start_of_the_digest_of_its_value_and_device(ContextType type, long meta, string digestInput) =>
        Assert.Equal(IdOf(digestInput), ContextTypeMethods.ContextTypeToHash(type, 12345, meta));

    /// <summary>
    /// Camera with -200 gives 200 - 200 = 0, the same value as note 0. A value of 0 is not hashed
    /// but returns id 0, whatever the device.
    /// </summary>
    [Theory]
    [InlineData(ContextType.Note, 0)]
    [InlineData(ContextType.Camera, -200)]
    [InlineData(ContextType.None, 5)]
    [InlineData(ContextType.Invalid, 5)]
    public void Values_of_zero_and_the_types_without_a_view_give_the_null_context(ContextType type, long meta) =>
        Assert.Equal(0, ContextTypeMethods.ContextTypeToHash(type, 12345, meta));

    /// <summary>
    /// Builds the framing: a 4-byte big-endian length, the JSON, then the attachments end to end.
    /// The length counts UTF-8 bytes of the JSON alone. Nothing separates the attachments, so a
    /// reader can find them only through the lengths listed under "binaries".
    /// </summary>
    private static byte[] Wire(string json, params byte[][] attachments)
    {
        var text = Encoding.UTF8.GetBytes(json);
        var bytes = new byte[4 + text.Length + attachments.Sum(a => a.Length)];
        BinaryPrimitives.WriteInt32BigEndian(bytes, text.Length);
        text.CopyTo(bytes, 4);
        int at = 4 + text.Length;
        foreach (var a in attachments)
        {
            a.CopyTo(bytes, at);
            at += a.Length;
        }
        return bytes;
    }

    /// <summary>
    /// The text a CameraPose(0) serializes to: missing arrays are written as null instead of being
    /// left out, and the keys keep this order.
    /// </summary>
    private const string PlainPose = "{\"pos\":null,\"rot\":null,\"dispM\":null,\"projM\":null,\"system\":null,\"setupId\":0,\"depthSetupId\":0,\"status\":0,\"arZoom\":null}";

    [Fact]
    public void A_frame_container_is_written_and_read_byte_for_byte_as_framed_by_hand()
    {
        byte[] jpeg = [0xFF, 0xD8, 1, 2, 0xFF, 0xD9], depth = [9, 8, 7];
        // The comparison is by byte, so key order counts as well. The "binaries" entries must
        // match the attachments in order and length: the image takes the first 6 bytes after the
        // JSON, the depth the 3 after those.
        var expected = Wire(
            "{\"contextMetaValue\":1,\"contextId\":-42,\"contextType\":200,\"providerId\":101,\"frameNumber\":77," +
            "\"backgroundMetadata\":{\"frameNumber\":77,\"deviceOrientation\":90,\"verticalFlip\":true,\"cameraPose\":" + PlainPose + "}," +
            "\"trackingMetadata\":{},\"sceneMetadata\":{\"allParticipants\":false}," +
            "\"binaries\":[{\"binaryname\":\"image\",\"binarylength\":6},{\"binaryname\":\"depth\",\"binarylength\":3}],\"error\":null}",
            jpeg, depth);
        var container = new ContextContainer
        {
            contextMetaValue = 1, contextId = -42, contextType = 200, providerId = 101, frameNumber = 77,
            backgroundMetadata = new BackgroundMetadata(90, true, new CameraPose(0), 77),
            trackingMetadata = new TrackingMetadata(), sceneMetadata = new SceneMetadata(false),
        };
        container.SetImage(ByteBufferPool.CreateCopyOf(jpeg));
        container.SetDepth(ByteBufferPool.CreateCopyOf(depth));
        container.SetDepth(ByteBufferPool.CreateCopyOf([1])); // a second "depth" is refused, the container stays as it was
        Assert.Equal(expected, BinaryJsonParser.ToBinaryJSONStream(container)!.ToArray());

        // Reads the hand-made bytes, not the writer's output, so the reader is tested on its own.
        var read = BinaryJsonParser.FromBinaryJSON<ContextContainer>(expected);
        Assert.Equal((-42L, 200, 101L, 77L), (read.contextId, read.contextType, read.providerId, read.frameNumber));
        Assert.Equal((90, true, 0), (read.backgroundMetadata!.deviceOrientation, read.backgroundMetadata.verticalFlip, read.backgroundMetadata.cameraPose.setupId));
        Assert.Equal(jpeg, read.GetImage().SafeCopy());
        Assert.Equal(depth, read.GetDepth().SafeCopy());
        Assert.Throws<InvalidDataException>(() => read.GetScene()); // no scene attachment: the caller's error
        // Asking by name answers false for a missing attachment, where the getter above throws.
        Assert.False(read.HasAttachment("tracking"));
    }

    [Fact]
    public void An_AR_frame_at_zoom_two_writes_its_pose_and_reads_back()
    {
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 1.5f, 0.1f, 100f);
        // The last four arguments come out as setupId 3, depthSetupId 1, status 2 and arZoom 2, as
        // the end of the JSON shows.
        var pose = new CameraPose(new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1), Matrix4x4.Identity, projection, "ARcore", 3, 1, 2, 2f);
        string json = JsonSerializer.Serialize(pose, BinaryJsonParser.Options);
        // Only the start and the end are compared as text. The 16 projection numbers between them
        // are checked by value after reading back.
        Assert.StartsWith("{\"pos\":[1,2,3],\"rot\":[0,0,0,1],\"dispM\":[1,0,0,0,0,1,0,0,0,0,1,0,0,0,0,1],\"projM\":[", json);
        Assert.EndsWith("\"system\":\"ARcore\",\"setupId\":3,\"depthSetupId\":1,\"status\":2,\"arZoom\":2}", json);
        var back = JsonSerializer.Deserialize<CameraPose>(json, BinaryJsonParser.Options)!;
        // Exact equality: the JSON must carry enough digits for each float to come back unchanged.
        Assert.Equal(projection, back.GetProjectionMatrix());
        Assert.Equal(new Vector3(1, 2, 3), back.GetPosition());
        Assert.True(back.Is3DSetup());
        Assert.Equal(2f, back.arZoom);
    }

    [Fact]
    public void A_pose_without_arrays_reads_as_zero_position_and_an_all_zero_rotation()
    {
        // All arrays are null here, and the getters must cope with that. The rotation they give is
        // not the identity, whose W would be 1.
        var pose = JsonSerializer.Deserialize<CameraPose>(PlainPose, BinaryJsonParser.Options)!;
        Assert.Equal(Vector3.Zero, pose.GetPosition());
        Assert.Equal(new Quaternion(0, 0, 0, 0), pose.GetQuaternion());
        Assert.False(pose.Is3DSetup());
        // The setters start from null arrays too, so they must work without a position or rotation
        // already present.
        pose.SetPosition(4, 5, 6);
        pose.SetQuaternion(0, 1, 0, 0);
        Assert.Equal((new Vector3(4, 5, 6), new Quaternion(0, 1, 0, 0)), (pose.GetPosition(), pose.GetQuaternion()));
        var metadata = JsonSerializer.Deserialize<BackgroundMetadata>("{\"frameNumber\":12,\"deviceOrientation\":270,\"verticalFlip\":false,\"cameraPose\":" + PlainPose + "}", BinaryJsonParser.Options)!;
        Assert.Equal((12L, 270), (metadata.frameNumber, metadata.deviceOrientation));
        Assert.True(new SceneMetadata(true).Clone().allParticipants);
    }

    [Fact]
    public void A_capture_time_is_an_optional_last_key_of_the_metadata_and_frames_without_it_read_as_before()
    {
        const string withoutTime = "{\"frameNumber\":5,\"deviceOrientation\":180,\"verticalFlip\":true,\"cameraPose\":" + PlainPose + "}";
        const string withTime = "{\"frameNumber\":5,\"deviceOrientation\":180,\"verticalFlip\":true,\"cameraPose\":" + PlainPose + ",\"captureTime\":1767225600123}";
        // The same values as in the two texts above, so the capture time is the only difference
        // between the records.
        var stamped = new BackgroundMetadata(180, true, new CameraPose(0), 5) { captureTime = 1767225600123 };
        Assert.Equal(withTime, JsonSerializer.Serialize(stamped, BinaryJsonParser.Options));
        // Unstamped frames (screens, stills, other senders) keep the record exactly as it was.
        Assert.Equal(withoutTime, JsonSerializer.Serialize(new BackgroundMetadata(180, true, new CameraPose(0), 5), BinaryJsonParser.Options));
        Assert.Equal(1767225600123, JsonSerializer.Deserialize<BackgroundMetadata>(withTime, BinaryJsonParser.Options)!.captureTime);
        var old = JsonSerializer.Deserialize<BackgroundMetadata>(withoutTime, BinaryJsonParser.Options)!;
        // A missing key reads as null, not 0, which keeps an unstamped frame apart from one
        // stamped with time 0.
        Assert.Equal((5L, 180, true, (long?)null), (old.frameNumber, old.deviceOrientation, old.verticalFlip, old.captureTime));
    }

    /// <summary>
    /// The identity looks the same by rows and by columns, so it cannot show the order. The second
    /// matrix can: M14 lands at 0 * 4 + 3 = 3, while a column-major array would have it at 12.
    /// </summary>
    [Fact]
    public void Matrices_are_row_major_arrays()
    {
        Assert.Equal(new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1 }, Matrix4x4AsArray.ToArray(Matrix4x4.Identity));
        var m = new Matrix4x4 { M14 = 5 }; // row 0, column 3
        var array = Matrix4x4AsArray.ToArray(m);
        Assert.Equal(5, array[3]);
        Assert.Equal(m, Matrix4x4AsArray.ToMatrix(array));
    }
}
