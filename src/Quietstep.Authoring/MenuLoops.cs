/*
 * Gives each loop a recipe and a length in whole bars, which with the tempo sets its duration: 12
 * bars at 96 bpm last 12 * 240 / 96 = 30 seconds.
 */
namespace Quietstep.Music.Authoring;

/// <summary>The title music and the party lobby songs: loops of whole bars.</summary>
public static class MenuLoops
{
    public sealed record Loop(string Name, SongRecipe Recipe, int Bars);

    public static IReadOnlyList<Loop> All { get; } =
    [
        new("TitleMusic", new SongRecipe("Title", SongStyle.LoFi, 92, 57, true, 101), 12),
        new("LobbyMusic_0", new SongRecipe("Lobby one", SongStyle.Disco, 118, 60, false, 202), 12),
        new("LobbyMusic_1", new SongRecipe("Lobby two", SongStyle.Chiptune, 128, 62, false, 303), 12),
        new("LobbyMusic_2", new SongRecipe("Lobby three", SongStyle.Reggaeton, 96, 55, true, 404), 12),
    ];
}
