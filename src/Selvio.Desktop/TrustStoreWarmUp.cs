using System.Security.Cryptography.X509Certificates;

namespace SelvioDesktop;

/// <summary>
/// Reads the system's trusted certificates on a worker while the window opens. Every TLS connection builds a
/// chain against them, and the first build reads and parses the whole store (a few hundred files, a fifth of a
/// second here), which otherwise falls on the first server request of the start-up, before the entry form.
/// The runtime keeps what was read for all later chains; nothing here decides any trust.
/// </summary>
public static class TrustStoreWarmUp
{
    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(_ => Read(), null);

    private static void Read()
    {
        try
        {
            using var store = new X509Store(StoreName.Root, StoreLocation.LocalMachine);
            store.Open(OpenFlags.ReadOnly);
            foreach (var certificate in store.Certificates) certificate.Dispose();
        }
        catch (Exception e)
        {
            // Only an early start: the first connection reads the store itself and reports what fails.
            Engine.Debug.LogWarning("reading the trusted certificates early: " + e.Message);
        }
    }
}
