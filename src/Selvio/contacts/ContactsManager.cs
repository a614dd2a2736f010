using System.Collections;
using System.Globalization;
using System.Text;
using Checksums;
using Engine;
using ProtocolErrorNamespace;
using QOV.Activities;

/// <summary>
/// Keeps the server's address book in step with the device: reads the device's address book where the
/// platform has one, uploads it when its checksum changed (or when the user forces an import), downloads the
/// server's address book after the login and on an "updatecontacts" event, and publishes the contact groups
/// built from every reply. It runs on the main thread as routines that wait on delays and requests; only the
/// reading of a reply into its groups runs on a worker, since a company directory's takes a large part of a second.
/// </summary>
public partial class ContactsManager : Behaviour, ActivityManager.IInitialize
{
    public const string UploadFieldName = "file", UploadFileName = "contacts", UploadContentType = "data/contacts";
    /// <summary>A request that gets no answer is sent again after this wait, six requests at most.</summary>
    public const double RetryWait = 0.25;
    public const int MaximumRequests = 6;

    /// <summary>
    /// The largest address-book reply read (bytes): a company directory of 50,000 people comes to about 8 MB,
    /// which leaves room for long names and the user's own contacts; a reply over this is refused with a message.
    /// </summary>
    public const int DefaultMaximumReplyBytes = 32 * 1024 * 1024;

    public static ContactsManager? instance;

    public byte[]? _contactsData;
    public int contactsCooldownCounter;
    public bool contactsCooldownActive;
    public float contactsCooldownTime = 5;
    public bool initialContactsRequested;
    public long addressbookTimestampToProcess;
    public bool checkingAddressbookAvailability;
    public bool addressbookNotAvailable;
    public bool forcingContactUpdate;
    public bool hasInitialized;
    public List<ContactGroupModel> contactGroupModelList = new();

    // ---- set in the scene ----
    public InitializationManager? _initializationManager;
    public QOV.UserSettings? userSettings;
    /// <summary>The upload template: an XML text with a "contacts" element whose first child is a sample.</summary>
    public string contactsTemplate = "";
    /// <summary>The device's address book as the platform gives it; none where the platform has none (the desktop).</summary>
    public IDeviceAddressBook? deviceAddressBook;
    /// <summary>The cap on an address-book reply (bytes).</summary>
    public int maximumReplyBytes = DefaultMaximumReplyBytes;

    private InitializationManager? Init => _initializationManager ?? global::Selvio.initializationManager;

    protected override void OnCreate() => Initialize();

    protected override void OnStart()
    {
        instance = this;
        checkingAddressbookAvailability = true;
        StartRoutine(GetLocalAddressBook());
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        if (!hasInitialized) return;
        ActivityManager.ContactGroupProposedModelChange.RemoveListener(OnReceiveModelChange);
        ActivityManager.ContactProposedModelChange.RemoveListener(OnReceiveModelChange);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || addressbookNotAvailable || checkingAddressbookAvailability) return;
        checkingAddressbookAvailability = true;
        StartRoutine(GetLocalAddressBook());
    }

    /// <summary>The import button: reads the device again and uploads even an unchanged address book (when forced).</summary>
    public void UpdateLocalAddressBook(bool force)
    {
        // The import button must not seem to do nothing where there is nothing to import.
        if (deviceAddressBook == null && force)
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("This device has no address book of its own to import"), 5, true);
        if (force) forcingContactUpdate = true;
        checkingAddressbookAvailability = true;
        StartRoutine(GetLocalAddressBook());
    }

    /// <summary>After the login: a download, unless an exchange has already been started since launch.</summary>
    public IEnumerator InitialGetContacts()
    {
        if (!initialContactsRequested) StartRoutine(GetContacts(false));
        yield return null;
    }

    /// <summary>An "updatecontacts" event newer than the applied one: a download that applies its timestamp.</summary>
    public IEnumerator GetContacts(long addressbookTimestamp)
    {
        addressbookTimestampToProcess = addressbookTimestamp;
        StartRoutine(GetContacts(false));
        yield return null;
    }

    /// <summary>Reads the device's address book where there is one; the desktop has none and so uploads nothing.</summary>
    public IEnumerator GetLocalAddressBook()
    {
        if (deviceAddressBook != null)
        {
            _contactsData = null;
            GetAndroidAddressBook();
        }
        yield break;
    }

    /// <summary>Reads the device's address book (asking for the permission first) and hands it to the upload gate.</summary>
    public void GetAndroidAddressBook()
    {
        var book = deviceAddressBook;
        if (book == null) return;
        if (!book.HasPermission())
        {
            if (book.RequestPermission()) PermissionCallbacks_PermissionGranted(DeviceAddressBookPermission);
            else PermissionCallbacks_PermissionDenied(DeviceAddressBookPermission);
            return;
        }
        List<PhoneContact> contacts;
        try
        {
            contacts = book.Read();
        }
        catch (Exception e)
        {
            // The platform refused the read: nothing is uploaded, downloads go on.
            DebugLog.LogWarning("device address book not read: " + e.Message);
            checkingAddressbookAvailability = false;
            return;
        }
        SendAddressBook(contacts);
    }

    public const string DeviceAddressBookPermission = "android.permission.READ_CONTACTS";

    public void PermissionCallbacks_PermissionGranted(string permissionName) => GetAndroidAddressBook();

    public void PermissionCallbacks_PermissionDenied(string permissionName)
    {
        checkingAddressbookAvailability = false;
        addressbookNotAvailable = true;
    }

    /// <summary>
    /// Builds the upload document and uploads it when its checksum differs from the last uploaded one, or
    /// when an import was forced. The stored checksum changes only once an upload has succeeded.
    /// </summary>
    public void SendAddressBook(List<PhoneContact> contacts)
    {
        try
        {
            var text = ContactsUpload.Build(contactsTemplate, contacts);
            var bytes = ContactsUpload.Bytes(text);
            if (Checksum(bytes) != userSettings?.ContactsChecksum || forcingContactUpdate)
            {
                _contactsData = bytes;
                StartRoutine(GetContacts(true));
                forcingContactUpdate = false;
            }
        }
        catch (Exception e)
        {
            DebugLog.LogError("address book upload not built: " + e.Message);
        }
        checkingAddressbookAvailability = false;
    }

    /// <summary>The upload checksum: Fletcher-32 of the document's bytes, as an unsigned decimal.</summary>
    public static string Checksum(byte[] bytes) => new FletcherChecksum().GetChecksum32(bytes).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One exchange: after its cool-down, an upload of the current document or a download, sent again while
    /// nothing answers (six requests at most); the reply becomes the published groups. Every final failure
    /// goes to the error recovery as a non-critical address-book failure, which shows nothing.
    /// </summary>
    public IEnumerator GetContacts(bool updateServer)
    {
        initialContactsRequested = true;
        var wasActive = contactsCooldownActive;
        var cooldown = StartRoutine(ContactsCooldown());
        if (wasActive) yield return cooldown;
        else contactsCooldownActive = true;

        var localTime = LocalTimeMilliseconds();
        if (updateServer && _contactsData == null) yield break;
        while (Init is not { _isLoggedin: true }) yield return new WaitSeconds(RetryWait);
        var url = InitializationManager._jspPath + "getcontacts.jsp?localtime=" + localTime.ToString(CultureInfo.InvariantCulture);

        QOVHTTPRequest request;
        for (var sent = 1; ; sent++)
        {
            request = updateServer
                ? new QOVHTTPRequest(url, UploadFieldName, _contactsData ?? [], UploadFileName, UploadContentType, true, true, maximumReplyBytes)
                : new QOVHTTPRequest(url, true, true, maximumReplyBytes);
            yield return request;
            // A reply over the cap would come back as large again: it counts as an answer, not as none.
            if (!request.RequestError() || request.ReplyTooLarge || request.ReceivedError!.errorcode != (int)ErrorType.legacy_nullresponse || sent >= MaximumRequests) break;
            yield return new WaitSeconds(RetryWait);
        }
        if (request.RequestError())
        {
            // The non-critical recovery below shows nothing; a book too large to read would stay missing without a word.
            if (request.ReplyTooLarge)
                CoreEventErrorClass.CallCoreEventError(new UserFacingText("The address book is too large to show: the contacts shown stay as they were"), 8, false);
            if (global::Selvio.protocolError is ProtocolError recovery)
                yield return recovery.StartResolve(ErrorContext.getcontacts, ErrorType.legacy_noncritical);
            yield break;
        }
        yield return TakeReply(request.Response?.Data ?? [], updateServer);
    }

    /// <summary>
    /// The reply of a successful exchange becomes the published groups (<see cref="FillContacts"/>'s work): a
    /// directory's reply takes a large part of a second to read, so it is read on a worker while the frame loop
    /// goes on (the window, the heartbeat, a call), and only what it built is shown here on the main thread.
    /// </summary>
    public IEnumerator TakeReply(byte[] data, bool updateServer)
    {
        // What was uploaded is kept as uploaded even when the reply cannot be read.
        StoreUploadChecksum(updateServer ? _contactsData : null);
        if (data.Length > 0)
        {
            var arrival = ++_repliesReceived;
            var order = NameOrder();
            Func<ReadReply> read = () => ReadGroups(Encoding.UTF8.GetString(data), order);
            var reading = replyReader?.Invoke(read) ?? Task.Run(read);
            while (!reading.IsCompleted) yield return null;
            if (reading.Exception != null)
            {
                // A reply that cannot be read leaves the groups shown as they were, and the event's timestamp unapplied.
                DebugLog.LogWarning("address book reply not used: " + (reading.Exception.InnerException ?? reading.Exception).Message);
                yield break;
            }
            // A reply that came later has been shown meanwhile: this older one would take its contacts back.
            if (arrival < _shownReply) yield break;
            _shownReply = arrival;
            try
            {
                PublishGroups(reading.Result);
            }
            catch (Exception e)
            {
                DebugLog.LogWarning("address book reply not used: " + e.Message);
                yield break;
            }
        }
        if (!updateServer && Init is { } init) init.addressbookTimestamp = addressbookTimestampToProcess;
    }

    /// <summary>
    /// Optional: where a reply is read and its groups built. Unset, a worker of the thread pool reads it, as the
    /// application does; a test sets it to hold replies back and so order them.
    /// </summary>
    public Func<Func<ReadReply>, Task<ReadReply>>? replyReader;

    /// <summary>One cool-down period: 5 s for the first, and 5 s more for each period that overlaps it.</summary>
    public IEnumerator ContactsCooldown()
    {
        contactsCooldownCounter++;
        yield return new WaitSeconds(contactsCooldownTime * contactsCooldownCounter);
        contactsCooldownActive = false;
        contactsCooldownCounter = Math.Max(0, contactsCooldownCounter - 1);
    }

    /// <summary>The device's local wall-clock time counted as if it were UTC, in milliseconds since 1970.</summary>
    public static long LocalTimeMilliseconds()
    {
        var utc = UnixTime.UtcNow();
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), UnixTime.LocalZone());
        return (long)(local - new DateTime(1970, 1, 1)).TotalMilliseconds;
    }
}
