/*
 * Names a player's part in a round; explicit numbers keep values independent of declaration order.
 */
namespace Quietstep.Party;

public enum PlayerRole
{
    Dancer = 0,
    Faker = 1,
    Hugger = 2,
    Tree = 3,
    Leader = 4,
    Speaker = 5,
}
