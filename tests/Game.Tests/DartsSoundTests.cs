using DartsGame;

namespace CouchClash.Game.Tests;

public class DartsSoundTests
{
    /// <summary>The loudness of a clip's loudest tenth of a second (root mean square), which is what a player hears over the rest.</summary>
    internal static double Loudness(CouchClash.Engine.AudioClip clip)
    {
        var window = clip.SampleRate / 10;
        var best = 0.0;
        for (var start = 0; start < clip.Samples.Length; start += window / 4)
        {
            var sum = 0.0;
            var n = 0;
            for (var i = start; i < Math.Min(clip.Samples.Length, start + window); i++, n++) sum += clip.Samples[i] * clip.Samples[i];
            if (n > 0) best = Math.Max(best, Math.Sqrt(sum / window));
        }
        return best;
    }

    [Fact]
    public void The_put_out_sound_is_as_loud_as_the_other_clips_of_the_match()
    {
        var clips = DartsSounds.Create();
        // Clip 2 is never played; the rest are what a match sounds like.
        var others = new[] { 0, 1, 4, 5, 6, 7, 8 }.Select(i => Loudness(clips[i])).OrderBy(v => v).ToArray();
        var median = others[others.Length / 2];
        var putOut = Loudness(clips[3]);
        Assert.InRange(putOut / median, 1.0, 1.8);
        Assert.True(clips[3].Samples.Max(Math.Abs) <= 1f);
    }
}
