using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using CouchClash.Desktop.Input;
using CouchClash.Desktop.Phones;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Game;
using CouchClash.Game.Shell;
using PuppeteerSharp;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace CouchClash.Desktop.Tests;

/// <summary>A test that drives the system's Chromium; skipped where it is not installed (.ci/run installs it).</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public const string Path = "/usr/bin/chromium";

    public ChromiumFactAttribute()
    {
        if (!File.Exists(Path)) Skip = $"No Chromium at {Path} (Debian's chromium package; .ci/run installs it).";
    }
}

/// <summary>
/// A phone's whole way in, in a real browser: the QR code on the menu's card, the page, the seat, touches on
/// the stick and the button, and the game's Red boxer moving and punching; then the phone leaves mid-match.
/// </summary>
public sealed class PhoneBrowserTests
{
    [ChromiumFact]
    public async Task A_phone_joins_from_the_menus_code_and_plays_Red()
    {
        var log = new SafeLog();
        var link = new PhoneLink(log, () => [IPAddress.Loopback], 0);
        using var game = new GameLoop(link);
        try
        {
            game.Prefs.SetInt(PrefKeys.Phones, 1);
            game.Prefs.SetInt(PrefKeys.PlayerKolvo, 2);
            await game.Run(w =>
            {
                PhonesSwitch.Apply(w.Platform);
                w.OpenSceneNow(w.Scenes.Resolve(GameScenes.Menu));
            });
            await link.Settled;
            var card = await game.Until(w => w.All<PhoneJoinCard>() is [{ Shown: not null } c] && c.Qr.Sprite != null ? c : null);
            var address = await game.Run(_ => Decode(card.Qr.Sprite!));
            Assert.Equal(link.Join!.Link, address);
            Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);

            await game.Run(w => w.OpenSceneNow(w.Scenes.Resolve(GameScenes.Boxing)));
            var bx = await game.Until(w => w.All<BoxingController>() is [{ JostikObj.ActiveInHierarchy: true } b] ? b : null);

            await using var browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                Headless = true,
                ExecutablePath = ChromiumFactAttribute.Path,
                Args = ["--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-extensions"],
            });
            await using var page = await browser.NewPageAsync();
            await page.SetViewportAsync(new ViewPortOptions { Width = 844, Height = 390, IsMobile = true, HasTouch = true, IsLandscape = true });
            await page.GoToAsync(address);
            await page.WaitForSelectorAsync("#seatRed", new WaitForSelectorOptions { Visible = true, Timeout = 5000 });
            if (Environment.GetEnvironmentVariable("COUCHCLASH_PHONE_SHOTS") is { Length: > 0 } shots)
            {
                await page.ScreenshotAsync(Path.Combine(shots, "phone-seats.png"));
            }
            await page.TapAsync("#seatRed");
            await page.WaitForSelectorAsync("#play:not([hidden])", new WaitForSelectorOptions { Timeout = 5000 });
            Assert.Equal("\u25CF Red", await page.EvaluateExpressionAsync<string>("document.getElementById('name').textContent"));
            await game.Until(w => w.Input.Seats[0].KeyHint == SeatDevices.PhoneHint ? "" : null);

            var start = await game.Run(_ => bx.Boxer(PlayerColour.Red).Transform.Position);
            var stick = await Centre(page, "#stick");
            await page.Touchscreen.TouchStartAsync(stick.X, stick.Y);
            await page.Touchscreen.TouchMoveAsync(stick.X + 60, stick.Y - 20);
            await page.Touchscreen.TouchMoveAsync(stick.X + 110, stick.Y - 30);
            var moved = await game.Until(w => Vector3.Distance(bx.Boxer(PlayerColour.Red).Transform.Position, start) > 1f ? "moved" : null);
            Assert.Equal("moved", moved);
            Assert.True(await game.Run(w => w.Input.Seats[0].ThumbDown));
            if (Environment.GetEnvironmentVariable("COUCHCLASH_PHONE_SHOTS") is { Length: > 0 } shots2)
            {
                await page.ScreenshotAsync(Path.Combine(shots2, "phone-play.png"));
            }

            // Lifting the thumb lifts Red's finger off its joystick: a punch, as on a touch screen.
            var punches = await game.Run(_ => bx.RedAnim.TriggerCount("Attack 01"));
            await page.Touchscreen.TouchEndAsync();
            await game.Until(_ => bx.RedAnim.TriggerCount("Attack 01") > punches ? "" : null);

            // The button is the action.
            await game.Run(w => w.Step(1f));
            punches = await game.Run(_ => bx.RedAnim.TriggerCount("Attack 01"));
            var button = await Centre(page, "#act");
            await page.Touchscreen.TouchStartAsync(button.X, button.Y);
            await page.Touchscreen.TouchEndAsync();
            await game.Until(_ => bx.RedAnim.TriggerCount("Attack 01") > punches ? "" : null);

            // A reload is a drop and a return: the page comes back on Red with the seat's token.
            await page.ReloadAsync();
            await page.WaitForSelectorAsync("#play:not([hidden])", new WaitForSelectorOptions { Timeout = 5000 });
            Assert.Equal("\u25CF Red", await page.EvaluateExpressionAsync<string>("document.getElementById('name').textContent"));
            await game.Until(_ => log.Lines.Contains("Phone back on Red.") ? "" : null);
            await game.Run(w =>
            {
                // The drop paused the match; carry on.
                if (w.All<PauseMenu>() is [{ Shown: true } p]) w.Input.PushCommand(SeatCommand.Pause());
            });
            await game.Until(w => w.All<PauseMenu>() is [{ Shown: false }] ? "" : null);

            // The phone goes away mid-match: the game pauses and says whose seat it was.
            await page.CloseAsync();
            var who = await game.Until(w => w.All<PauseMenu>() is [{ Shown: true } p] ? p.Who : null);
            Assert.Equal("Red's phone was disconnected — any device can take the seat", who);
            Assert.Contains("Phone took Red.", log.Lines);
            Assert.Contains("Phone on Red dropped.", log.Lines);
        }
        finally
        {
            link.Dispose();
        }
    }

    private static string Decode(Sprite qr)
    {
        var source = new RGBLuminanceSource(qr.Pixels, qr.Width, qr.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        // The card's picture is the code itself, square and unturned: read as such. (ZXing's finder, meant for
        // camera pictures, misses about one perfectly sharp synthetic code in two hundred.)
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.PURE_BARCODE] = true };
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
        Assert.NotNull(result);
        return result.Text;
    }

    private static async Task<(decimal X, decimal Y)> Centre(IPage page, string selector)
    {
        var box = await (await page.QuerySelectorAsync(selector)).BoundingBoxAsync();
        return (box.X + box.Width / 2, box.Y + box.Height / 2);
    }

    /// <summary>
    /// The game's frame loop on a thread of its own, as the desktop runs it: phones, then seats, then the
    /// world's step, about a frame every 10 ms. Tests look at the world only through <see cref="Run"/>.
    /// </summary>
    private sealed class GameLoop : IDisposable
    {
        private readonly PhoneLink _link;
        private readonly Simulation _sim;
        private readonly SeatDevices _seats = new(KeyClusters.Hints);
        private readonly DeviceReadings _readings = new();
        private readonly ConcurrentQueue<Action> _work = new();
        private readonly Thread _thread;
        private volatile bool _stop;

        public GameLoop(PhoneLink link)
        {
            _link = link;
            var prefs = new MemoryPreferenceStore();
            Prefs = prefs;
            var doubles = new Simulation(GameScenes.Create(), prefs);
            var p = doubles.Platform;
            _sim = new Simulation(GameScenes.Create(), new Engine.Platform
            {
                Prefs = prefs, Clock = p.Clock, Battery = p.Battery, Screen = p.Screen, FrameRate = p.FrameRate,
                Links = p.Links, Random = p.Random, Log = new SafeLog(), Phones = link,
            });
            _thread = new Thread(Loop) { IsBackground = true, Name = "game" };
            _thread.Start();
        }

        public IPreferenceStore Prefs { get; }

        public Task<T> Run<T>(Func<World, T> f)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            _work.Enqueue(() =>
            {
                try
                {
                    done.SetResult(f(_sim.World));
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            });
            return done.Task;
        }

        public Task Run(Action<World> f) => Run(w =>
        {
            f(w);
            return 0;
        });

        /// <summary>Asks after every frame until the answer is not null; fails after 10 s.</summary>
        public async Task<T> Until<T>(Func<World, T?> f) where T : class
        {
            var end = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < end)
            {
                var r = await Run(f);
                if (r != null) return r;
                await Task.Delay(10);
            }
            throw new TimeoutException("the game did not get there in 10 s");
        }

        private void Loop()
        {
            while (!_stop)
            {
                while (_work.TryDequeue(out var a)) a();
                if (_sim.World.ActiveSceneName.Length > 0)
                {
                    _link.Poll(_readings.Phones, _seats.PadSeats);
                    _seats.Apply(_readings, _sim.World.Input);
                    _sim.World.Step(1f / 60f);
                }
                Thread.Sleep(10);
            }
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }

    private sealed class SafeLog : ILog
    {
        private readonly ConcurrentQueue<string> _lines = new();

        public IReadOnlyCollection<string> Lines => _lines;

        public void Write(string line) => _lines.Enqueue(line);
    }
}
