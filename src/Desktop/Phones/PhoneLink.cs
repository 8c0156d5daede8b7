using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using CouchClash.Engine;
using QRCoder;

namespace CouchClash.Desktop.Phones;

/// <summary>
/// The game's side of the phones: starts the server when switched on and stops it when switched off (both
/// off the game's thread), and once a frame moves what the phones said into their seats' readings.
/// </summary>
internal sealed class PhoneLink : IPhoneLink, IDisposable
{
    /// <summary>Tried first, so the address stays the same from one start to the next; any free port otherwise.</summary>
    public const int PreferredPort = 47420;

    /// <summary>Development builds only: listen on this address instead of the local network's (screenshots, trials on one machine).</summary>
    public const string AddressVariable = "COUCHCLASH_PHONES_ADDRESS";

    // Broken into lines that fit the menu's small join card.
    public const string NoNetwork = "No local network:\njoin this computer\nto the phones' Wi-Fi.";
    public const string CannotListen = "Phones cannot connect:\nthe game could not\nlisten on the network.";

    private readonly ILog _log;
    private readonly Func<IReadOnlyList<IPAddress>> _addresses;
    private readonly int _port;
    private readonly bool[] _action = new bool[InputState.SeatCount];
    private PhoneServer? _server;
    private PhoneJoin? _join;
    private Task _work = Task.CompletedTask;
    private int _generation;
    private bool _on;
    private bool _clearSeats;

    public PhoneLink(ILog log, Func<IReadOnlyList<IPAddress>>? addresses = null, int port = PreferredPort)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _addresses = addresses ?? LocalAddresses;
        _port = port;
    }

    public PhoneJoin? Join => Volatile.Read(ref _join);

    /// <summary>The running server, once it listens.</summary>
    public PhoneServer? Server => Volatile.Read(ref _server);

    public bool On
    {
        get => _on;
        set
        {
            if (value == _on) return;
            _on = value;
            var generation = Interlocked.Increment(ref _generation);
            var before = _work;
            if (value)
            {
                _work = Task.Run(async () =>
                {
                    await before.ConfigureAwait(false);
                    await Start(generation).ConfigureAwait(false);
                });
            }
            else
            {
                var server = Interlocked.Exchange(ref _server, null);
                Volatile.Write(ref _join, null);
                _clearSeats = true;
                _work = Task.Run(async () =>
                {
                    await before.ConfigureAwait(false);
                    if (server == null) return;
                    try
                    {
                        await server.DisposeAsync().ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // Stopping is best effort; the next switch on starts a new server all the same.
                        _log.Write($"Phones: stopping failed ({e.GetType().Name}).");
                    }
                });
            }
        }
    }

    /// <summary>Waits until the last switch has taken effect (the server listens or has stopped); for tests.</summary>
    public Task Settled => _work;

    private async Task Start(int generation)
    {
        var addresses = _addresses();
        if (addresses.Count == 0)
        {
            if (Volatile.Read(ref _generation) == generation) Volatile.Write(ref _join, new PhoneJoin([], "", "", 0, [], NoNetwork));
            _log.Write("Phones: no local network address to listen on.");
            return;
        }
        PhoneServer server;
        try
        {
            server = await PhoneServer.StartAsync(addresses, _port, _log).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever went wrong, the switch can be tried again; the game goes on without phones meanwhile.
            _log.Write($"Phones: could not listen ({e.GetType().Name}).");
            if (Volatile.Read(ref _generation) == generation) Volatile.Write(ref _join, new PhoneJoin([], "", "", 0, [], CannotListen));
            return;
        }
        if (Volatile.Read(ref _generation) != generation)
        {
            await server.DisposeAsync().ConfigureAwait(false);
            return;
        }
        var words = new List<string>();
        foreach (var a in server.Addresses) words.Add(a.ToString());
        var link = words[0] + "?room=" + server.Room;
        var (size, modules) = QrModules(link);
        Volatile.Write(ref _server, server);
        Volatile.Write(ref _join, new PhoneJoin(words, server.Room, link, size, modules));
    }

    /// <summary>The QR code of a text, quiet zone included, row by row.</summary>
    public static (int Size, bool[] Modules) QrModules(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        var size = rows.Count;
        var modules = new bool[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++) modules[y * size + x] = rows[y][x];
        }
        return (size, modules);
    }

    /// <summary>
    /// Called by the frame before the seats are worked out: every phone message that arrived since the last
    /// frame is in <paramref name="phones"/> after it, and pings are answered. <paramref name="padSeats"/> (bit N
    /// for seat N) tells the server which seats pads hold.
    /// </summary>
    public void Poll(PhoneReading[] phones, int padSeats)
    {
        ArgumentNullException.ThrowIfNull(phones);
        for (var i = 0; i < phones.Length; i++) phones[i].ActionTapped = false;
        if (_clearSeats)
        {
            // Switched off on purpose: the seats go back to their keys without a seat-lost pause.
            _clearSeats = false;
            Array.Clear(phones);
            Array.Clear(_action);
        }
        var server = Volatile.Read(ref _server);
        if (server == null) return;
        server.SetPadSeats(padSeats);
        while (server.TryTake(out var e))
        {
            if ((uint)e.Seat >= (uint)phones.Length) continue;
            ref var p = ref phones[e.Seat];
            switch (e.Kind)
            {
                case PhoneEventKind.Took:
                    p = new PhoneReading { Connected = true };
                    _action[e.Seat] = false;
                    break;
                case PhoneEventKind.Moved:
                    if (!p.Connected) break;
                    p.Stick = e.Stick;
                    p.Thumb = e.Thumb;
                    p.Action = e.Action;
                    if (e.Action && !_action[e.Seat]) p.ActionTapped = true;
                    _action[e.Seat] = e.Action;
                    break;
                case PhoneEventKind.Dropped:
                    p = default;
                    _action[e.Seat] = false;
                    break;
                case PhoneEventKind.Ping:
                    e.From?.Pong(e.Ping);
                    break;
            }
        }
    }

    /// <summary>This computer's private IPv4 addresses (10/8, 172.16/12, 192.168/16) on interfaces that are up.</summary>
    public static IReadOnlyList<IPAddress> LocalAddresses()
    {
#if DEBUG
        if (IPAddress.TryParse(Environment.GetEnvironmentVariable(AddressVariable), out var chosen)) return [chosen];
#endif
        var found = new List<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var u in nic.GetIPProperties().UnicastAddresses)
                {
                    if (IsPrivate(u.Address) && !found.Contains(u.Address)) found.Add(u.Address);
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No interfaces to ask: nobody can join.
        }
        return found;
    }

    /// <summary>An IPv4 address of a private network, never one that is reachable from the internet.</summary>
    public static bool IsPrivate(IPAddress a)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (a.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = a.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168);
    }

    public void Dispose()
    {
        On = false;
        // The game is quitting: give the server a moment to close its sockets.
        _work.Wait(TimeSpan.FromSeconds(3));
    }
}
