/*
 * Shares one PostgresCluster among the test classes placed in this collection.
 */
namespace Fenwold.Cloud.Tests.Support;

[CollectionDefinition(NAME)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string NAME = "postgres";
}
