using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>
/// The little sounds of the on-screen controls: a pop for a press, a soft tick when keys or a pad move
/// the focus, a tiny blip per slider step. They live on a persistent object, so a press that leaves the
/// scene still sounds, and a press on the pause card sounds while the match stands still.
/// </summary>
public sealed class UiSounds : Behaviour, IUiFeedback
{
    private const string HolderName = "(UiSounds)";

    private static readonly Lazy<AudioClip> ClickClip = new(() => Synth.Clip("ui-click", Synth.Mix(
        (Synth.Tone(Waveform.Sine, 960f, 520f, 0.07f, 0.5f, attack: 0.002f, release: 0.05f), 0f),
        (Synth.Tone(Waveform.Triangle, 1920f, 1500f, 0.03f, 0.12f, attack: 0.001f, release: 0.02f), 0f))));

    private static readonly Lazy<AudioClip> MoveClip = new(() =>
        Synth.Clip("ui-move", Synth.Tone(Waveform.Triangle, 1250f, 1100f, 0.035f, 0.22f, attack: 0.002f, release: 0.03f)));

    private static readonly Lazy<AudioClip> StepClip = new(() =>
        Synth.Clip("ui-step", Synth.Tone(Waveform.Sine, 1600f, 1600f, 0.025f, 0.18f, attack: 0.001f, release: 0.02f)));

    public AudioSource Source { get; private set; } = null!;

    public static AudioClip Click => ClickClip.Value;

    public static AudioClip Move => MoveClip.Value;

    public static AudioClip Step => StepClip.Value;

    /// <summary>The world's control sounds, made once per world.</summary>
    public static UiSounds Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w =>
        {
            var holder = w.Create(HolderName, persistent: true);
            var sounds = holder.AddComponent<UiSounds>();
            sounds.Source = holder.AddComponent<AudioSource>();
            w.Ui.Feedback = sounds;
            return sounds;
        });
    }

    public void Clicked(Button button) => Source.PlayOneShot(Click);

    public void FocusMoved(Behaviour control) => Source.PlayOneShot(Move);

    public void Stepped(Slider slider) => Source.PlayOneShot(Step);
}
