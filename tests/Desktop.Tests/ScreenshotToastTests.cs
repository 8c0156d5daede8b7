/*
 * Drives ScreenshotToast with hand-picked times in place of a clock, so expiry is tested without
 * waiting.
 */
using CouchClash.Desktop.Rendering;

namespace CouchClash.Desktop.Tests;

public sealed class ScreenshotToastTests
{
    [Fact]
    public void The_notice_names_the_file_for_one_and_a_half_seconds_and_a_failure_says_so()
    {
        var toast = new ScreenshotToast();
        Assert.Null(toast.Showing(0));
        var path = Path.Combine(Path.GetTempPath(), "shots", "couchclash-20260101-120000.png");
        toast.Saved(path, ok: true, now: 10);
        Assert.Equal("Screenshot saved: couchclash-20260101-120000.png", toast.Showing(10));
        Assert.NotNull(toast.Showing(10 + ScreenshotToast.ShownFor - 0.01));
        // The end is exclusive: the notice still shows 0.01 before now + ShownFor and is gone
        // exactly at it.
        Assert.Null(toast.Showing(10 + ScreenshotToast.ShownFor));

        toast.Saved(path, ok: false, now: 20);
        Assert.Equal(ScreenshotToast.FailedText, toast.Showing(20.5));
    }
}
