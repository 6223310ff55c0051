using Quietstep.Party;

namespace Quietstep.DevTools;

/// <summary>How the developer simulator sets up its party.</summary>
public sealed class SimulatorSettings
{
    public int PlayerCount = 4;
    public bool MaskInactivePlayer = true;
    public bool PlayersSkipToLobby = true;
    public bool ShortenRounds;
    public bool CompensateForAudioDelay;
    public bool EnableSpectator;
    public bool AutojoinSpectator = true;
    public bool OverrideMaintenanceMode;

    /// <summary>Where the big screen sits among the clients, from 0; at the end when out of range.</summary>
    public int SpectatorPosition = -1;

    /// <summary>A Game the MC selects once everyone is in; none leaves the choice to the MC.</summary>
    public GameMode? Game;

    public string MusicPackId = "musicpack0";

    /// <summary>Seconds between one client joining and the next.</summary>
    public float JoinInterval = 0.15f;
}
