namespace Kestrel.Testing;

/// <summary>Temporary folders of tests.</summary>
public static class TempFolders
{
    /// <summary>
    /// Removes a folder and everything in it. A folder that is gone already is fine; one that cannot be
    /// removed (a file still open by a server that is shutting down) is left for the system to clear.
    /// </summary>
    public static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
