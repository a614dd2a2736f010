/*
 * Forms one half of the key by which ProtocolError picks a recovery; undefined has no stage there,
 * so it leads to a reaction only with legacy_invalidcertificate.
 */
namespace ProtocolErrorNamespace;

/// <summary>The server conversation in which a failure arose.</summary>
public enum ErrorContext
{
    undefined = 0,
    serverping = 1,
    getloginserver = 2,
    login = 3,
    logout = 4,
    getregistrationserver = 5,
    register = 6,
    getglobalevent = 7,
    setheartbeat = 8,
    getheartbeat = 9,
    getcontacts = 10,
    connectbyphonenumber = 11,
    invite = 12,
    pushnotification = 13,
    setlocalstate = 14,
    getlocalstate = 15,
    endpointresulthandler = 16,
    networkparameters = 17,
}
