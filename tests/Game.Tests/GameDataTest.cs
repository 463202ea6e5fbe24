using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>
/// A test that runs the game on a data folder of its own: a fresh scratch folder, a captured log and in-memory
/// preferences; afterwards the remote values, the data folder override and the clock's scale are put back and the
/// folder is deleted.
/// </summary>
public abstract class GameDataTest : IDisposable
{
    protected readonly string folder = Path.Combine(Path.GetTempPath(), "br-test-" + Guid.NewGuid().ToString("N"));
    protected readonly CapturingLogSink log = new();

    protected GameDataTest()
    {
        Log.SetSinks(log);
        LevelHooks.Reset();
        RemoteConfig.GetInstance().Clear();
        Directory.CreateDirectory(folder);
    }

    /// <summary>Writes the folder's remote-config.json (read when the game starts).</summary>
    protected void WriteRemote(string json) => File.WriteAllText(Path.Combine(folder, RemoteConfigFile.FileName), json);

    public virtual void Dispose()
    {
        DataFolder.Override(null);
        RemoteConfig.GetInstance().Clear();
        Pangolin.Client = null;
        Time.timeScale = 1f;
        GameManager.IsTappedAndStarted = false;
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        GC.SuppressFinalize(this);
    }
}
