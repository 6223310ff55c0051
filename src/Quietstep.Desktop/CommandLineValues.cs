using Quietstep.Party;

namespace Quietstep.Desktop;

/// <summary>The values the desktop's modes share on their command lines, read with one wording for their problems.</summary>
static class CommandLineValues
{
    /// <summary>A Game by its name, any case; numbers are refused, though the enum would take them.</summary>
    public static bool TryGame(string name, out GameMode game, out string problem)
    {
        problem = null;
        if (name != null && !int.TryParse(name, out _) && Enum.TryParse(name, true, out game) && Enum.IsDefined(game)) return true;
        game = default;
        problem = "--game needs one of: " + string.Join(", ", Enum.GetNames<GameMode>()) + ".";
        return false;
    }

    /// <summary>A party server's http or https address.</summary>
    public static bool TryServer(string address, out Uri server, out string problem)
    {
        problem = null;
        if (Uri.TryCreate(address, UriKind.Absolute, out server) && server.Scheme is "http" or "https") return true;
        server = null;
        problem = "--server needs an address like http://127.0.0.1:5080.";
        return false;
    }
}
