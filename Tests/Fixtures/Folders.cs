namespace Tests;

public sealed class TempFolder : IDisposable
{
    private readonly DirectoryInfo m_Folder = Directory.CreateTempSubdirectory("zolvic");

    public string this[string name] => Path.Combine(m_Folder.FullName, name);

    public void Dispose()
    {
        try
        {
            m_Folder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // A cancelled download may still be tidying up in it.
        }
    }
}

/// <summary>The checkout that the tests were built in.</summary>
public static class Repository
{
    // The tests run from artifacts/bin/Tests/<configuration>.
    private static readonly DirectoryInfo s_Output = new(AppContext.BaseDirectory);

    public static string PathOf(string relative) => Path.GetFullPath(Path.Combine(s_Output.FullName, "../../../..", relative));

    public static string Executable(string project) => PathOf($"artifacts/bin/{project}/{s_Output.Name}/{project}");
}
