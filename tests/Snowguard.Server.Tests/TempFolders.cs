namespace Snowguard.Server.Tests;

/// <summary>Data folders a test makes, each new and empty, all deleted when the test ends.</summary>
public sealed class TempFolders(string prefix) : IDisposable
{
    private readonly List<string> folders = [];

    public string New()
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        folders.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        foreach (var f in folders)
        {
            try
            {
                Directory.Delete(f, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
