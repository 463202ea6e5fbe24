/*
 * Checks that the default data path is still built under the home folder when that folder does not
 * exist yet, by pointing HOME at a unique path that the test never creates.
 */
namespace Engine.Tests;

[Collection(ProcessWide.Name)]
public class DataFolderTests
{
    [Fact]
    public void AFreshHomeWithoutItsDataFolderStillGetsTheDataThere()
    {
        if (OperatingSystem.IsWindows()) return; // the home folder comes from the HOME variable on Unix only
        string? home = Environment.GetEnvironmentVariable("HOME"), xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var fresh = Path.Combine(Path.GetTempPath(), "fresh-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            Environment.SetEnvironmentVariable("HOME", fresh);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            DataFolder.Override(null);
            Assert.Equal(Path.Combine(fresh, ".local", "share", DataFolder.ApplicationName), DataFolder.DefaultPath);
        }
        finally
        {
            // Environment variables belong to the whole process, so both go back even when the
            // assertion fails; a saved null removes the variable again.
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        }
    }
}
