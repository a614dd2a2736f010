using System.Collections;
using Engine;

/// <summary>The registration stage's manager (loads the stored login record or registers anew).</summary>
public sealed class RegistrationManager : Behaviour
{
    public InitializationManager? _initializationManager;

    /// <summary>How far the registration got: phone number, code and finish steps done.</summary>
    public bool _readyForStep1, _readyForStep2, _readyForStep3;

    /// <summary>Until registration is built, whether this stand-in reports a loaded login record.</summary>
    public bool standInRegistered;

    public IEnumerator ExecuteRegistrationManager()
    {
        var init = _initializationManager ?? Selvio.initializationManager;
        if (init != null) init._isRegistered = standInRegistered;
        yield break;
    }

    /// <summary>Prepares offline use of the stored notes before any server answers.</summary>
    public IEnumerator SetupOfflineMode(Action<bool> result)
    {
        result(false);
        yield break;
    }
}
