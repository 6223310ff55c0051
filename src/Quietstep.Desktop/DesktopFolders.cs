namespace Quietstep.Desktop;

/// <summary>Where a desktop client keeps its data: the user's data folder, one folder per client.</summary>
public static class DesktopFolders
{
    public static string PrivateDataFor(string clientName)
    {
        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseFolder)) baseFolder = Path.Combine(Path.GetTempPath(), "quietstep-data");
        return Path.Combine(baseFolder, "Quietstep", SafeName(clientName));
    }

    /// <summary>Data shipped beside the program.</summary>
    public static string PackagedData => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>A client name as a single folder name.</summary>
    static string SafeName(string name)
    {
        var chars = (name ?? "client").Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        var safe = new string(chars).Trim('_');
        return safe.Length == 0 ? "client" : safe;
    }
}
