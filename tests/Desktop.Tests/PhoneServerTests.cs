/*
 * Drives a real PhoneServer over loopback, with the tests acting as phones through
 * ClientWebSocket. The usual path is Connect, then Join with the room code, then a "pick" for a
 * seat; the server answers in text and queues events, which Take drains. The test class is built
 * anew for each test, so each has its own server, log and clock. StepTime lets a test jump past
 * rate limits and seat holds without waiting. Two tests go through PhoneLink instead, which starts
 * and stops a server and hands its state to the frame.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using CouchClash.Desktop.Phones;
using CouchClash.Engine;

namespace CouchClash.Desktop.Tests;

/// <summary>The phones' server over loopback: what it serves, what it refuses, and how a phone's seat reaches the frame.</summary>
public sealed class PhoneServerTests : IAsyncLifetime
{
    /// <summary>
    /// The server writes from its own threads while the test reads, so the log must be thread-safe.
    /// </summary>
    private readonly ThreadLog _log = new();
    private readonly StepTime _time = new();
    private PhoneServer _server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free one, so the real address is known only from Addresses
    /// after the start.
    /// </summary>
    public async Task InitializeAsync() => _server = await PhoneServer.StartAsync([IPAddress.Loopback], 0, _log, _time);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Uri Page => _server.Addresses[0];

    /// <summary>
    /// The grammar is strict. Room codes are four letters in either case, without O or digits;
    /// command words and seat names are case-sensitive; a token is eight lower-case hex digits.
    /// Stick values run from -100 to 100 with no leading zero and no "-0", flags from 0 to 3, and a
    /// ping has at most nine digits. Extra spaces make a message invalid.
    /// </summary>
    [Theory]
    [InlineData("join ABCD", "Join")]
    [InlineData("join abcz", "Join")]
    [InlineData("pick Red", "Pick")]
    [InlineData("pick Yellow 0a1b2c3d", "Pick")]
    [InlineData("m 0 0 0", "Move")]
    [InlineData("m -100 100 3", "Move")]
    [InlineData("p 123456789", "Ping")]
    [InlineData("", "Invalid")]
    [InlineData("join ABC", "Invalid")]
    [InlineData("join ABCDE", "Invalid")]
    [InlineData("join AB1D", "Invalid")]
    [InlineData("join ABOD", "Invalid")]
    [InlineData("JOIN ABCD", "Invalid")]
    [InlineData("pick red", "Invalid")]
    [InlineData("pick Purple", "Invalid")]
    [InlineData("pick Red 0A1B2C3D", "Invalid")]
    [InlineData("pick Red 123", "Invalid")]
    [InlineData("pick ../../etc/passwd", "Invalid")]
    [InlineData("m 101 0 0", "Invalid")]
    [InlineData("m -0 0 0", "Invalid")]
    [InlineData("m 05 0 0", "Invalid")]
    [InlineData("m 0 0 4", "Invalid")]
    [InlineData("m 0  0 1", "Invalid")]
    [InlineData("m 0 0 1 ", "Invalid")]
    [InlineData("m 1e2 0 0", "Invalid")]
    [InlineData("p 1234567890", "Invalid")]
    [InlineData("p -1", "Invalid")]
    [InlineData("hello", "Invalid")]
    public void Messages_are_read_exactly_or_not_at_all(string text, string kind)
    {
        Assert.Equal(kind, PhoneProtocol.Parse(Encoding.UTF8.GetBytes(text)).Kind.ToString());
    }

    [Fact]
    public void Message_values_come_through_in_range()
    {
        var join = PhoneProtocol.Parse("join abcz"u8);
        Assert.Equal("ABCZ", join.Room);
        var pick = PhoneProtocol.Parse("pick Yellow 0a1b2c3d"u8);
        // Seats are numbered in the order Red, Blue, Green, Yellow, so Yellow is 3. The token is
        // read as hexadecimal.
        Assert.Equal((3, 0x0a1b2c3du, true), (pick.Seat, pick.Token, pick.HasToken));
        var move = PhoneProtocol.Parse("m 100 100 2"u8);
        // A corner of the square is a full push, not more.
        Assert.Equal(1f, move.Stick.Length(), 3);
        // The last number is a set of bits: 1 is the thumb, 2 the action. Here 2 means action
        // without thumb.
        Assert.Equal((false, true), (move.Thumb, move.Action));
        Assert.Equal(new Vector2(-0.5f, 0.25f), PhoneProtocol.Parse("m -50 25 1"u8).Stick);
        Assert.False(PhoneProtocol.Parse(new byte[65]).Kind != PhoneMessageKind.Invalid);
    }

    [Fact]
    public async Task Only_the_page_is_served_and_only_to_our_own_address()
    {
        using var http = new HttpClient();
        var page = await http.GetAsync(Page);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("Pick your seat", html, StringComparison.Ordinal);
        // With http-equiv set aside, no "http" may remain, so the page names no absolute web
        // address.
        Assert.DoesNotContain("http", html.Replace("http-equiv", "", StringComparison.Ordinal), StringComparison.Ordinal);
        var policy = string.Join(" ", page.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy, StringComparison.Ordinal);
        // The script is allowed by its hash, so the header has to match the script that is served.
        Assert.Contains("script-src 'sha256-", policy, StringComparison.Ordinal);

        foreach (var path in new[] { "/index.html", "/phone.js", "/favicon.ico", "/../Desktop.csproj", "/%2F", "/ws" })
        {
            var r = await http.GetAsync(new Uri(Page, path));
            Assert.True(r.StatusCode == HttpStatusCode.NotFound, path + " " + r.StatusCode);
        }
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync(Page, new StringContent("x"))).StatusCode);

        // A page elsewhere that points its own name at this address (DNS rebinding) is not ours.
        using var renamed = new HttpRequestMessage(HttpMethod.Get, Page);
        // Only the header changes; the connection still goes to the loopback address.
        renamed.Headers.Host = "game.example.org";
        Assert.Equal(HttpStatusCode.BadRequest, (await http.SendAsync(renamed)).StatusCode);
    }

    /// <summary>
    /// No origin, a foreign one, and the right host without its port. The port is part of an
    /// origin, so the last is foreign too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("http://example.org")]
    [InlineData("http://127.0.0.1")]
    public async Task A_socket_from_another_origin_is_refused(string? origin)
    {
        using var ws = new ClientWebSocket();
        if (origin != null) ws.Options.SetRequestHeader("Origin", origin);
        var e = await Assert.ThrowsAsync<WebSocketException>(() => ws.ConnectAsync(Socket, default));
        // The HTTP status appears only in exception text, so both the outer and the inner message
        // are searched.
        Assert.Contains("403", e.Message + e.InnerException?.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_wrong_room_code_is_refused_and_the_right_one_lists_the_seats()
    {
        // Must differ from the real room yet be well formed, so that it is refused as a wrong code
        // and not as an invalid message.
        var wrong = _server.Room == "ZZZZ" ? "YYYY" : "ZZZZ";
        using var guess = await Connect();
        await Send(guess, "join " + wrong);
        Assert.Equal(PhoneProtocol.BadRoom, await Receive(guess));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await Closed(guess));

        using var phone = await Connect();
        await Send(phone, "pick Red");
        await Send(phone, "join " + _server.Room.ToLowerInvariant());
        // A seat asked for before the room is ignored.
        Assert.Equal("seats Red Blue Green Yellow", await Receive(phone));
        // Bit 1 is Blue, now held by a gamepad. The phone's older list still offered Blue, so the
        // pick is answered with a refusal and then a fresh list.
        _server.SetPadSeats(0b0010);
        await Send(phone, "pick Blue");
        Assert.Equal(PhoneProtocol.Taken, await Receive(phone));
        Assert.Equal("seats Red Green Yellow", await Receive(phone));
        await Send(phone, "pick Red");
        Assert.StartsWith("seat Red ", await Receive(phone), StringComparison.Ordinal);
        Assert.True(Take().Exists(e => e is { Kind: PhoneEventKind.Took, Seat: 0 }));
        Assert.Contains("Phone took Red.", _log.Lines);
        // Neither the real code nor a guessed one may reach the log.
        Assert.DoesNotContain(_log.Lines, l => l.Contains(_server.Room, StringComparison.Ordinal) || l.Contains(wrong, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Room_guessing_stops_for_the_minute_after_twenty_wrong_codes()
    {
        // A wrong code closes its connection, so each guess needs a new one; the count therefore
        // runs across connections.
        for (var i = 0; i < PhoneServer.WrongRoomsPerMinute; i++)
        {
            using var guess = await Connect();
            await Send(guess, "join " + (_server.Room == "ZZZZ" ? "YYYY" : "ZZZZ"));
            Assert.Equal(PhoneProtocol.BadRoom, await Receive(guess));
        }
        using var late = await Connect();
        await Send(late, "join " + _server.Room);
        // Once the allowance is used up, even the right code gets the wrong-room answer, until the
        // clock has moved on a minute.
        Assert.Equal(PhoneProtocol.BadRoom, await Receive(late));
        _time.Advance(TimeSpan.FromMinutes(1));
        using var next = await Connect();
        await Send(next, "join " + _server.Room);
        Assert.StartsWith("seats", await Receive(next), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_ninth_connection_is_refused()
    {
        var open = new List<ClientWebSocket>();
        try
        {
            for (var i = 0; i < PhoneServer.MaxConnections; i++) open.Add(await Connect());
            using var ninth = new ClientWebSocket();
            ninth.Options.SetRequestHeader("Origin", Origin);
            var e = await Assert.ThrowsAsync<WebSocketException>(() => ninth.ConnectAsync(Socket, default));
            Assert.Contains("503", e.Message + e.InnerException?.Message, StringComparison.Ordinal);

            // One leaves, and the next gets in.
            await open[0].CloseAsync(WebSocketCloseStatus.NormalClosure, "", default);
            // The server notices the departure on its own thread, so the free place may appear
            // slightly after the close returns.
            Assert.True(SpinWait.SpinUntil(() => _server.Open < PhoneServer.MaxConnections, 2000));
            open.Add(await Connect());
        }
        finally
        {
            foreach (var ws in open) ws.Dispose();
        }
    }

    [Theory]
    [InlineData(65)]
    [InlineData(100_000)]
    public async Task An_oversized_message_closes_the_connection(int bytes)
    {
        using var phone = await Joined(0);
        var big = Encoding.ASCII.GetBytes(new string('m', bytes));
        await phone.SendAsync(big, WebSocketMessageType.Text, true, default);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await Closed(phone));
        // Read without waiting: the drop must already be queued when the phone sees the close.
        Assert.True(Take().Exists(e => e is { Kind: PhoneEventKind.Dropped, Seat: 0 }));
    }

    [Fact]
    public async Task Past_120_messages_a_second_the_rest_is_dropped_and_past_1000_the_phone_is_closed()
    {
        using var phone = await Joined(2);
        Take();
        // Opens a new second, so the join and pick messages do not use up part of the allowance
        // being measured.
        _time.Advance(TimeSpan.FromSeconds(1));
        for (var i = 0; i < 300; i++) await Send(phone, "m 10 0 1");
        // Gives the server time to read everything. StepTime also runs in real time, so sending
        // and waiting must fit within one second for the count to be exact.
        await Task.Delay(300);
        var moves = Take().FindAll(e => e.Kind == PhoneEventKind.Moved).Count;
        Assert.Equal(PhoneServer.MessagesPerSecond, moves);

        _time.Advance(TimeSpan.FromSeconds(1));
        await Send(phone, "m 20 0 0");
        Assert.True(SpinWait.SpinUntil(() => Take().Exists(e => e.Kind == PhoneEventKind.Moved), 2000), "a new second takes messages again");

        // The server may close at any point during the flood, so the loop stops on a changed state
        // or a failed send.
        for (var i = 0; i < PhoneServer.FloodPerSecond + 50 && phone.State == WebSocketState.Open; i++)
        {
            try
            {
                await Send(phone, "m 1 0 0");
            }
            catch (WebSocketException)
            {
                break;
            }
        }
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await Closed(phone));
    }

    [Fact]
    public async Task A_phone_that_comes_back_within_30_seconds_gets_its_seat_back()
    {
        using var first = await Connect();
        await Join(first);
        await Send(first, "pick Green");
        // The reply is "seat Green" followed by a token; the third part is what wins the seat back
        // later.
        var granted = (await Receive(first)).Split(' ');
        Assert.Equal("Green", granted[1]);
        // Abort skips the closing handshake, as when a phone loses its network.
        first.Abort();
        Assert.True(SpinWait.SpinUntil(() => Take().Exists(e => e is { Kind: PhoneEventKind.Dropped, Seat: 2 }), 2000));

        // Held for it: another phone neither sees nor gets the seat.
        using var other = await Connect();
        await Join(other, expectSeats: "seats Red Blue Yellow");
        await Send(other, "pick Green");
        Assert.Equal(PhoneProtocol.Taken, await Receive(other));
        Assert.Equal("seats Red Blue Yellow", await Receive(other));
        await Send(other, "pick Green 00000000");
        Assert.Equal(PhoneProtocol.Taken, await Receive(other));
        await Receive(other);

        // One second short of the hold, so the token must still work; the reply repeats the same
        // token.
        _time.Advance(TimeSpan.FromSeconds(29));
        using var back = await Connect();
        await Join(back);
        await Send(back, $"pick Green {granted[2]}");
        Assert.Equal(string.Join(' ', granted), await Receive(back));
        Assert.True(Take().Exists(e => e is { Kind: PhoneEventKind.Took, Seat: 2 }));
        Assert.Contains("Phone back on Green.", _log.Lines);

        // Past the hold, the seat is anyone's and the old token is worth nothing.
        back.Abort();
        Assert.True(SpinWait.SpinUntil(() => Take().Exists(e => e.Kind == PhoneEventKind.Dropped), 2000));
        _time.Advance(PhoneServer.HoldSeat);
        // One bit per seat: 0b1111 means all four are free once the hold has run out.
        Assert.Equal(0b1111, _server.FreeSeats());
    }

    [Fact]
    public async Task The_frame_reads_each_phone_and_answers_its_ping_only_once_it_has()
    {
        var link = new PhoneLink(_log, () => [IPAddress.Loopback], 0);
        try
        {
            link.On = true;
            // Turning the link on starts the server in the background; Server and Join are read
            // only after Settled completes.
            await link.Settled;
            var server = link.Server!;
            var join = link.Join!;
            Assert.Equal(server.Room, join.Room);
            Assert.Equal(server.Addresses[0] + "?room=" + server.Room, join.Link);
            Assert.Equal(join.QrSize * join.QrSize, join.QrModules.Length);

            using var phone = await Connect(server);
            await Send(phone, "join " + server.Room);
            await Receive(phone);
            await Send(phone, "pick Blue");
            await Receive(phone);
            await Send(phone, "m 0 -100 1");
            // A tap between two frames: down and up before the frame reads.
            await Send(phone, "m 0 -100 3");
            // The flags went 1, 3, 1: thumb down throughout, action pressed and released. The
            // latest state alone would lose the tap.
            await Send(phone, "m 0 -100 1");
            await Send(phone, "p 42");
            await Task.Delay(100);
            var receive = Receive(phone, 300);
            var phones = new PhoneReading[InputState.SeatCount];
            // The receive is already running, so 150 ms of silence shows that the ping is not
            // answered on arrival. Its own 300 ms limit leaves time for the reply after Poll.
            var early = await Task.WhenAny(receive, Task.Delay(150));
            Assert.NotSame(receive, early);
            link.Poll(phones, 0);
            Assert.Equal("p 42", await receive);
            Assert.True(phones[1].Connected);
            Assert.Equal(new Vector2(0, -1), phones[1].Stick);
            Assert.True(phones[1].Thumb);
            Assert.False(phones[1].Action);
            // The action is up again, yet the tap is reported, and for one poll only: the next one
            // clears it.
            Assert.True(phones[1].ActionTapped);
            link.Poll(phones, 0);
            Assert.False(phones[1].ActionTapped);

            phone.Abort();
            Assert.True(SpinWait.SpinUntil(() =>
            {
                // Readings change only inside Poll, so the wait has to keep polling to see the
                // phone go.
                link.Poll(phones, 0);
                return !phones[1].Connected;
            }, 2000));
        }
        finally
        {
            link.Dispose();
        }
    }

    [Fact]
    public async Task Switched_off_nothing_listens()
    {
        var link = new PhoneLink(_log, () => [IPAddress.Loopback], 0);
        try
        {
            Assert.Null(link.Server);
            link.On = true;
            await link.Settled;
            var address = link.Server!.Addresses[0];
            // Proves that the port was open, so the refusal after switching off means something.
            using (var tcp = new TcpClient())
            {
                await tcp.ConnectAsync(address.Host, address.Port);
            }
            link.On = false;
            // Join is gone at once, while the listener is known to be closed only after Settled.
            Assert.Null(link.Join);
            await link.Settled;
            using var after = new TcpClient();
            await Assert.ThrowsAsync<SocketException>(() => after.ConnectAsync(address.Host, address.Port));
        }
        finally
        {
            link.Dispose();
        }
    }

    /// <summary>
    /// The private 172 range runs from 172.16 to 172.31, so 172.32 falls outside. Loopback,
    /// link-local and IPv6 addresses are not offered either.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", true)]
    [InlineData("10.0.0.5", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.1", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("8.8.8.8", false)]
    [InlineData("127.0.0.1", false)]
    [InlineData("169.254.3.4", false)]
    [InlineData("fd00::1", false)]
    public void Only_private_network_addresses_are_offered(string address, bool offered)
    {
        Assert.Equal(offered, PhoneLink.IsPrivate(IPAddress.Parse(address)));
    }

    // ---------------------------------------------------------------- helpers

    private string Origin => "http://" + Page.Authority;

    private Uri Socket => new($"ws://{Page.Authority}/");

    /// <summary>
    /// The origin has to name the address and port of the very server being called, or the
    /// handshake ends in 403. The caller disposes the socket.
    /// </summary>
    private async Task<ClientWebSocket> Connect(PhoneServer? server = null)
    {
        var page = (server ?? _server).Addresses[0];
        var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Origin", "http://" + page.Authority);
        await ws.ConnectAsync(new Uri($"ws://{page.Authority}/"), default);
        return ws;
    }

    /// <summary>
    /// An empty expectSeats accepts any list, but the reply must still be a list.
    /// </summary>
    private async Task Join(ClientWebSocket ws, string expectSeats = "")
    {
        await Send(ws, "join " + _server.Room);
        var seats = await Receive(ws);
        Assert.StartsWith("seats", seats, StringComparison.Ordinal);
        if (expectSeats.Length > 0) Assert.Equal(expectSeats, seats);
    }

    private async Task<ClientWebSocket> Joined(int seat)
    {
        var ws = await Connect();
        await Join(ws);
        await Send(ws, "pick " + PhoneProtocol.SeatNames[seat]);
        Assert.StartsWith("seat ", await Receive(ws), StringComparison.Ordinal);
        return ws;
    }

    private static Task Send(ClientWebSocket ws, string text) =>
        ws.SendAsync(Encoding.ASCII.GetBytes(text), WebSocketMessageType.Text, true, default);

    /// <summary>
    /// Takes one read as one message, so a reply has to fit in 256 bytes. Running out of time
    /// throws, and a cancelled receive leaves the socket unusable.
    /// </summary>
    private static async Task<string> Receive(ClientWebSocket ws, int timeoutMs = 3000)
    {
        using var timeout = new CancellationTokenSource(timeoutMs);
        var buffer = new byte[256];
        var r = await ws.ReceiveAsync(buffer, timeout.Token);
        return r.MessageType == WebSocketMessageType.Close ? "(closed)" : Encoding.ASCII.GetString(buffer, 0, r.Count);
    }

    /// <summary>
    /// Skips messages still on their way until the close arrives. If the connection breaks first,
    /// it falls back to the status the socket recorded, which may be null.
    /// </summary>
    private static async Task<WebSocketCloseStatus?> Closed(ClientWebSocket ws)
    {
        using var timeout = new CancellationTokenSource(3000);
        var buffer = new byte[256];
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, timeout.Token);
                if (r.MessageType == WebSocketMessageType.Close) return r.CloseStatus;
            }
        }
        catch (WebSocketException)
        {
            return ws.CloseStatus;
        }
    }

    /// <summary>
    /// Empties the queue, so an event is seen by one call only; a check that discards the list
    /// loses the rest.
    /// </summary>
    private List<PhoneEvent> Take()
    {
        var list = new List<PhoneEvent>();
        while (_server.TryTake(out var e)) list.Add(e);
        return list;
    }

    private sealed class ThreadLog : ILog
    {
        private readonly ConcurrentQueue<string> _lines = new();

        public IReadOnlyCollection<string> Lines => _lines;

        public void Write(string line) => _lines.Enqueue(line);
    }

    /// <summary>Real time, plus whatever a test moves it on by.</summary>
    private sealed class StepTime : TimeProvider
    {
        private long _extra;

        public void Advance(TimeSpan by)
        {
            // Converts seconds to timestamp ticks: at 1,000,000,000 ticks a second, one minute
            // adds 60,000,000,000. Interlocked because server threads read the value meanwhile.
            Interlocked.Add(ref _extra, (long)(by.TotalSeconds * TimestampFrequency));
        }

        public override long GetTimestamp() => System.GetTimestamp() + Interlocked.Read(ref _extra);

        /// <summary>
        /// Turns the same ticks back into seconds, so both clocks move together. Timers are not
        /// overridden and still run in real time.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromSeconds(Interlocked.Read(ref _extra) / (double)TimestampFrequency);
    }
}
