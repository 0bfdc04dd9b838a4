using Vellmar.Game.Tests.ServerClient;

namespace Vellmar.Game.Tests.Store;

/// <summary>Games started on throw-away data folders of their own, whose device writers finish before the folders go.</summary>
public abstract class ClientWorldsInFolders(string prefix) : IDisposable
{
    private readonly List<string> dirs = new();

    private protected readonly List<ClientWorld> started = new();

    protected string NewDir()
    {
        var d = Directory.CreateTempSubdirectory(prefix).FullName;
        dirs.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var c in started) c.Loader.WaitForDeviceWrites();
        foreach (var d in dirs)
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }
}
