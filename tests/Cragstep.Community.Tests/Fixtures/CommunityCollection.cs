namespace Cragstep.Community.Tests.Fixtures;

/// <summary>Every service test shares the run's PostgreSQL server.</summary>
[CollectionDefinition(Name)]
public sealed class CommunityCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "Community service";
}
