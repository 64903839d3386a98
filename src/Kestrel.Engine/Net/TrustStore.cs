using System.Security.Cryptography.X509Certificates;

namespace Kestrel.Engine;

/// <summary>
/// The system's trusted root certificates. Reading them takes a noticeable time on the first secure
/// connection of a process (every certificate file is parsed); <see cref="PreloadInBackground"/> does that
/// on a worker while start-up goes on, and later validations use what was read.
/// </summary>
public static class TrustStore
{
    static int s_Started;

    /// <summary>Starts reading the trusted roots on a worker, once per process; failures are only logged.</summary>
    public static void PreloadInBackground()
    {
        if (Interlocked.Exchange(ref s_Started, 1) != 0) return;
        Task.Run(() =>
        {
            try
            {
                using var store = new X509Store(StoreName.Root, StoreLocation.LocalMachine);
                store.Open(OpenFlags.ReadOnly | OpenFlags.OpenExistingOnly);
                foreach (var certificate in store.Certificates) certificate.Dispose();
            }
            catch (Exception e)
            {
                Log.Warning($"the system's trusted certificates could not be read ahead: {e.Message}; secure connections read them when they start");
            }
        });
    }
}
