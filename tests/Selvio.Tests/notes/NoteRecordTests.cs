/*
 * Checks the note records without a database or a server: when an id counts as offline, how
 * metadata JSON is read and written, and what survives copying between stored rows and transfer
 * objects. Stored rows start with empty child lists, while transfer objects built from them leave
 * theirs null, so callers must fill those themselves.
 */
using QOV;

namespace SelvioTests.notes;

public class NoteRecordTests
{
    /// <summary>
    /// Zero counts as offline as well as negative ids, so a record whose server id was not set is
    /// treated as a device one.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-4, true)]
    [InlineData(1, false)]
    public void Offline_means_server_id_zero_or_negative(long id, bool offline)
    {
        Assert.Equal(offline, new ClientNotebook { notebookId = id }.isOfflineNotebook());
        Assert.Equal(offline, new ClientNote { noteId = id }.isOfflineNote());
    }

    /// <summary>
    /// Covers an empty text, null, the JSON literal null, a cut-off object and an array where an
    /// object is expected. Each must give a usable record with null members instead of null or an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("{\"name\":")]
    [InlineData("[1,2]")]
    public void Unreadable_notebook_metadata_gives_an_empty_record(string? json)
    {
        var m = NotebookMetadata.ConvertFromJsonToNotebookMetadata(json);
        Assert.NotNull(m);
        Assert.True(m.name == null && m.description == null && m.caseId == null && m.equipmentId == null
            && m.location == null && m.gpsCoordinates == null && m.timeZone == null && m.clientsideCreatedAt == null);
    }

    [Fact]
    public void Metadata_reads_leniently_and_writes_every_member()
    {
        // The unknown member, itself an object, is skipped without disturbing what follows it.
        var m = NotebookMetadata.ConvertFromJsonToNotebookMetadata(
            "{\"name\":\"Pump 4\",\"unknown\":{\"x\":1},\"timeZone\":{\"zoneName\":\"CET\",\"hours\":1,\"mins\":30}}");
        Assert.Equal("Pump 4", m.name);
        Assert.Equal(1, m.timeZone!.hours);
        Assert.Equal(30u, m.timeZone.mins);

        var note = new NoteMetadata { timeZone = new() { zoneName = "UTC" } };
        // Compared as text, so member order counts, and unset members must be written as null, not
        // left out.
        Assert.Equal(
            "{\"name\":null,\"description\":null,\"location\":null,\"gpsCoordinates\":null," +
            "\"timeZone\":{\"zoneName\":\"UTC\",\"hours\":0,\"mins\":0},\"clientsideCreatedAt\":null}",
            MetadataJson.Serialize(note));
        Assert.Equal("{}", MetadataJson.Serialize(new ThumbnailMetadata()));
        Assert.NotNull(MetadataJson.TryDeserialize<ThumbnailMetadata>("{}"));
    }

    [Fact]
    public void Transfer_forms_copy_stored_values_and_leave_child_lists_unset()
    {
        // The first constructor argument ends up as the notebook id and the initialiser sets the
        // note id; both are -3 here.
        var row = new ClientNote(-3, "cipher", 10, 20, 1) { noteId = -3, clientNoteId = 3 };
        row.contents.Add(new ClientNoteContent(3, "c", 10, 20));
        var note = new Note(row);
        Assert.Equal((-3L, -3L, 10L, 20L, "cipher"), (note.noteId, note.notebookId, note.createdAt, note.updatedAt, note.metadata));
        Assert.Null(note.contents);
        Assert.Null(new NoteContent(row.contents[0]).medias);
        Assert.Empty(new ClientNoteContent().medias);

        var media = new ContentMedia
        {
            notecontentId = 5, notemediaId = 6, mediaType = MediaTypes.image_raw, mediaFormat = MediaFormats.jpg,
            mediaBeginTimestamp = 1, mediaEndTimestamp = 2, createdAt = 3, updatedAt = 4, metadata = "{}", binaryName = "image_raw1",
        };
        // The device's own row ids and the picture bytes are not part of the transfer object, so a
        // new row starts with ids of 0 and null data.
        var mediaRow = new ClientContentMedia(media);
        Assert.Equal((0, 0), (mediaRow.clientContentMediaId, mediaRow.clientNotecontentId));
        Assert.Null(mediaRow.notemedia_data);
        var back = new ContentMedia(mediaRow);
        // The binary name is lost on the way through the row, so it has to be assigned anew before
        // the media can be matched to its bytes.
        Assert.Null(back.binaryName);
        Assert.Equal((5L, 6L, "image_raw", "jpg", 1L, 2L, 3L, 4L, "{}"),
            (back.notecontentId, back.notemediaId, back.mediaType, back.mediaFormat, back.mediaBeginTimestamp,
             back.mediaEndTimestamp, back.createdAt, back.updatedAt, back.metadata));
    }
}
