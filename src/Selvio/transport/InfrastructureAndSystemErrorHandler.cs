using ProtocolErrorNamespace;

/// <summary>
/// Hands the infrastructure and system errors of binary-JSON replies to the error recovery. A null result
/// means the failure went to a recovery; the caller then does nothing more with it.
/// </summary>
public class InfrastructureAndSystemErrorHandler
{
    public virtual T? HandleSystemError<T>(T reply) where T : BinaryJsonBase => null;

    public virtual T? HandleInfrastructureError<T>(T reply) where T : BinaryJsonBase
    {
        var error = reply.error;
        if (error == null) return reply;
        switch (error.errorcode)
        {
            case (int)InfrastructureErrorcodes.GLOBAL_DATABASE_ACCESS:
                Start(ErrorType.legacy_sqlconnectionglobal);
                return null;
            case (int)InfrastructureErrorcodes.LOCAL_DATABASE_ACCESS:
                Start(ErrorType.legacy_sqlconnectionlocal);
                return null;
            case (int)InfrastructureErrorcodes.SERVER_SESSION_DENIED:
                Start(ErrorType.legacy_serversessiondenied);
                return null;
            case (int)InfrastructureErrorcodes.OPERATIONAL_UNIT_DOWN:
                Start(ErrorType.legacy_operationalunitdown);
                return null;
            case (int)InfrastructureErrorcodes.NULL_RESPONSE:
            case (int)InfrastructureErrorcodes.NETWORK_ERROR_WITH_STATUSCODE:
                // Left to the caller's own retry: an empty reply without error.
                error.errorgroup = ErrorGroups.LEGACY;
                error.errorcode = 0;
                return reply;
            case (int)InfrastructureErrorcodes.INVALID_CERTIFICATE:
                // A rejected certificate is the certificate alarm, not a failure already taken care of.
                Start(ErrorType.legacy_invalidcertificate);
                return null;
            case (int)InfrastructureErrorcodes.PROXY_FAILURE:
                // The proxy refused us: back to the connection stage, whose check retries without the proxy.
                StartRoutine(p => p.InternetConnectionLostError());
                return null;
            case (int)InfrastructureErrorcodes.ENDPOINT_NOT_FOUND:
                // A missing endpoint is the same unit-down condition the text replies report for a 404.
                Start(ErrorType.legacy_operationalunitdown);
                return null;
            default:
                return null;
        }
    }

    /// <summary>Does nothing: a reply of another group than expected is only logged by the caller.</summary>
    public void CheckGroup(BinaryJsonError? error, ErrorGroups expected) { }

    private static void Start(ErrorType code) =>
        StartRoutine(p => p.Resolve(ErrorContext.endpointresulthandler, code));

    private static void StartRoutine(Func<ProtocolError, System.Collections.IEnumerator> routine)
    {
        if (Selvio.protocolError is ProtocolError protocolError && protocolError.IsActiveAndEnabled)
            protocolError.StartRoutine(routine(protocolError), "endpoint result recovery");
        else
            Engine.Debug.LogWarning("No error recovery registered; an endpoint failure goes unhandled.");
    }
}
