using Quietstep.Play;
using System.Reflection;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Modes;

public abstract partial class GameModeInstance
{
    // The modes hold no per-game state, so one object per mode serves every client of the process.
    static readonly Lazy<Dictionary<GameMode, GameModeInstance>> modes = new(DiscoverModes);

    sealed class Selection
    {
        public GameMode Mode = GameMode.Split;

        // A mode object that stands in for the registered one on this client only (tests).
        public GameModeInstance Instance;
    }

    /// <summary>The single object of that mode; an undefined value gives Split.</summary>
    public static GameModeInstance GetGameMode(GameMode mode)
    {
        if (modes.Value.TryGetValue(mode, out var instance)) return instance;
        Log.Error("Tried to get an undefined GameMode instance for " + mode);
        return modes.Value.GetValueOrDefault(GameMode.Split);
    }

    /// <summary>The current client's mode; Split until options arrive.</summary>
    public static GameModeInstance Current => Of(ClientContext.Current);

    /// <summary>The value of the current client's mode.</summary>
    public static GameMode CurrentMode => ModeOf(ClientContext.Current);

    public static void SetGameMode(GameMode newGameMode) => SetGameMode(ClientContext.Current, newGameMode);

    /// <summary>The client's mode; Split until options arrive.</summary>
    public static GameModeInstance Of(ClientContext context)
    {
        var selection = SelectionOf(context);
        return selection.Instance ?? GetGameMode(selection.Mode);
    }

    /// <summary>The value of the client's mode.</summary>
    public static GameMode ModeOf(ClientContext context) => SelectionOf(context).Mode;

    /// <summary>Stamps rounds in the current client's Game (see <see cref="RoundManager.AssignRoundTimes"/>).</summary>
    public static void AssignRoundTimes(Dictionary<string, Round> rounds, int playerCount, string[] modifiers) =>
        AssignRoundTimes(ClientContext.Current, rounds, playerCount, modifiers);

    /// <summary>Stamps rounds in the client's Game.</summary>
    public static void AssignRoundTimes(ClientContext context, Dictionary<string, Round> rounds, int playerCount, string[] modifiers) =>
        RoundManager.AssignRoundTimes(context, Of(context), rounds, playerCount, modifiers);

    public static void SetGameMode(ClientContext context, GameMode newGameMode)
    {
        var selection = SelectionOf(context);
        selection.Mode = newGameMode;
        selection.Instance = null;
    }

    /// <summary>Makes this object the client's mode without registering it.</summary>
    internal static void SetGameModeInstance(ClientContext context, GameModeInstance instance)
    {
        var selection = SelectionOf(context);
        selection.Mode = instance.Mode;
        selection.Instance = instance;
    }

    static Selection SelectionOf(ClientContext context) => context.GetOrCreate(() => new Selection());

    /// <summary>Every mode class of this library, one per <see cref="GameMode"/> value.</summary>
    static Dictionary<GameMode, GameModeInstance> DiscoverModes()
    {
        var result = new Dictionary<GameMode, GameModeInstance>();
        var types = typeof(GameModeInstance).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(GameModeInstance).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in types)
        {
            var instance = (GameModeInstance)Activator.CreateInstance(type);
            if (Enum.IsDefined(instance.Mode) && !result.ContainsKey(instance.Mode)) result[instance.Mode] = instance;
        }
        return result;
    }
}
