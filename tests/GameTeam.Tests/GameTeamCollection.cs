namespace Orvanta.GameTeam.Tests;

/// <summary>The game team's tests run one after the other: each restores packages, builds a game and takes loopback port 8080.</summary>
[CollectionDefinition(Name)]
public sealed class GameTeamCollection
{
    public const string Name = "Game team";
}
