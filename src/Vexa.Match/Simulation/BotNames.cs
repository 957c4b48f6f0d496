/*
 * Keeps a fixed, ordered table of bot names that is built once and cannot be changed by its
 * readers.
 */
using System.Collections.Immutable;

namespace Vexa.Match.Simulation;

/// <summary>Names handed to bots, by index. A few are spelled oddly on purpose and stay so.</summary>
public static class BotNames
{
    /// <summary>
    /// Valid indexes run from 0 ("John") to 86 ("Bill"); anything outside throws, so a larger
    /// running number must be wrapped by Count first: 87 % 87 gives "John" again. Inserting or
    /// removing a name shifts the index of those after it.
    /// </summary>
    public static readonly ImmutableList<string> All =
    [
        "John", "William", "Michael", "Jason", "Aaron", "Angie", "Benjamin", "Cody", "Dany", "Gao",
        "Jacob", "Jeese", "Katherin", "Lee", "Massimo", "Oliver", "Pride", "Sarah", "Thomas", "Tuan",
        "Johnson", "Ezra", "Patick", "Derek", "Felix", "Harry", "Ian", "Jani", "Petroske", "Kyler",
        "Marco", "Rosa", "Santos", "Astrid", "Elvis", "Mueller", "Ryan", "Komatsu", "Vladimir", "Yank",
        "Albert", "Maxwell", "Daria", "Ethan", "Jake", "Holm", "Tobiass", "Karen", "David", "Moly",
        "Charlie", "Bruno", "Dayanara", "Blanca", "Juan", "Jose", "Sthepen", "Tim", "Xuan", "Alex",
        "Jenskin", "Boris", "Morrison", "Blaga", "Umer", "Eva", "Grace", "Park", "Jesper", "Kim",
        "Karl", "Knut", "Rusell", "Elmer", "Ricardo", "Bertha", "Ferris", "Mateo", "Ronaldo", "Amy",
        "Ariana", "Marlene", "Alfred", "Andy", "Calvin", "Ron", "Bill",
    ];
}
