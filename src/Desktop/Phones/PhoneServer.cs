using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using CouchClash.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace CouchClash.Desktop.Phones;

internal enum PhoneEventKind
{
    /// <summary>A phone holds the seat now (first time or back within the hold time).</summary>
    Took,
    Moved,

    /// <summary>The phone that held the seat is gone: closed, silent or refused.</summary>
    Dropped,
    Ping,
}

/// <summary>What the server hands to the frame: plain values, and for a ping the connection to answer on.</summary>
internal readonly record struct PhoneEvent(PhoneEventKind Kind, int Seat, Vector2 Stick = default, bool Thumb = false,
    bool Action = false, uint Ping = 0, PhoneConnection? From = null);

/// <summary>
/// The phones' server: one page at "/" and one WebSocket per phone on the same path, on the addresses it is
/// given. Everything a phone sends is checked here (size, rate, room code, origin, host); the frame sees only
/// <see cref="PhoneEvent"/>s, taken from a lock-free queue. It logs the seats' colours and its own
/// addresses, nothing a request carries.
/// </summary>
internal sealed class PhoneServer : IAsyncDisposable
{
    public const int MaxConnections = 8;
    public const int MessagesPerSecond = 120;
    public const int FloodPerSecond = 1000;
    public static readonly TimeSpan HoldSeat = TimeSpan.FromSeconds(30);

    /// <summary>The page says something every second; a phone silent for this long is gone.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(5);

    /// <summary>Wrong room codes allowed per minute, from all phones together, before joins wait for the next minute.</summary>
    public const int WrongRoomsPerMinute = 20;

    private readonly WebApplication _app;
    private readonly ILog _log;
    private readonly TimeProvider _time;
    private readonly ConcurrentQueue<PhoneEvent> _inbox = new();
    private readonly HashSet<string> _hosts = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _stopping = new();

    // The frame's answers to pings are woken through this, which costs the game's thread no allocation.
    private readonly ManualResetEventSlim _pongs = new();
    private Thread? _answering;
    private readonly object _gate = new();
    private readonly Claim[] _claims = new Claim[InputState.SeatCount];
    private readonly List<PhoneConnection> _connections = [];
    private int _open;
    private int _padSeats;
    private long _wrongSince;
    private int _wrongInMinute;

    private struct Claim
    {
        public PhoneConnection? Holder;
        public uint Token;
        public bool Held;
        public long DroppedAt;
    }

    private PhoneServer(WebApplication app, string room, ILog log, TimeProvider time)
    {
        _app = app;
        Room = room;
        _log = log;
        _time = time;
    }

    /// <summary>The room code phones must give, new at every start.</summary>
    public string Room { get; }

    /// <summary>The page's addresses, "http://ip:port/", one per address listened on.</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = [];

    /// <summary>Connections open now.</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>
    /// Starts listening on each address, on <paramref name="port"/> when it is free there, else on any free port
    /// (0 asks for any at once).
    /// </summary>
    public static async Task<PhoneServer> StartAsync(IReadOnlyList<IPAddress> addresses, int port, ILog log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        ArgumentNullException.ThrowIfNull(log);
        if (addresses.Count == 0) throw new ArgumentException("no address to listen on", nameof(addresses));
        try
        {
            return await StartOn(addresses, port, log, time ?? TimeProvider.System).ConfigureAwait(false);
        }
        catch (IOException) when (port != 0)
        {
            return await StartOn(addresses, 0, log, time ?? TimeProvider.System).ConfigureAwait(false);
        }
    }

    private static async Task<PhoneServer> StartOn(IReadOnlyList<IPAddress> addresses, int port, ILog log, TimeProvider time)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            var l = k.Limits;
            // Page loads and sockets together; the sockets themselves are counted below.
            l.MaxConcurrentConnections = 4 * MaxConnections;
            l.MaxRequestBodySize = 0;
            l.MaxRequestHeadersTotalSize = 8 * 1024;
            l.MaxRequestLineSize = 1024;
            l.MaxRequestHeaderCount = 40;
            l.KeepAliveTimeout = TimeSpan.FromSeconds(10);
            l.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
            foreach (var a in addresses) k.Listen(a, port);
        });
        // The host's own console lifetime would take Ctrl+C and SIGTERM away from the game to stop only the server.
        builder.Services.AddSingleton<IHostLifetime, GameLifetime>();
        var app = builder.Build();
        var server = new PhoneServer(app, PhoneProtocol.NewRoom(), log, time);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(5) });
        app.Run(server.Handle);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var uris = new List<Uri>();
        foreach (var b in bound)
        {
            var u = new Uri(b);
            uris.Add(new Uri($"http://{u.Authority}/"));
            server._hosts.Add(u.Authority);
        }
        server.Addresses = uris;
        server._answering = new Thread(server.Answer) { IsBackground = true, Name = "Phone answers" };
        server._answering.Start();
        log.Write("Phones: listening on " + string.Join(", ", uris));
        return server;
    }

    /// <summary>The next event for the frame, if any. Called from the game's thread only.</summary>
    public bool TryTake(out PhoneEvent e) => _inbox.TryDequeue(out e);

    /// <summary>The seats gamepads hold now (bit N for seat N), which phones may not pick; set by the frame.</summary>
    public void SetPadSeats(int mask) => Volatile.Write(ref _padSeats, mask);

    /// <summary>Seats a phone may pick now, bit N for seat N.</summary>
    public int FreeSeats()
    {
        lock (_gate) return FreeSeatsLocked();
    }

    private int FreeSeatsLocked()
    {
        var pads = Volatile.Read(ref _padSeats);
        var now = _time.GetTimestamp();
        var mask = 0;
        for (var i = 0; i < _claims.Length; i++)
        {
            ref var c = ref _claims[i];
            var reserved = c.Holder != null || (c.Held && _time.GetElapsedTime(c.DroppedAt, now) < HoldSeat);
            if (!reserved && (pads & (1 << i)) == 0) mask |= 1 << i;
        }
        return mask;
    }

    private async Task Handle(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        // Only our own addresses: a page from elsewhere that renamed itself to ours gets nothing.
        var host = req.Host.Value ?? "";
        if (!_hosts.Contains(host))
        {
            res.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (req.Path.Value != "/" )
        {
            res.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!HttpMethods.IsGet(req.Method))
        {
            res.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            await PhonePage.Write(res).ConfigureAwait(false);
            return;
        }
        if (!string.Equals(req.Headers.Origin.ToString(), "http://" + host, StringComparison.OrdinalIgnoreCase))
        {
            res.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        if (Interlocked.Increment(ref _open) > MaxConnections)
        {
            Interlocked.Decrement(ref _open);
            res.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        try
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            await RunSocket(ws).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private async Task RunSocket(WebSocket ws)
    {
        var conn = new PhoneConnection(ws, _stopping.Token, _pongs);
        lock (_gate) _connections.Add(conn);
        var sending = conn.SendLoop();
        var buffer = new byte[PhoneProtocol.MaxMessageBytes + 1];
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        var inRoom = false;
        var secondStart = _time.GetTimestamp();
        var inSecond = 0;
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                silence.CancelAfter(Silence);
                var r = await ws.ReceiveAsync(buffer.AsMemory(), silence.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) break;
                if (r.MessageType != WebSocketMessageType.Text || !r.EndOfMessage || r.Count > PhoneProtocol.MaxMessageBytes)
                {
                    conn.Close(WebSocketCloseStatus.MessageTooBig, "too big");
                    break;
                }
                var now = _time.GetTimestamp();
                if (_time.GetElapsedTime(secondStart, now) >= TimeSpan.FromSeconds(1))
                {
                    secondStart = now;
                    inSecond = 0;
                }
                inSecond++;
                if (inSecond > FloodPerSecond)
                {
                    conn.Close(WebSocketCloseStatus.PolicyViolation, "too many");
                    break;
                }
                if (inSecond > MessagesPerSecond) continue;

                var m = PhoneProtocol.Parse(buffer.AsSpan(0, r.Count));
                switch (m.Kind)
                {
                    case PhoneMessageKind.Join when !inRoom:
                        if (!RoomMatches(m.Room))
                        {
                            conn.Send(PhoneProtocol.BadRoom);
                            conn.Close(WebSocketCloseStatus.PolicyViolation, PhoneProtocol.BadRoom);
                            return;
                        }
                        inRoom = true;
                        conn.InRoom = true;
                        conn.Send(PhoneProtocol.Seats(FreeSeats()));
                        break;
                    case PhoneMessageKind.Pick when inRoom && conn.Seat < 0:
                        Pick(conn, m);
                        break;
                    case PhoneMessageKind.Move when conn.Seat >= 0:
                        _inbox.Enqueue(new PhoneEvent(PhoneEventKind.Moved, conn.Seat, m.Stick, m.Thumb, m.Action));
                        break;
                    case PhoneMessageKind.Ping when conn.Seat >= 0:
                        _inbox.Enqueue(new PhoneEvent(PhoneEventKind.Ping, conn.Seat, Ping: m.Ping, From: conn));
                        break;
                    case PhoneMessageKind.Ping when inRoom:
                        conn.Send(PhoneProtocol.Pong(m.Ping));
                        break;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // Silent for too long, stopped, or the connection broke: the same as a close.
        }
        finally
        {
            Release(conn);
            conn.Finish();
            await sending.ConfigureAwait(false);
        }
    }

    /// <summary>Sends the pongs the frame left on the connections, each time it says there are some.</summary>
    private void Answer()
    {
        var open = new List<PhoneConnection>();
        // Taken once: a thread slow to notice the stop must not touch the token source after it is disposed.
        var stopping = _stopping.Token;
        try
        {
            while (true)
            {
                _pongs.Wait(stopping);
                _pongs.Reset();
                lock (_gate) open.AddRange(_connections);
                foreach (var c in open) c.SendPong();
                open.Clear();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Stopping. An exception left to escape a thread of its own would end the whole game.
        }
    }

    private bool RoomMatches(string room)
    {
        lock (_gate)
        {
            var now = _time.GetTimestamp();
            if (_wrongInMinute == 0 || _time.GetElapsedTime(_wrongSince, now) >= TimeSpan.FromMinutes(1))
            {
                _wrongSince = now;
                _wrongInMinute = 0;
            }
            // Past the limit even the right code waits: guessing one of 331,776 codes takes days, not minutes,
            // and the code is new at every start.
            if (_wrongInMinute >= WrongRoomsPerMinute) return false;
            if (string.Equals(room, Room, StringComparison.Ordinal)) return true;
            _wrongInMinute++;
            return false;
        }
    }

    private void Pick(PhoneConnection conn, in PhoneMessage m)
    {
        bool back;
        uint token;
        lock (_gate)
        {
            ref var c = ref _claims[m.Seat];
            var now = _time.GetTimestamp();
            var holding = c.Held && c.Holder == null && _time.GetElapsedTime(c.DroppedAt, now) < HoldSeat;
            back = holding && m.HasToken && m.Token == c.Token;
            var free = (FreeSeatsLocked() & (1 << m.Seat)) != 0;
            if (!back && !free)
            {
                conn.Send(PhoneProtocol.Taken);
                conn.Send(PhoneProtocol.Seats(FreeSeatsLocked()));
                return;
            }
            if (!back) c.Token = PhoneProtocol.NewToken();
            c.Holder = conn;
            c.Held = true;
            token = c.Token;
            conn.Seat = m.Seat;
        }
        _inbox.Enqueue(new PhoneEvent(PhoneEventKind.Took, m.Seat));
        conn.Send(PhoneProtocol.Seat(m.Seat, token));
        _log.Write(back ? $"Phone back on {PhoneProtocol.SeatNames[m.Seat]}." : $"Phone took {PhoneProtocol.SeatNames[m.Seat]}.");
        TellWaiting();
    }

    private void Release(PhoneConnection conn)
    {
        var seat = conn.Seat;
        lock (_gate)
        {
            _connections.Remove(conn);
            if (seat < 0 || _claims[seat].Holder != conn) return;
            _claims[seat].Holder = null;
            _claims[seat].DroppedAt = _time.GetTimestamp();
        }
        _inbox.Enqueue(new PhoneEvent(PhoneEventKind.Dropped, seat));
        _log.Write($"Phone on {PhoneProtocol.SeatNames[seat]} dropped.");
        TellWaiting();
    }

    /// <summary>Phones still choosing hear which seats are free whenever that changes.</summary>
    private void TellWaiting()
    {
        lock (_gate)
        {
            var seats = PhoneProtocol.Seats(FreeSeatsLocked());
            foreach (var c in _connections)
            {
                if (c.InRoom && c.Seat < 0) c.Send(seats);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _answering?.Join(TimeSpan.FromSeconds(2));
            _stopping.Dispose();
            _log.Write("Phones: stopped listening.");
        }
    }
}

/// <summary>The server starts and stops with the game's switch and quits with the game: no signals of its own.</summary>
internal sealed class GameLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>One phone's socket: what it holds, and the one writer that sends to it (WebSockets allow one at a time).</summary>
internal sealed class PhoneConnection
{
    private readonly WebSocket _ws;
    private readonly CancellationToken _stop;
    private readonly ConcurrentQueue<string> _out = new();
    private readonly SemaphoreSlim _ready = new(0);
    private uint _pong;
    private int _pongWaiting;
    private volatile bool _finished;
    private WebSocketCloseStatus? _closeStatus;
    private string _closeWhy = "";

    private readonly ManualResetEventSlim _pongs;

    public PhoneConnection(WebSocket ws, CancellationToken stop, ManualResetEventSlim pongs)
    {
        _ws = ws;
        _stop = stop;
        _pongs = pongs;
    }

    public int Seat { get; set; } = -1;

    public bool InRoom { get; set; }

    public void Send(string text)
    {
        _out.Enqueue(text);
        _ready.Release();
    }

    /// <summary>Answers a ping from the game's thread: leaves the number and wakes the server's answering thread, allocating nothing.</summary>
    public void Pong(uint n)
    {
        Volatile.Write(ref _pong, n);
        Volatile.Write(ref _pongWaiting, 1);
        _pongs.Set();
    }

    /// <summary>On the answering thread: queues the pong the frame left, if any.</summary>
    public void SendPong()
    {
        if (Interlocked.Exchange(ref _pongWaiting, 0) == 1) Send(PhoneProtocol.Pong(Volatile.Read(ref _pong)));
    }

    public void Finish()
    {
        _finished = true;
        _ready.Release();
    }

    /// <summary>Sends what is queued, then closes with this status; the reader stops reading.</summary>
    public void Close(WebSocketCloseStatus status, string why)
    {
        _closeStatus = status;
        _closeWhy = why;
        Finish();
    }

    public async Task SendLoop()
    {
        try
        {
            while (true)
            {
                await _ready.WaitAsync(_stop).ConfigureAwait(false);
                while (_out.TryDequeue(out var text))
                {
                    await _ws.SendAsync(Encoding.ASCII.GetBytes(text), WebSocketMessageType.Text, true, _stop).ConfigureAwait(false);
                }
                if (_finished) break;
            }
            if (_closeStatus != null || _ws.State == WebSocketState.CloseReceived)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop);
                timeout.CancelAfter(TimeSpan.FromSeconds(1));
                await _ws.CloseOutputAsync(_closeStatus ?? WebSocketCloseStatus.NormalClosure, _closeWhy, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The socket closed under it; the reader sees the same.
        }
    }
}
