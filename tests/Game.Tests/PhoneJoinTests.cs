/*
 * Checks the phones switch and the join card on the real menu scene, with FakePhones in place of
 * the network link. Menu builds the simulation and hands back the fake, so a test can read what
 * the switch wrote to it or set Join and step to make the card redraw. The choice itself is kept
 * under PrefKeys.Phones.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>The settings switch for phones and the menu's join card, against a stand-in for the phones' link.</summary>
public class PhoneJoinTests
{
    private sealed class FakePhones : IPhoneLink
    {
        /// <summary>
        /// Holds each write to On in order, so a test can tell one switch from two, and "switched
        /// off" from "never touched".
        /// </summary>
        public List<bool> Switched { get; } = [];

        public bool On
        {
            get => Switched.Count > 0 && Switched[^1];
            set => Switched.Add(value);
        }

        public PhoneJoin? Join { get; set; }
    }

    /// <summary>
    /// A negative value leaves the phones key unset, which is how a first start looks.
    /// </summary>
    private static (Simulation, FakePhones) Menu(int stored = -1)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.IfConsentV, 1);
        if (stored >= 0) prefs.SetInt(PrefKeys.Phones, stored);
        var phones = new FakePhones();
        // This simulation is never opened. It only lends its platform services, so the real one
        // below differs from it in nothing but Phones.
        var doubles = new Simulation(GameScenes.Create(), prefs);
        var p = doubles.Platform;
        var sim = new Simulation(GameScenes.Create(), new Engine.Platform
        {
            Prefs = prefs, Clock = p.Clock, Battery = p.Battery, Screen = p.Screen, FrameRate = p.FrameRate,
            Links = p.Links, Random = p.Random, Log = p.Log, Phones = phones,
        });
        sim.Open(GameScenes.Menu);
        sim.Step();
        return (sim, phones);
    }

    /// <summary>
    /// Only a stored 1 means on; a missing key, 0 and an unexpected 7 are all off.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, false)]
    public void Phones_start_as_stored_and_are_off_unless_switched_on(int stored, bool on)
    {
        var (sim, phones) = Menu(stored);
        PhonesSwitch.Apply(sim.Platform);
        // Exactly one entry: opening the menu leaves the link alone, and Apply writes to it once
        // even when the answer is off.
        Assert.Equal([on], phones.Switched);
        Assert.Equal(on ? "On" : "Off", sim.Find("Phones").Transform.Find("Caption")!.Object.Require<Label>().Text);
    }

    [Fact]
    public void The_switch_turns_phones_on_and_off_and_keeps_the_choice_at_once()
    {
        var (sim, phones) = Menu();
        sim.Get<PhonesSwitch>().Flip();
        Assert.Equal([true], phones.Switched);
        Assert.Equal(1, sim.Prefs.GetInt(PrefKeys.Phones, -1));
        sim.Get<PhonesSwitch>().Flip();
        Assert.Equal([true, false], phones.Switched);
        Assert.Equal(0, sim.Prefs.GetInt(PrefKeys.Phones, -1));
    }

    [Fact]
    public void The_card_shows_while_phones_can_join_with_the_code_the_addresses_and_the_qr_picture()
    {
        var (sim, phones) = Menu();
        var card = sim.Get<PhoneJoinCard>();
        Assert.False(card.Card.ActiveInHierarchy);

        // Two modules a side, row by row: dark, light, then light, dark.
        bool[] modules = [true, false, false, true];
        // Four addresses go in but the card lists only the first three, one to a line.
        phones.Join = new PhoneJoin(["http://192.168.1.20:47420/", "http://10.0.0.7:47420/", "http://10.1.0.7:47420/", "http://10.2.0.7:47420/"],
            "KXPT", "http://192.168.1.20:47420/?room=KXPT", 2, modules);
        sim.Step();
        Assert.True(card.Card.ActiveInHierarchy);
        Assert.Equal("KXPT", card.Room.Text);
        Assert.Equal("http://192.168.1.20:47420/\nhttp://10.0.0.7:47420/\nhttp://10.1.0.7:47420/", card.Addresses.Text);
        var qr = card.Qr.Sprite!;
        Assert.Equal(2 * PhoneJoinCard.ModulePixels, qr.Width);
        // Dark top left, light top right, by module.
        Assert.True(qr.Pixels[0] < 64);
        // Pixels take four bytes each, so this is the first byte of the top row's last pixel.
        Assert.True(qr.Pixels[(qr.Width - 1) * 4] > 200);

        // A link with a problem keeps the card up to show the message, but hides the picture and
        // empties the texts left from before. Only a null Join hides the card.
        phones.Join = new PhoneJoin([], "", "", 0, [], "No local network");
        sim.Step();
        Assert.True(card.Card.ActiveInHierarchy);
        Assert.False(card.Qr.Object.ActiveInHierarchy);
        Assert.Equal("No local network", card.Problem.Text);
        Assert.Equal("", card.Room.Text);
        Assert.Equal("", card.Addresses.Text);

        phones.Join = null;
        sim.Step();
        Assert.False(card.Card.ActiveInHierarchy);
    }
}
