using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using CouchClash.Desktop.Phones;
using CouchClash.Engine;

namespace CouchClash.Bench;

/// <summary>
/// The phones' round trip on loopback, page to game to page: a ping that a phone on a seat sends is answered
/// by the frame that takes it in, together with every move sent before it. Run with
/// <c>dotnet run -c Release --project bench/Bench -- phones</c>. It prints the median and 99th percentile
/// with the frame loop at 60 frames a second and at 1,000, and for the socket alone (answered by the server
/// before the frame, as for a phone that has no seat yet). <c>-- phones chromium</c> runs the page itself in
/// headless Chromium and reads back the round trips it measured.
/// </summary>
public static class PhoneLatency
{
    private const int Pings = 500;

    private static string _frameNotes = "";

    // A move and a ping each time: 100 messages a second, under the limit of 120.
    private static readonly TimeSpan Gap = TimeSpan.FromMilliseconds(20);

    public static async Task<int> Run(bool browser = false)
    {
        if (browser) return await RunBrowser();
        var log = new NullLog();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Phone round trip on 127.0.0.1, {Pings} pings each, one every {Gap.TotalMilliseconds:0} ms:"));
        Print("socket only (server answers)", await Measure(log, frameRate: 0, seat: false));
        Print("through the frame, 60 frames/s", await Measure(log, frameRate: 60, seat: true));
        Print("through the frame, 1000 frames/s", await Measure(log, frameRate: 1000, seat: true));
        Console.WriteLine(_frameNotes);
        return 0;
    }

    /// <summary>
    /// The page itself in headless Chromium (the system's, nothing downloaded): it pings once a second and keeps
    /// its round trips, which are read back after <paramref name="seconds"/>.
    /// </summary>
    private static async Task<int> RunBrowser(int seconds = 60)
    {
        const string chromium = "/usr/bin/chromium";
        if (!File.Exists(chromium))
        {
            Console.Error.WriteLine($"No Chromium at {chromium}.");
            return 1;
        }
        var log = new NullLog();
        Console.WriteLine($"The phone page's own round trips in headless Chromium on 127.0.0.1, one ping a second for {seconds} s:");
        foreach (var frameRate in new[] { 60, 1000 })
        {
            var link = new PhoneLink(log, () => [IPAddress.Loopback], 0);
            link.On = true;
            await link.Settled;
            using var stop = new CancellationTokenSource();
            var frames = Task.Factory.StartNew(() => FrameLoop(link, frameRate, stop.Token), TaskCreationOptions.LongRunning);
            await using (var browser = await PuppeteerSharp.Puppeteer.LaunchAsync(new PuppeteerSharp.LaunchOptions
            {
                Headless = true,
                ExecutablePath = chromium,
                Args = ["--no-sandbox", "--disable-gpu"],
            }))
            {
                await using var page = await browser.NewPageAsync();
                await page.GoToAsync(link.Join!.Link);
                await page.WaitForSelectorAsync("#seatRed");
                await page.ClickAsync("#seatRed");
                await page.WaitForSelectorAsync("#play:not([hidden])");
                await Task.Delay(TimeSpan.FromSeconds(seconds));
                var trips = await page.EvaluateExpressionAsync<double[]>("window.couchClash.roundTrips");
                // The first ones may come before the seat was taken, answered by the server alone.
                Print($"page, frame loop at {frameRate} frames/s", new List<double>(trips[Math.Min(2, trips.Length)..]));
            }
            await stop.CancelAsync();
            await frames;
            link.Dispose();
        }
        return 0;
    }

    private static void Print(string what, List<double> ms)
    {
        ms.Sort();
        double At(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-34} median {At(0.5):0.000} ms, 99th percentile {At(0.99):0.000} ms, max {ms[^1]:0.000} ms ({ms.Count} pings)"));
    }

    private static async Task<List<double>> Measure(ILog log, int frameRate, bool seat)
    {
        var link = new PhoneLink(log, () => [IPAddress.Loopback], 0);
        link.On = true;
        await link.Settled;
        var server = link.Server ?? throw new InvalidOperationException("the phones' server did not start");
        using var stop = new CancellationTokenSource();
        var frames = frameRate > 0 ? Task.Factory.StartNew(() => FrameLoop(link, frameRate, stop.Token), TaskCreationOptions.LongRunning) : Task.CompletedTask;
        var page = server.Addresses[0];
        using var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Origin", "http://" + page.Authority);
        await ws.ConnectAsync(new Uri($"ws://{page.Authority}/"), default);
        var buffer = new byte[64];
        await Say(ws, "join " + server.Room);
        await ws.ReceiveAsync(buffer, default);
        if (seat)
        {
            await Say(ws, "pick Red");
            await ws.ReceiveAsync(buffer, default);
        }
        var times = new List<double>(Pings);
        var clock = Stopwatch.StartNew();
        for (var i = 1; i <= Pings + 20; i++)
        {
            var sent = clock.Elapsed;
            await Say(ws, "m 50 0 1");
            await Say(ws, "p " + i.ToString(CultureInfo.InvariantCulture));
            var r = await ws.ReceiveAsync(buffer, default);
            var took = (clock.Elapsed - sent).TotalMilliseconds;
            if (Encoding.ASCII.GetString(buffer, 0, r.Count) != "p " + i.ToString(CultureInfo.InvariantCulture)) throw new InvalidOperationException("out of order");
            // The first few warm the path up.
            if (i > 20) times.Add(took);
            var wait = Gap - (clock.Elapsed - sent);
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
        }
        await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", default);
        await stop.CancelAsync();
        await frames;
        link.Dispose();
        return times;
    }

    /// <summary>The desktop's order each frame: the phones, then the seats. The world's step is left out: it does not touch phones.</summary>
    private static void FrameLoop(PhoneLink link, int frameRate, CancellationToken stop)
    {
        var readings = new DeviceReadings();
        var seats = new SeatDevices([new("W A S D", "Q"), new("arrows", "Enter"), new("T F G H", "R"), new("I J K L", "U")]);
        var input = new InputState();
        var period = Stopwatch.Frequency / frameRate;
        var next = Stopwatch.GetTimestamp();
        long frames = 0;
        long bytes = 0;
        while (!stop.IsCancellationRequested)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            link.Poll(readings.Phones, seats.PadSeats);
            seats.Apply(readings, input);
            // After the first second: the queues have grown to their size by then.
            if (++frames > frameRate) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            next += period;
            // Sleep most of the wait and spin the rest, as a frame-rate cap's timer does.
            while (Stopwatch.GetTimestamp() < next)
            {
                var left = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (left > 2) Thread.Sleep(1);
                else Thread.SpinWait(50);
            }
        }
        _frameNotes += string.Create(CultureInfo.InvariantCulture,
            $"Frame loop at {frameRate}/s: {bytes / (double)Math.Max(1, frames - frameRate):0.0} bytes allocated per frame by the phones' hand-over ({frames} frames).\n");
    }

    private static Task Say(ClientWebSocket ws, string text) =>
        ws.SendAsync(Encoding.ASCII.GetBytes(text), WebSocketMessageType.Text, true, default);

    private sealed class NullLog : ILog
    {
        public void Write(string line)
        {
        }
    }
}
