using System.Globalization;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

/// <summary>
/// The settings screen: the volume follows its slider live, both values show as text, and
/// <see cref="Save"/> stores them. The frame-rate cap itself changes only when an <see cref="FpsOnlock"/> starts.
/// </summary>
public sealed class SettingsManager : Behaviour
{
    public Slider Sound = null!;
    public Slider FPS = null!;
    public Label Soundtxt = null!;
    public Label FPStxt = null!;

    // The frame-rate text is built only when its value changes, so an open screen allocates nothing per frame.
    private float _fpsShown = float.NaN;
    private string _fpsText = "";

    /// <summary>The screen of the running scene; kept per world.</summary>
    public static SettingsManager? Instance => World.SingletonOf<SettingsManager>();

    protected override void OnSceneStart() => World.ClaimSingleton(this);

    protected override void OnFirstRun()
    {
        // Until something is saved, the sliders keep the values the scene gave them.
        Sound.Value = World.Prefs.GetFloat(PrefKeys.Sound, Sound.Value);
        // The slider would put anything not finite at its low end: NaN reads as the default, infinities as the nearer end.
        var fps = World.Prefs.GetFloat(PrefKeys.Fps, FPS.Value);
        FPS.Value = float.IsNaN(fps) ? PrefKeys.FpsDefault : Math.Clamp(fps, Math.Min(FPS.Min, FPS.Max), Math.Max(FPS.Min, FPS.Max));
    }

    protected override void OnFrame()
    {
        var volume = Sound.Value;
        World.Audio.MasterVolume = volume;

        Soundtxt.Text = NumberText.IntThen(NumberText.RoundAwayFromZero(volume * 100f), "%");

        var fps = FPS.Value;
        if (!fps.Equals(_fpsShown))
        {
            _fpsShown = fps;
            _fpsText = NumberText.Float(fps, CultureInfo.InvariantCulture) + " FPS";
        }
        FPStxt.Text = _fpsText;
    }

    public void Save()
    {
        World.Prefs.SetFloat(PrefKeys.Sound, Sound.Value);
        World.Prefs.SetFloat(PrefKeys.Fps, FPS.Value);
    }
}
