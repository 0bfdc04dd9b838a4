using Vellmar.Game.Tests.ServerClient;

namespace Vellmar.Game.Tests.Store;

/// <summary>Games started on one throw-away data folder, whose device writers finish before the folder goes.</summary>
public abstract class ClientWorldsInAFolder : IDisposable
{
    protected readonly string dir;

    private protected readonly List<ClientWorld> started = new();

    protected ClientWorldsInAFolder(string prefix) => dir = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        foreach (var c in started) c.Loader.WaitForDeviceWrites();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }
}
