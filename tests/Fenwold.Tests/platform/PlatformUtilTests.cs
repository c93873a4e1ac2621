/*
 * Checks PlatformUtil, the static bridge to the platform, against fakes that record what reaches
 * them. The constructor creates a new World and registers FakeRuntime and FakeReview through
 * PlatformServices; Dispose gives that registration back. A bridge call opens a Handle from
 * FakeRuntime, which notes the method and its arguments, or throws the prepared failure, and
 * counts its own release. The review tests step the ReviewFlow enumerator by hand and finish the
 * operations held by FakeReview between steps, so each wait can be observed.
 */
using System.Collections;
using Fenwold.Platform;
using Fenwold.Services;

namespace Fenwold.Tests.Platform;

public sealed class PlatformUtilTests : IDisposable
{
    private readonly FakeRuntime _runtime = new();
    private readonly FakeReview _review = new();
    private readonly IDisposable _registration;

    public PlatformUtilTests()
    {
        // a world of its own, whose game services the fakes are registered with
        _ = new Fenwold.Engine.Core.World();
        _registration = PlatformServices.Register(_runtime, _review);
    }

    public void Dispose() => _registration.Dispose();

    [Fact]
    public void Each_operation_calls_its_method_of_the_companion_class_and_releases_the_handle()
    {
        _runtime.Result = "/data/fenwold";

        Assert.Equal("/data/fenwold", PlatformUtil.WritablePath());
        // Opening the store and going to the review page end in the same companion method, so
        // GotoReview is expected twice below.
        PlatformUtil.OpenStore();
        PlatformUtil.GotoReview();
        PlatformUtil.ShareText("look");
        PlatformUtil.ShareImage("my frogs", "/tmp/__screenshot__.jpg", "may we use your photos?");

        Assert.Equal(
            new[]
            {
                "GetWritablePath()",
                "GotoReview()",
                "GotoReview()",
                "ShareText(look)",
                "ShareImage(my frogs|/tmp/__screenshot__.jpg)", // the permission text is not passed on
            },
            _runtime.Calls);
        Assert.All(_runtime.Opened, name => Assert.Equal("com.brackle.plugin.PlatformUtil", name));
        Assert.Equal(5, _runtime.Opened.Count);
        // Five operations, five handles opened and five released: a handle kept open between calls
        // would break the count.
        Assert.Equal(5, _runtime.Released);
    }

    [Fact]
    public void A_failure_of_the_companion_class_reaches_the_caller_unchanged_and_the_handle_is_released()
    {
        var failure = new IOException("share sheet gone");
        _runtime.Failure = failure;

        // Assert.Same rules out a wrapped exception. One call without a result and one with a
        // result are tried, since they go through different CallStatic overloads.
        Assert.Same(failure, Assert.Throws<IOException>(() => PlatformUtil.ShareText("x")));
        Assert.Same(failure, Assert.Throws<IOException>(() => PlatformUtil.WritablePath()));
        Assert.Equal(2, _runtime.Released);
    }

    [Fact]
    public void Without_a_registered_runtime_the_bridge_says_so()
    {
        // Disposed when the test ends, before the class's own Dispose, so registrations unwind in
        // reverse order.
        using var none = PlatformServices.Register(null, null);
        Assert.Throws<InvalidOperationException>(() => PlatformUtil.WritablePath());
    }

    [Fact]
    public void Registering_hands_back_the_previous_services_when_disposed()
    {
        var other = new FakeRuntime { Result = "/other" };
        // The inner registration also replaces the review service with null, which is why the last
        // assertion looks for _review again.
        using (PlatformServices.Register(other, null))
        {
            Assert.Equal("/other", PlatformUtil.WritablePath());
        }
        _runtime.Result = "/mine";
        Assert.Equal("/mine", PlatformUtil.WritablePath());
        Assert.Same(_review, PlatformServices.Review);
    }

    [Fact]
    public void Tracking_is_never_asked_for_and_reports_minus_one_at_once()
    {
        var statuses = new List<int>();

        Assert.False(PlatformUtil.ShouldRequestTrackingAuthorization());
        PlatformUtil.RequestTrackingAuthorization(statuses.Add);
        // A null callback must be accepted without throwing; the list still holds a single -1,
        // from the call before.
        PlatformUtil.RequestTrackingAuthorization(null);

        Assert.Equal(new[] { -1 }, statuses);
    }

    [Fact]
    public void The_review_flow_waits_for_the_request_then_launches_with_its_info_and_waits_again()
    {
        IEnumerator flow = PlatformUtil.ReviewFlow();

        Assert.True(flow.MoveNext()); // request pending
        // A second step with the request still open must yield again rather than move on to the
        // launch.
        Assert.True(flow.MoveNext());
        Assert.Null(_review.Launched);

        var info = new ReviewInfo("token");
        _review.Request.Complete(info);
        Assert.True(flow.MoveNext()); // launch pending
        Assert.Same(info, _review.Launched);

        _review.Launch.Complete();
        // MoveNext returns false only once the launch operation is complete, which ends the flow.
        Assert.False(flow.MoveNext());
    }

    /// <summary>
    /// Runs with the named error code and with a bare 7, so the flow must stop on a failure
    /// whatever the code is in these two cases.
    /// </summary>
    [Theory]
    [InlineData(PlatformErrorCode.FAILED)]
    [InlineData(7)]
    public void A_failed_review_request_ends_the_flow_with_nothing_launched(int error)
    {
        IEnumerator flow = PlatformUtil.ReviewFlow();
        Assert.True(flow.MoveNext());

        _review.Request.Fail(error);

        Assert.False(flow.MoveNext());
        Assert.Null(_review.Launched);
    }

    [Fact]
    public void A_review_service_that_throws_or_is_missing_ends_the_flow_quietly()
    {
        _review.Throw = true;
        // The exception comes straight out of RequestReviewFlow, before there is an operation to
        // wait for, so the very first step must already report the end.
        Assert.False(PlatformUtil.ReviewFlow().MoveNext());

        using var none = PlatformServices.Register(_runtime, null);
        Assert.False(PlatformUtil.ReviewFlow().MoveNext());
    }

    private sealed class FakeRuntime : INativeRuntime
    {
        public readonly List<string> Calls = new();
        public readonly List<string> Opened = new();
        public int Released;
        public object? Result;
        public Exception? Failure;

        public INativeClass OpenClass(string className)
        {
            Opened.Add(className);
            return new Handle(this);
        }

        private sealed class Handle : INativeClass
        {
            private readonly FakeRuntime _owner;

            public Handle(FakeRuntime owner) => _owner = owner;

            public void Dispose() => _owner.Released++;

            public void CallStatic(string methodName, params object?[] args) => Record(methodName, args);

            public T CallStatic<T>(string methodName, params object?[] args)
            {
                Record(methodName, args);
                // Result must be set to a value of type T before a call that returns something; a
                // value of another type fails in this cast.
                return (T)_owner.Result!;
            }

            private void Record(string methodName, object?[] args)
            {
                // The failure is thrown before the call is noted, so a failing call leaves no
                // entry in Calls, while Opened and Released still count its handle.
                if (_owner.Failure != null) throw _owner.Failure;
                // Arguments are joined with a bar, so ShareText("look") becomes "ShareText(look)"
                // and a call without arguments ends in "()".
                _owner.Calls.Add($"{methodName}({string.Join("|", args)})");
            }
        }
    }

    private sealed class FakeReview : IReviewService
    {
        /// <summary>
        /// Both operations start out pending and stay so until a test completes or fails them.
        /// </summary>
        public PlatformOperation<ReviewInfo> Request = new();
        public PlatformOperation Launch = new();
        public ReviewInfo? Launched;
        public bool Throw;

        public PlatformOperation<ReviewInfo> RequestReviewFlow() => Throw ? throw new InvalidOperationException("no store") : Request;

        public PlatformOperation LaunchReviewFlow(ReviewInfo info)
        {
            Launched = info;
            return Launch;
        }
    }
}
