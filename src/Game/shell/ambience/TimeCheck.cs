using CouchClash.Engine;
using CouchClash.Engine.UI;

/// <summary>
/// Dresses the menu for the device: the clock and the battery charge, refreshed every second, and the
/// day or the night decoration with its cloud spawner, chosen once when the menu starts.
/// </summary>
public sealed class TimeCheck : Behaviour
{
    public SceneObject DayMenu = null!;
    public SceneObject DayTrigger = null!;
    public SceneObject NightMenu = null!;
    public SceneObject NightTrigger = null!;
    public Label Time = null!;
    public Label BatteryText = null!;
    public Image BatteryProgressing = null!;

    private static readonly string[] ClockTexts = BuildClockTexts();

    protected override void OnFirstRun()
    {
        StartSequence(nameof(Clock));
        StartSequence(nameof(Battery));
        var hour = World.Platform.Clock.Now.Hour;
        if (IsDay(hour))
        {
            DayMenu.SetActive(true);
            DayTrigger.SetActive(true);
        }
        else
        {
            NightMenu.SetActive(true);
            NightTrigger.SetActive(true);
        }
    }

    /// <summary>07:00 to 17:59 is day.</summary>
    public static bool IsDay(int hour) => hour is >= 7 and <= 17;

    /// <summary>"9:05", "17:30", "0:00": the hour without a leading zero, the minute with two digits.</summary>
    public static string ClockText(int hour, int minute) =>
        hour is >= 0 and < 24 && minute is >= 0 and < 60
            ? ClockTexts[hour * 60 + minute]
            : NumberText.Int(hour) + ":" + minute.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private static string[] BuildClockTexts()
    {
        var texts = new string[24 * 60];
        for (var h = 0; h < 24; h++)
        {
            for (var m = 0; m < 60; m++) texts[h * 60 + m] = NumberText.Int(h) + ":" + (m < 10 ? "0" : "") + NumberText.Int(m);
        }
        return texts;
    }

    private IEnumerator<Wait> Clock()
    {
        while (true)
        {
            var now = World.Platform.Clock.Now;
            Time.Text = ClockText(now.Hour, now.Minute);
            yield return Wait.ForSeconds(1f);
        }
    }

    private IEnumerator<Wait> Battery()
    {
        while (true)
        {
            var level = World.Platform.Battery.Level;
            // A device that cannot tell its charge reports -1: show no reading rather than "-100%" and an empty gauge.
            var known = level >= 0f && float.IsFinite(level);
            BatteryText.Object.SetActive(known);
            BatteryProgressing.Object.SetActive(known);
            if (known)
            {
                BatteryText.Text = NumberText.IntThen(NumberText.RoundAwayFromZero(level * 100f), "%");
                BatteryProgressing.FillAmount = level;
            }
            yield return Wait.ForSeconds(1f);
        }
    }
}
