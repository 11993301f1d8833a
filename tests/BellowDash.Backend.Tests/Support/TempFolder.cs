namespace BellowDash.Backend.Tests.Support;

public static class TempFolder
{
    /// <summary>Deletes a test's data folder; one with a file still closing is left for the system to clean.</summary>
    public static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
