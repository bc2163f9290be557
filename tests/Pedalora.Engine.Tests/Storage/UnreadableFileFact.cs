namespace Pedalora.Engine.Tests.Storage;

/// <summary>A test that needs a file the system refuses to read: a file without read permission (for
/// a user other than root), or for root a link to a write-only kernel file. Skipped where neither can be made.</summary>
public sealed class UnreadableFileFact : FactAttribute
{
    private const string WriteOnlyKernelFile = "/sys/bus/pci/rescan";

    public UnreadableFileFact()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux file permissions";
        else if (Environment.UserName == "root" && !File.Exists(WriteOnlyKernelFile))
            Skip = "running as root with no write-only kernel file to point at";
    }

    public static void Plant(string path)
    {
        if (Environment.UserName == "root")
        {
            File.CreateSymbolicLink(path, WriteOnlyKernelFile);
            return;
        }
        File.WriteAllText(path, "{\"version\":1,\"values\":{}}");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
    }
}
