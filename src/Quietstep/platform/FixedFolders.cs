namespace Quietstep.Platform;

/// <summary>Folders at given paths; free space is the drive's unless a test sets it.</summary>
public sealed class FixedFolders : IFolders
{
    public FixedFolders(string privateDataPath, string packagedDataPath = null)
    {
        PrivateDataPath = privateDataPath;
        PackagedDataPath = packagedDataPath ?? Path.Combine(AppContext.BaseDirectory, "data");
    }

    public string PrivateDataPath { get; set; }
    public string PackagedDataPath { get; set; }

    /// <summary>When set, reported instead of the drive's free space.</summary>
    public long? FreeSpaceOverride { get; set; }

    public long GetFreeSpaceBytes()
    {
        if (FreeSpaceOverride is long fixedFree) return fixedFree;
        Directory.CreateDirectory(PrivateDataPath);
        return new DriveInfo(Path.GetFullPath(PrivateDataPath)).AvailableFreeSpace;
    }
}
