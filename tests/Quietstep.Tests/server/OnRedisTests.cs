/*
 * Runs inherited xUnit tests a second time against Redis, since a subclass runs its base's test
 * methods too and the overridden Store decides where the tree is kept.
 */
namespace Quietstep.Tests.Server;

// The database and function tests again, with the tree in a Redis cluster started for the run.

public class PartyFunctionsOnRedisTests : PartyFunctionsTests
{
    protected override TestStore Store => TestStore.Redis;
}

public class DatabaseProtocolOnRedisTests : DatabaseProtocolTests
{
    protected override TestStore Store => TestStore.Redis;
}

public class AccessRulesOnRedisTests : AccessRulesTests
{
    protected override TestStore Store => TestStore.Redis;
}

public class MembershipOnRedisTests : MembershipTests
{
    protected override TestStore Store => TestStore.Redis;
}

public class PersistenceOnRedisTests : PersistenceTests
{
    protected override TestStore Store => TestStore.Redis;
}

public class PresenceOnRedisTests : PresenceTests
{
    protected override TestStore Store => TestStore.Redis;
    /// <summary>
    /// Sends the restart test down its early return: Away must be null, yet the three ids under
    /// Players must still load.
    /// </summary>
    protected override bool StartMarksMembersAway => false;
}

public class LimitsOnRedisTests : LimitsTests
{
    protected override TestStore Store => TestStore.Redis;
}

public class GroupCommitOnRedisTests : GroupCommitTests
{
    /// <summary>
    /// The base also reads records back through this property, so servers and checks share one
    /// store; 1000 writes must take at most 999 transactions.
    /// </summary>
    protected override TestStore Store => TestStore.Redis;
}
