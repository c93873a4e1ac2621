/*
 * Runs the tests inherited from BadTextContract, adding and overriding nothing.
 */
namespace Fenwold.Cloud.Tests.Api;

public sealed class SqliteBadTextTests : BadTextContract;
