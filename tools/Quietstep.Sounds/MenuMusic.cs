/*
 * Yields four named song recipes, one for the title and three for the lobby, each built only when
 * the caller steps to it; it renders no audio itself.
 */
using Quietstep.Music.Authoring;

namespace Quietstep.Sounds;

/// <summary>The title music and the party lobby songs: short synthesised loops.</summary>
public static class MenuMusic
{
    public static IEnumerable<(string Name, SongRecipe Recipe)> Recipes()
    {
        yield return ("TitleMusic", new SongRecipe("Title", SongStyle.LoFi, 92, 57, true, 101, 32));
        yield return ("LobbyMusic_0", new SongRecipe("Lobby one", SongStyle.Disco, 118, 60, false, 202, 24));
        yield return ("LobbyMusic_1", new SongRecipe("Lobby two", SongStyle.Chiptune, 128, 62, false, 303, 24));
        yield return ("LobbyMusic_2", new SongRecipe("Lobby three", SongStyle.Reggaeton, 96, 55, true, 404, 24));
    }
}
