using System.Collections.Concurrent;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quietstep.Platform;

namespace Quietstep.Server.Database;

// What the database does when several server nodes share its store: parties loaded when first asked
// for, other nodes' writes applied as they are published, one node sweeping for all.
public sealed partial class PartyDatabase
{
    readonly PartyReplica? replica;
    // On a shared store: when a client of this node last used each party it holds (or when the release first saw it).
    readonly ConcurrentDictionary<string, long> partyUse = new(StringComparer.Ordinal);

    /// <summary>Loads the party of the path from a shared store when this node does not hold it yet.</summary>
    void Hold(DbPath path) => HoldAsync(path).GetAwaiter().GetResult();

    /// <summary>The same without holding a thread while the store answers; completes at once when there is nothing to load.</summary>
    Task HoldAsync(DbPath path)
    {
        if (replica == null || path.Count < 2 || path[0] != AccessRules.Games) return Task.CompletedTask;
        // Marked used before it is looked for, so that a release racing with this use sees the one or the other.
        partyUse[path[1]] = Now;
        return replica.EnsureLoadedAsync(path[1]);
    }

    /// <summary>
    /// Drops from this node's memory, and stops hearing, the parties no connection here listens to and no client used for the
    /// release time; the store keeps them, and the next use loads them again as a first use does.
    /// </summary>
    public int ReleaseIdleParties()
    {
        if (replica == null) return 0;
        var now = Now;
        var cutoff = now - Settings.PartyReleaseTime.Ticks;
        using (Exclusive())
        {
            var listened = present.Keys.Select(k => k.Party).ToHashSet(StringComparer.Ordinal);
            var released = new HashSet<string>(StringComparer.Ordinal);
            foreach (var party in replica.Held())
            {
                if (!partyUse.TryGetValue(party, out var used))
                {
                    // Made or adopted here without a client's use yet: from now on, it has its release time.
                    partyUse[party] = now;
                    continue;
                }
                if (used > cutoff || listened.Contains(party) || HasListeners(party) || !replica.TryRelease(party, () => partyUse.GetValueOrDefault(party) > cutoff)) continue;
                partyUse.TryRemove(new KeyValuePair<string, long>(party, used));
                var path = DbPath.Of(AccessRules.Games, party);
                // Nobody here hears of it: it is still in the store, unchanged.
                tree.Set(path, null);
                partyActivity.Remove(party);
                partyOwners.Remove(party);
                released.Add(party);
            }
            if (released.Count > 0)
                foreach (var key in lastNudge.Keys.Where(k => released.Contains(k.Party)).ToList()) lastNudge.Remove(key);
            // Uses of codes this node does not hold (a mistyped join, a party gone) are forgotten with the rest.
            foreach (var (party, used) in partyUse)
                if (used <= cutoff && !replica.Holds(party)) partyUse.TryRemove(new KeyValuePair<string, long>(party, used));
            if (released.Count > 0) Log.Info("Released " + released.Count + " parties that nobody on this node used for " + Settings.PartyReleaseTime.TotalMinutes + " minutes.");
            return released.Count;
        }
    }

    bool HasListeners(string party)
    {
        var found = new List<Listener>();
        listeners.CollectAtAndBelow(DbPath.Of(AccessRules.Games, party), found);
        if (found.Count > 0) return true;
        var above = new List<(Listener, int)>();
        listeners.CollectAbove(DbPath.Of(AccessRules.Games, party), above);
        return above.Count > 0;
    }

    /// <summary>Whether this node holds the party in memory now.</summary>
    internal bool HoldsInMemory(string party)
    {
        using (Exclusive()) return HoldsParty(party) || (replica?.Holds(party) ?? false);
    }

    /// <summary>Makes sure the party with this code is here when another node holds it (the join function calls this first).</summary>
    public Task HoldPartyAsync(string code) => HoldAsync(DbPath.Of(AccessRules.Games, code));

    /// <summary>True when the code was free in the store and is now this node's; called outside the lock, since on a shared store it is a round trip.</summary>
    public async Task<bool> TryClaimPartyCodeAsync(string code)
    {
        if (!await storage.TryClaimPartyAsync(code)) return false;
        // Followed before the party exists, so that no other node's first change of it goes unheard.
        if (replica != null) await replica.FollowAsync(code);
        return true;
    }

    /// <summary>Which of these codes some node has claimed in the store; outside the lock, like the claim.</summary>
    public Task<IReadOnlySet<string>> ClaimedPartyCodesAsync(IReadOnlyList<string> codes) => storage.ClaimedAmongAsync(codes);

    bool HoldsParty(string party) => tree.Get(DbPath.Of(AccessRules.Games, party)) != null;

    /// <summary>Replaces the party with the store's copy (none: gone), telling the listeners what changed.</summary>
    void InstallParty(string party, PartySnapshot? snapshot)
    {
        JToken? value = null;
        if (snapshot != null)
        {
            var copy = new JsonTree();
            foreach (var (path, json) in snapshot.Records.OrderBy(r => r.Path.ToString(), StringComparer.Ordinal)) copy.Load(path, ParseStored(json));
            value = copy.Get(DbPath.Of(AccessRules.Games, party));
        }
        if (value != null)
        {
            partyActivity[party] = snapshot!.LastActive;
            partyOwners[party] = snapshot.Owner;
        }
        Commit(DbPath.Of(AccessRules.Games, party), value, replicated: true);
    }

    /// <summary>Another node's writes, already stored: [[path, value], ...].</summary>
    void ApplyReplicated(string writes)
    {
        if (ParseStored(writes) is not JArray all) return;
        foreach (var write in all.OfType<JArray>())
            Commit(DbPath.Parse((string)write[0]!), JsonTree.Normalize(write[1]), replicated: true);
    }

    /// <summary>Stored JSON read back as it was written: strings that look like dates stay strings.</summary>
    static JToken ParseStored(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
        return JToken.ReadFrom(reader);
    }

    /// <summary>True when this node sweeps: always alone, on a shared store while it holds the sweeping lease.</summary>
    bool LeadsSweep()
    {
        if (replica == null) return true;
        try
        {
            // Twice the interval: the node that sweeps renews it each time, and another takes over when it is gone.
            return ((ISharedPartyStore)storage).LeadSweep(Settings.PurgeInterval * 2);
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            Log.Warning("Could not tell whether this node sweeps: " + e.Message);
            return false;
        }
    }

    /// <summary>The idle purge over every party in the shared store, whichever node holds it; this node's copies follow at once.</summary>
    int PurgeSharedIdleParties()
    {
        var now = Now;
        var purged = ((ISharedPartyStore)storage).PurgeIdleParties(now - Settings.PartyIdleTime.Ticks, now - Settings.EmptyPartyTime.Ticks);
        using (Exclusive())
            foreach (var (party, sequence, hadMembers) in purged)
            {
                Log.Info("Purging party '" + party + "' after " + (hadMembers ? Settings.PartyIdleTime : Settings.EmptyPartyTime).TotalMinutes + " idle minutes.");
                replica!.Deleted(party, sequence);
            }
        return purged.Count;
    }

    /// <summary>An account made on another node is known here before its sign-in is checked.</summary>
    void KnowAccount(string? uid)
    {
        if (replica == null || uid == null || uid.Length != UserAccounts.UidLength) return;
        using (Exclusive())
            if (Accounts.Has(uid)) return;
        if (((ISharedPartyStore)storage).LoadUser(uid) is not { } account) return;
        using (Exclusive()) Accounts.Remember(uid, account.Hash, account.LastSignIn);
    }
}
