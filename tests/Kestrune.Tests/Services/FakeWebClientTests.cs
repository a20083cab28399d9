/*
 * Pins down how the scripted web client used by other tests behaves. Replies are registered under
 * address prefixes, and Get answers at once with the longest one that matches unless that address
 * is held. A held request completes at Release. The last test shows that a WebRequest accepts just
 * one outcome.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Services;

public sealed class FakeWebClientTests
{
    /// <summary>
    /// "top?n=5" matches both the site and "top", and the longer one wins; "top?n=10" is longer
    /// still. An address that matches nothing fails with status 0, as when no server was reached.
    /// </summary>
    [Theory]
    [InlineData("https://scores.test/top?n=10", "exact", "", 200)]
    [InlineData("https://scores.test/top?n=5", "top list", "", 200)]
    [InlineData("https://scores.test/submit", "", "HTTP/1.1 500 Internal Server Error", 500)]
    [InlineData("https://scores.test/other", "site", "", 200)]
    [InlineData("https://elsewhere.test/", "", "Cannot resolve destination host", 0)]
    public void LongestMatchingPrefixWins(string url, string text, string error, long status)
    {
        var web = new FakeWebClient();
        web.Respond("https://scores.test/", "site");
        web.Respond("https://scores.test/top", "top list");
        web.Respond("https://scores.test/top?n=10", "exact");
        web.Fail("https://scores.test/submit", "HTTP/1.1 500 Internal Server Error", 500);

        var request = web.Get(url);

        Assert.True(request.IsDone);
        Assert.Equal(url, request.Url);
        Assert.Equal(text, request.Text);
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.StatusCode);
    }

    [Fact]
    public void HeldRequests_StayPending_UntilReleased_WithTheReplyRegisteredByThen()
    {
        var web = new FakeWebClient();
        web.Respond("https://a.test/", "free");
        // Only addresses that start with this prefix wait; "/fast" on the same host still
        // completes immediately.
        web.Hold("https://a.test/slow");

        var slow = web.Get("https://a.test/slow/1");
        var fast = web.Get("https://a.test/fast");

        Assert.False(slow.IsDone);
        Assert.Equal("", slow.Text);
        Assert.True(fast.IsDone);

        // Registered after the request was made but before its release, so the reply is evidently
        // looked up on release. Looked up at Get, it would have been "free".
        web.Respond("https://a.test/slow", "late");
        web.Release("https://a.test/slow");

        Assert.True(slow.IsDone);
        Assert.Equal("late", slow.Text);
        // Releasing also lifts the hold, so later requests under the prefix no longer wait.
        Assert.True(web.Get("https://a.test/slow/2").IsDone);
        // Held requests are recorded when they are made, not when they finish, so the list is in
        // call order.
        Assert.Equal(new[] { "https://a.test/slow/1", "https://a.test/fast", "https://a.test/slow/2" }, web.Requests);
    }

    [Fact]
    public void ARequestCompletesOnlyOnce()
    {
        var request = new WebRequest("https://a.test/");

        Assert.True(request.Fail("Request timeout"));
        // The return value tells a late answer that it lost. The timeout stays, and neither the
        // body nor the status is overwritten.
        Assert.False(request.Succeed(200, "late body"));

        Assert.Equal("Request timeout", request.Error);
        Assert.Equal("", request.Text);
        Assert.Equal(0, request.StatusCode);
    }
}
