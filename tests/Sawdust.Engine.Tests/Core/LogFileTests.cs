/*
 * Links the log file to a device that refuses writes, then checks that logging and closing do not
 * throw and that the line can still be read from the recent lines.
 */
namespace Sawdust.Engine.Tests.Core;

public sealed class LogFileTests
{
    [Fact]
    public void AFullDiskNeitherStopsTheGameNorItsExit()
    {
        if (!File.Exists("/dev/full")) return; // the device that answers every write with "no space left"
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.CreateSymbolicLink(Path.Combine(dir, "sawdust.log"), "/dev/full");
            Log.OpenFile(dir, "sawdust");
            Log.Info("[Test] a line the disk cannot take");
            Log.CloseFile();
            Assert.Contains("[Test] a line the disk cannot take", Log.RecentLines());
        }
        finally
        {
            // Closes again in case an earlier step threw, before the directory is deleted.
            Log.CloseFile();
            Directory.Delete(dir, true);
        }
    }
}
