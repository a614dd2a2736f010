/*
 * Numbers the failures that ProtocolError.Resolve pairs with an ErrorContext. The recovery table
 * there is written with plain integers, so changing a value here without changing its rows cuts
 * off the recovery and gives no compile error. legacy_invalidcertificate is handled before the
 * table is read.
 */
namespace ProtocolErrorNamespace;

/// <summary>The legacy and infrastructure failure codes a caller reports to the error recovery.</summary>
public enum ErrorType
{
    undefined = 0,
    legacy_noerror = 1000,
    legacy_nullresponse = 1001,
    legacy_maintenance = 1002,
    legacy_defaultgetserver = 1003,
    legacy_jspemptypatherror = 1004,
    legacy_serversessiondenied = 1005,
    legacy_operationalunitdown = 1006,
    legacy_lockout = 1007,
    legacy_networkerrorwithstatuscode = 1008,
    legacy_emptyresponse = 1009,
    legacy_sqlconnectionlocal = 1011,
    legacy_incompatibleversion = 1012,
    legacy_wronglogincredentials = 1013,
    legacy_responseparsing = 1014,
    legacy_invalidphonenumber = 1015,
    legacy_restartregistration = 1016,
    legacy_maximumselviocoderetryexceeded = 1017,
    legacy_maxdevicenumberlimit = 1018,
    legacy_noncritical = 1019,
    legacy_sqlconnectionglobal = 1020,
    legacy_requestaborted = 1021,
    legacy_invalidcertificate = 1022,
}
