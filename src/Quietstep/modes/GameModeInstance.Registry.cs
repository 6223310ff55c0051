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

    /// <summary>This client's current mode; Split until options arrive.</summary>
    public static GameModeInstance Current => CurrentSelection.Instance ?? GetGameMode(CurrentMode);

    /// <summary>The value of this client's current mode.</summary>
    public static GameMode CurrentMode => CurrentSelection.Mode;

    public static void SetGameMode(GameMode newGameMode)
    {
        var selection = CurrentSelection;
        selection.Mode = newGameMode;
        selection.Instance = null;
    }

    /// <summary>Makes this object the current client's mode without registering it.</summary>
    internal static void SetGameModeInstance(GameModeInstance instance)
    {
        var selection = CurrentSelection;
        selection.Mode = instance.Mode;
        selection.Instance = instance;
    }

    static Selection CurrentSelection => ClientContext.Current.GetOrCreate(() => new Selection());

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
