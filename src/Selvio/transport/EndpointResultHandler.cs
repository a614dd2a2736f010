/*
 * Turns an ended request into a typed reply, or into null when nothing is left for the caller to
 * do. GetResponseBinaryJson takes the error from the request itself first, then from the body or
 * the status code, and puts it into a T so that one path routes them all. Infrastructure and
 * system errors go through the handler, while other groups return to the caller.
 * ParseStatuscodeInfrastructureError supplies the error for statuses whose body is not parsed, and
 * ErrorMapper separately gives codes readable names. The class holds no state of its own.
 */
using Engine;

/// <summary>Reads binary-JSON replies and turns every failure into the reply's error or a recovery.</summary>
public static class EndpointResultHandler
{
    /// <summary>
    /// The reply of an ended request: a T whose error is null (success) or describes the failure, or null when
    /// the failure was handed to a recovery or the body was unreadable. <paramref name="maxJsonLength"/> bounds the
    /// reply's JSON text.
    /// </summary>
    public static T? GetResponseBinaryJson<T>(QOVHTTPRequest request, ErrorGroups expectedGroup,
        InfrastructureAndSystemErrorHandler? handler = null, int maxJsonLength = BinaryJsonParser.JSON_MAX_SIZE) where T : BinaryJsonBase, new()
    {
        handler ??= new InfrastructureAndSystemErrorHandler();
        try
        {
            T? reply;
            // Checked before the response is touched: a nonzero code here means the body is never
            // read.
            var infrastructure = request.GetRequestProcessingLevelInfrastructureError();
            if (infrastructure.errorcode != 0)
                reply = new T { error = infrastructure };
            else
            {
                var response = request.Response!;
                // These statuses are expected to carry a binary-JSON body, so a 400 or 500 can
                // deliver the server's own error record; other statuses are judged by number
                // alone.
                if (response.StatusCode is 200 or 400 or 500)
                {
                    // A parse failure ends here with null and does not reach the handler, so no
                    // recovery starts for it.
                    try
                    {
                        reply = BinaryJsonParser.FromBinaryJSON<T>(response.Data, maxJsonLength);
                    }
                    catch (Exception e)
                    {
                        Debug.LogWarning("Client side: Request failed, statuscode " + response.StatusCode +
                                         ", not binaryjson structure, maybe old legacy error or tomcat error. " + e.Message);
                        return null;
                    }
                }
                else
                    reply = new T { error = ParseStatuscodeInfrastructureError(response) };
            }

            if (reply.error == null) return reply;
            if (reply.error.errorgroup == ErrorGroups.INFRASTRUCTURE)
            {
                // The handler may return null, clear the error or rewrite its group, so both are
                // tested again below. With the default handler a 401 starts a recovery and gives
                // null.
                reply = handler.HandleInfrastructureError(reply);
                if (reply == null) return null;
                if (reply.error == null) return reply;
            }
            if (reply.error!.errorgroup == ErrorGroups.SYSTEM) return handler.HandleSystemError(reply);

            // Group LEGACY with code 0 also comes from the default handler. For example, status
            // 418 becomes NETWORK_ERROR_WITH_STATUSCODE, is rewritten to LEGACY/0, and leaves here
            // in expectedGroup with code 0 and a non-null error.
            if (reply.error.errorgroup == ErrorGroups.LEGACY && reply.error.errorcode == 0)
                reply.error.errorgroup = expectedGroup;
            else if (reply.error.errorgroup != expectedGroup)
                Debug.Log($"Reply of {QOVHTTPRequest.LogSafeUri(request.Uri)} in group {reply.error.errorgroup}, expected {expectedGroup}");
            return reply;
        }
        catch (Exception e)
        {
            // Reached also when the handler throws; the logged body is cut to 1000 characters.
            var body = request.Response?.DataAsText ?? "";
            Debug.LogWarning("Request to: " + QOVHTTPRequest.LogSafeUri(request.Uri) + " completed AND ERROR HANDLER failed with error: " +
                             e.Message + " Contents: " + (body.Length > 1000 ? body[..1000] : body));
            return null;
        }
    }

    public static BinaryJsonError ParseStatuscodeInfrastructureError(QOVHTTPClientResponse? response)
    {
        // A missing response counts as status 0 and so maps to NULL_RESPONSE.
        var status = response?.StatusCode ?? 0;
        var (code, message) = status switch
        {
            0 => (InfrastructureErrorcodes.NULL_RESPONSE, "Null response, HttpStatusCode: " + status),
            401 => (InfrastructureErrorcodes.SERVER_SESSION_DENIED, "JSESSIONID invalid cookie e.g. unauthorized, HttpStatusCode: " + status),
            404 => (InfrastructureErrorcodes.ENDPOINT_NOT_FOUND, "StatusCode 404 - not found e.g. problem with URL"),
            408 => (InfrastructureErrorcodes.OPERATIONAL_UNIT_DOWN, "Server timeout, HttpStatusCode: " + status),
            500 => (InfrastructureErrorcodes.OPERATIONAL_UNIT_DOWN, "Server internal error, HttpStatusCode: " + status),
            503 => (InfrastructureErrorcodes.OPERATIONAL_UNIT_DOWN, "No webserver instances, HttpStatusCode: " + status),
            _ => (InfrastructureErrorcodes.NETWORK_ERROR_WITH_STATUSCODE, "Unknown/unhandled error statuscode, HttpStatusCode: " + status),
        };
        return new BinaryJsonError
        {
            errorstate = true, errorgroup = ErrorGroups.INFRASTRUCTURE, errorcode = (int)code, errormessage = message,
        };
    }

    /// <summary>The name of a code in its group's table, or the number.</summary>
    public static string ErrorMapper(ErrorGroups group, int code)
    {
        Type? table = group switch
        {
            ErrorGroups.INFRASTRUCTURE => typeof(InfrastructureErrorcodes),
            ErrorGroups.SYSTEM => typeof(SystemErrorcodes),
            ErrorGroups.LOCALSTATE => typeof(LocalStateErrorCodes),
            ErrorGroups.SESSIONMANAGER => typeof(SessionManagerErrorCodes),
            ErrorGroups.NOTIFICATION => typeof(NotificationErrorCodes),
            ErrorGroups.FIELDNOTES => typeof(FieldnotesErrorCodes),
            _ => null,
        };
        // Enum.IsDefined needs a value of the enum's underlying type, so each table must be
        // int-based. A group without a table, such as HEARTBEAT with code 7, yields "7".
        if (table == null || !Enum.IsDefined(table, code)) return code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Enum.GetName(table, code)!;
    }
}
