using System.Security.Cryptography;

namespace Quietstep.Music;

/// <summary>MD5 of a whole file as 32 upper-case hexadecimal digits, read as a stream.</summary>
public static class FileChecksum
{
    /// <summary>The checksum, or the empty text for a missing or unreadable file.</summary>
    public static string Of(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "";
        }
    }
}
