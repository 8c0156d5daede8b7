/*
 * Checks that TextCache turns a string into UTF-8 lines once and then serves the same entry
 * without allocating. Get takes the string and the current frame number, which marks the entry as
 * used, and Sweep lets go of entries that have been idle too long. Frame numbers are passed in by
 * hand, so the tests can age entries without waiting.
 */
using System.Text;
using CouchClash.Desktop.Rendering;

namespace CouchClash.Desktop.Tests;

public sealed class TextCacheTests
{
    [Fact]
    public void A_label_that_keeps_its_text_costs_nothing_after_its_first_frame()
    {
        var cache = new TextCache();
        var text = "Tick 2";
        var first = cache.Get(text, 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The same string instance is passed for 998 further frames, so both the entry and the
        // allocation count must stay unchanged.
        for (var frame = 2; frame < 1000; frame++) Assert.Same(first, cache.Get(text, frame));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Text_is_kept_as_nul_terminated_utf8_lines()
    {
        var entry = new TextCache().Get("Победа!\r\nRed Win! \U0001F600", 1);
        Assert.Equal(2, entry.LineCount);
        Assert.Equal(Encoding.UTF8.GetBytes("Победа!"), entry.Bytes(0).ToArray());
        Assert.Equal(Encoding.UTF8.GetBytes("Red Win! \U0001F600"), entry.Bytes(1).ToArray());
        Assert.Equal(7, entry.Codepoints(0));
        // Nine ASCII characters plus one emoji make 10 codepoints, although the emoji takes two
        // chars in the string and four bytes in UTF-8.
        Assert.Equal(10, entry.Codepoints(1));
        unsafe
        {
            var p = entry.Line(0);
            // The terminator sits just past the span that Bytes returns, so its length does not
            // include it.
            Assert.Equal(0, p[entry.Bytes(0).Length]);
            Assert.Equal("Победа!", new string(p, 0, entry.Bytes(0).Length, Encoding.UTF8));
        }
        // NaN marks a width that has not been measured yet.
        Assert.True(float.IsNaN(entry.Width(1)));
    }

    [Fact]
    public void Entries_are_kept_per_string_instance_and_let_go_when_idle()
    {
        var cache = new TextCache();
        var a = "Score";
        // Equal text in a separate instance; a second literal would be the same interned object
        // and prove nothing.
        var b = new string("Score".AsSpan());
        Assert.NotSame(cache.Get(a, 1), cache.Get(b, 1));
        cache.Get(a, TextCache.IdleFrames + 1);
        // By now b was last used at frame 1 and a one frame ago, so only a survives.
        cache.Sweep(TextCache.IdleFrames + 2);
        Assert.Equal(1, cache.Count);
        Assert.Same(cache.Get(a, TextCache.IdleFrames + 2), cache.Get(a, TextCache.IdleFrames + 3));
    }

    [Fact]
    public void A_text_that_keeps_changing_reuses_let_go_entries_and_each_holds_only_its_own_text()
    {
        var cache = new TextCache();
        // Texts made up front, as a game's number cache would: only the cache's own cost is measured.
        var texts = Enumerable.Range(0, 40).Select(i => i % 3 == 0 ? $"Round {i}\nТайм {i * 7}" : $"{i}").ToArray();
        long frame = 0;
        void Run(int from, int to)
        {
            for (var i = from; i < to; i++)
            {
                for (var k = 0; k < 60; k++) cache.Get(texts[i], ++frame);
                cache.Sweep(frame);
            }
        }
        // The warm-up creates entries and lets them go, so the measured second half can be served
        // from reused ones.
        Run(0, 20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(20, 40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var e = cache.Get(texts[38], frame);
        Assert.Equal(Encoding.UTF8.GetBytes("38"), e.Bytes(0).ToArray());
        Assert.Equal(1, e.LineCount);
        var two = cache.Get(texts[36], frame);
        Assert.Equal(2, two.LineCount);
        // Text 36 is a multiple of 3, so it has two lines, the second ending in 36 * 7 = 252.
        Assert.Equal(Encoding.UTF8.GetBytes("Тайм 252"), two.Bytes(1).ToArray());
        Assert.Equal(8, two.Codepoints(1));
    }
}
