/*
 * Checks that a prefab path is found by exact name and team, and that a missing name gives an
 * empty string instead of an exception.
 */
using Brennic.Ironvale;

namespace Ironvale.Game.Tests.Net;

public class PrefabPathCollectionTests
{
    /// <summary>
    /// The cells after the name are neutral, blue and red. The second "Player" row must never be
    /// returned, and the ragdoll's empty blue cell must come back empty instead of falling back to
    /// neutral.
    /// </summary>
    private static readonly PrefabPathCollection registry = new(new[]
    {
        new PrefabData("Player", "Soldiers/Neutral", "Soldiers/Blue", "Soldiers/Red"),
        new PrefabData("Player", "Later/Neutral", "Later/Blue", "Later/Red"),
        new PrefabData("PlayerRagdoll", "Ragdolls/Neutral", "", "Ragdolls/Red"),
    });

    [Theory]
    [InlineData("Player", 1, "Soldiers/Blue")]
    [InlineData("Player", 2, "Soldiers/Red")]
    [InlineData("Player", 0, "Soldiers/Neutral")]
    [InlineData("Player", 3, "Soldiers/Neutral")]
    [InlineData("Player", -1, "Soldiers/Neutral")]
    [InlineData("player", 1, "")]            // names are case-sensitive
    [InlineData("Nothing", 1, "")]
    [InlineData("PlayerRagdoll", 1, "")]     // an empty cell stays empty
    public void Looks_up_the_first_row_of_a_name_by_team(string name, int team, string expected)
        => Assert.Equal(expected, registry.GetPrefabPath(name, team));

    [Fact]
    public void An_empty_registry_knows_no_name()
        => Assert.Equal("", new PrefabPathCollection().GetPrefabPath("Player", 1));
}
