/*
 * Runs the action bound to the equals key against a SimulatorManager built from a stub client, a
 * phone factory and a manual clock. The factory records each number it is asked for, and the test
 * compares those numbers with the resulting phone list, the active phone and the hint text.
 */
using Quietstep.Desktop;
using Quietstep.DevTools;
using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Tests.DevTools;

/// <summary>The simulator's keys, without its window: each key's action on the simulator, and the hint that names them.</summary>
public class SimulatorKeysTests
{
    sealed class Phone : ISimulatedClient
    {
        public Phone(string name) => Name = name;
        public string Name { get; }
        public ClientContext Context { get; } = new("simulator-keys-" + Guid.NewGuid().ToString("N"));
        public bool IsSpectator => false;
        public bool Active;
        public void SetActive(bool active, bool mask) => Active = active;
    }

    [Fact]
    public void The_equals_key_adds_one_phone_named_by_its_number_and_the_hint_names_the_key()
    {
        var made = new List<int>();
        var manager = new SimulatorManager(new SimulatorSettings { PlayerCount = 1 }, new Phone("Player 1"), null,
            number =>
            {
                made.Add(number);
                return new Phone("Player " + number);
            }, new ManualClock());
        // Single throws unless exactly one entry is bound to Equal, so a missing or duplicate
        // binding fails here, before a phone is added.
        var add = SimulatorHost.Keys.Single(k => k.Key == KeyboardKey.Equal).Action;

        add(manager);
        add(manager);
        // Player 1 was handed to the constructor ready made, so the factory is asked only for 2
        // and 3.
        Assert.Equal(new[] { 2, 3 }, made);
        Assert.Equal(new[] { "Player 1", "Player 2", "Player 3" }, manager.Phones.Select(p => p.Name));
        // The first phone stays the one in control.
        Assert.True(((Phone)manager.Phones[0]).Active);
        Assert.False(((Phone)manager.Phones[2]).Active);
        Assert.Contains("=  add a player", SimulatorManager.KeysHint);
        Assert.Equal(3, SimulatorHost.Keys.Count);
    }
}
