namespace Quietstep.Platform;

/// <summary>The application's private and packaged data folders and the free storage.</summary>
public interface IFolders
{
    /// <summary>Writable folder private to this device's application.</summary>
    string PrivateDataPath { get; }

    /// <summary>Read-only data shipped with the application.</summary>
    string PackagedDataPath { get; }

    /// <summary>Free bytes on the storage that holds the private data folder.</summary>
    long GetFreeSpaceBytes();
}
