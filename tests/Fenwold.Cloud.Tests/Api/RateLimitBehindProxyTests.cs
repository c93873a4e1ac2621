/*
 * Repeats every inherited rate limit test with the loopback address trusted as a proxy.
 */
namespace Fenwold.Cloud.Tests.Api;

public class RateLimitBehindProxyTests : RateLimitTests
{
    protected override bool TrustLoopbackProxy => true;
}
