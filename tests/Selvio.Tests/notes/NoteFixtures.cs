/*
 * Builds notebooks and note payloads for other tests. ViewNote registers each media's bytes with
 * the payload and keeps the name it gets back in binaryName, which is what links a media record to
 * its bytes. Bytes come from seeded generators, so a test can rebuild the expected content from
 * size and seed.
 */
using QOV;

namespace SelvioTests.notes;

/// <summary>Notes as the note creation makes them from the view: one content with thumbnail, scene and picture.</summary>
internal static class NoteFixtures
{
    public static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static ClientNotebook Notebook(string name, long createdAt = 1_700_000_000_000) =>
        new(MetadataJson.Serialize(new NotebookMetadata { name = name }), createdAt, createdAt, 1);

    /// <summary>A note of the view taken at <paramref name="t"/>; picture bytes of the given size.</summary>
    public static NotePayload ViewNote(ClientNotebook notebook, long t, string name = "pump", int pictureSize = 4000, bool thumbnail = true, byte[]? scene = null, byte[]? picture = null)
    {
        var payload = new NotePayload();
        var content = new NoteContent { metadata = "{\"name\":\"view\"}", medias = new List<ContentMedia>() };
        // Adds to the content in call order, so the thumbnail, when wanted, comes before scene and
        // picture.
        void Add(string type, string format, byte[] bytes, string metadata)
        {
            var media = new ContentMedia
            {
                mediaType = type, mediaFormat = format, createdAt = t, updatedAt = t, mediaBeginTimestamp = t, mediaEndTimestamp = t,
                metadata = metadata,
            };
            media.binaryName = payload.SetPayload(type, true, bytes);
            content.medias.Add(media);
        }
        // The seed is the last three digits of t, so notes taken at different times normally get
        // different thumbnails; t = 2001 uses seed 1. Scene and picture keep fixed seeds unless
        // bytes are passed in.
        if (thumbnail) Add(MediaTypes.image_summary, MediaFormats.jpg, Bytes(900, (int)(t % 1000)), "{}");
        Add(MediaTypes.scene_raw, MediaFormats.binary, scene ?? Bytes(300, 2), "{\"scene\":1}");
        Add(MediaTypes.image_raw, MediaFormats.jpg, picture ?? Bytes(pictureSize, 3), "{\"frame\":7}");
        payload.notes!.Add(new Note
        {
            notebookId = notebook.notebookId, createdAt = t, updatedAt = t,
            metadata = MetadataJson.Serialize(new NoteMetadata { name = name }), contents = new List<NoteContent> { content },
        });
        return payload;
    }
}
