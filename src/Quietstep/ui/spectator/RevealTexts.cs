using Quietstep.UI.Toolkit;
using System.Text.RegularExpressions;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>
/// The big screen's reveal texts: a bag per game mode, one for the reveal countdown's subtitle,
/// and the filling of their player tags with the names of this round's players.
/// </summary>
public sealed class RevealTexts
{
    public const string UnknownPlayer = "An Unknown Player";

    readonly Dictionary<GameMode, RevealTextBag> bags = new();
    RevealTextBag countdownBag;

    public static RevealTexts Of(Platform.ClientContext context) => context.GetOrCreate(() => new RevealTexts());

    /// <summary>The next reveal text of the mode, tags not yet filled.</summary>
    public string NextRevealText(GameModeInstance mode)
    {
        if (!bags.TryGetValue(mode.Mode, out var bag)) bags[mode.Mode] = bag = new RevealTextBag(() => mode.RevealTextsSpectator);
        return bag.Next();
    }

    /// <summary>The next subtitle of the reveal countdown, from the Fakers mode's texts.</summary>
    public string NextCountdownText()
    {
        countdownBag ??= new RevealTextBag(() => ((GameModeFakers)GameModeInstance.GetGameMode(GameMode.Fakers)).RevealTextsCountdownSpectator);
        return countdownBag.Next();
    }

    /// <summary>
    /// Fills the tags of a text with the names of random players of the round on screen. A name
    /// goes in as a stand-in that holds no braces, so that a later step cannot take tags in a name
    /// for the text's own; the names, escaped for display, replace the stand-ins at the end.
    /// </summary>
    public static string FillTags(string text, IGameClientManager client, GameMode mode, EngineRandom random = null)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        random ??= EngineRandom.Current;
        var data = client.RoundManager.GetCurrentRoundPlayerData(false) ?? new Dictionary<string, PlayerRoundSettings>();
        var ids = data.Keys.ToList();
        var names = new List<string>();
        // Control characters: a displayed name never holds one (they show as spaces).
        string NameOf(string id)
        {
            names.Add(PlayerNames.Display((id == null ? null : client.GetPlayer(id))?.Name ?? UnknownPlayer));
            return "\u0001" + (names.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "\u0002";
        }

        if (mode == GameMode.Pairs && text.Contains("{Player1}") && text.Contains("{Player2}") && ids.Count > 0)
        {
            var first = ids[random.Range(0, ids.Count)];
            var song = data[first]?.SongId;
            var second = ids.FirstOrDefault(id => id != first && data[id]?.SongId == song);
            text = text.Replace("{Player1}", NameOf(first)).Replace("{Player2}", NameOf(second));
        }
        if (text.Contains("{Player}") && ids.Count > 0) text = text.Replace("{Player}", NameOf(ids[random.Range(0, ids.Count)]));

        var matches = Regex.Matches(text, "{(.*?)}");
        for (var m = matches.Count - 1; m >= 0; m--)
        {
            var match = matches[m];
            var inner = match.Groups[1].Value;
            if (!Enum.TryParse(inner, false, out PlayerRole role) || !Enum.IsDefined(role) || int.TryParse(inner, out _))
            {
                Platform.Log.Warning("Couldn't parse player role tag: " + inner);
                continue;
            }
            var withRole = ids.Where(id => data[id]?.Role == role).ToList();
            if (withRole.Count == 0)
            {
                Platform.Log.Warning("Couldn't find any players with player role: " + role);
                continue;
            }
            text = text.Substring(0, match.Index) + NameOf(withRole[random.Range(0, withRole.Count)]) + text.Substring(match.Index + match.Length);
        }
        return names.Count == 0 ? text : Regex.Replace(text, "\u0001([0-9]+)\u0002", n => names[int.Parse(n.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)]);
    }
}
