using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// The native UTF-8 text of labels, split into lines, kept per string instance: a label whose text
/// does not change (or that swaps between cached number texts) costs no allocation after its first
/// frame. Strings not drawn for a while are let go.
/// </summary>
internal sealed class TextCache
{
    public const long IdleFrames = 300;

    /// <summary>Entries made up front, so that the texts of a scene's first minutes cost nothing either.</summary>
    public const int Spares = 64;

    private readonly Dictionary<string, Entry> _entries = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<string> _drop = new(256);

    // Entries let go are filled again for later texts: a clock or a score that keeps changing costs nothing once warm.
    private readonly Stack<Entry> _spare = new(256);

    public TextCache()
    {
        for (var i = 0; i < Spares; i++) _spare.Push(new Entry(48, 2));
    }

    public int Count => _entries.Count;

    /// <summary>The cached form of <paramref name="text"/>, made on first use.</summary>
    public Entry Get(string text, long frame)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!_entries.TryGetValue(text, out var e))
        {
            e = _spare.Count > 0 ? _spare.Pop() : new Entry();
            e.Fill(text);
            _entries.Add(text, e);
        }
        e.LastUsed = frame;
        return e;
    }

    /// <summary>Forgets texts not asked for in the last <see cref="IdleFrames"/> frames; call now and then.</summary>
    public void Sweep(long frame)
    {
        _drop.Clear();
        foreach (var (text, e) in _entries)
        {
            if (frame - e.LastUsed > IdleFrames) _drop.Add(text);
        }
        foreach (var text in _drop)
        {
            _spare.Push(_entries[text]);
            _entries.Remove(text);
        }
    }

    public sealed class Entry
    {
        // Pinned, so native code can read the bytes in place; each line ends with a NUL.
        private byte[] _utf8 = [];
        private int[] _start = [];
        private int[] _codepoints = [];
        private int[] _glyphs = [];
        private float[] _width = [];
        private int _lines;
        private int _length;

        internal Entry()
        {
        }

        /// <summary>An empty entry with room for a text of so many UTF-8 bytes and lines.</summary>
        internal Entry(int bytes, int lines)
        {
            _utf8 = GC.AllocateArray<byte>(bytes, pinned: true);
            _start = new int[lines];
            _codepoints = new int[lines];
            _glyphs = new int[lines];
            _width = new float[lines];
        }

        internal Entry(string text) => Fill(text);

        /// <summary>Holds <paramref name="text"/> from now on, reusing the arrays when they are large enough.</summary>
        internal void Fill(string text)
        {
            var lines = 1;
            var bytes = 1;
            var start = 0;
            for (var i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\n') continue;
                bytes += Encoding.UTF8.GetByteCount(Line(text, start, i)) + 1;
                if (i < text.Length) lines++;
                start = i + 1;
            }
            if (_utf8.Length < bytes) _utf8 = GC.AllocateArray<byte>(Math.Max(bytes, 32), pinned: true);
            if (_start.Length < lines)
            {
                _start = new int[lines];
                _codepoints = new int[lines];
                _glyphs = new int[lines];
                _width = new float[lines];
            }
            _lines = lines;
            var at = 0;
            var line = 0;
            start = 0;
            for (var i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\n') continue;
                var chars = Line(text, start, i);
                _start[line] = at;
                at += Encoding.UTF8.GetBytes(chars, _utf8.AsSpan(at));
                _utf8[at++] = 0;
                _codepoints[line] = CountCodepoints(chars);
                _glyphs[line] = CountGlyphs(chars);
                _width[line] = float.NaN;
                line++;
                start = i + 1;
            }
            _length = at;
        }

        /// <summary>A line's characters without its line break (a carriage return before it is dropped too).</summary>
        private static ReadOnlySpan<char> Line(string text, int start, int end)
        {
            var span = text.AsSpan(start, end - start);
            return span.Length > 0 && span[^1] == '\r' ? span[..^1] : span;
        }

        public long LastUsed { get; internal set; }
        public int LineCount => _lines;

        /// <summary>How many characters (code points) the line holds.</summary>
        public int Codepoints(int line) => _codepoints[line];

        /// <summary>The line's bytes without the closing NUL.</summary>
        public ReadOnlySpan<byte> Bytes(int line)
        {
            var end = line + 1 < _lines ? _start[line + 1] - 1 : _length - 1;
            return _utf8.AsSpan(_start[line], end - _start[line]);
        }

        /// <summary>The NUL-terminated line for native calls; valid while the entry holds this text.</summary>
        public unsafe sbyte* Line(int line) =>
            (sbyte*)Unsafe.AsPointer(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_utf8), _start[line]));

        /// <summary>How many of the line's characters leave a mark (raylib draws no quad for a space).</summary>
        public int Glyphs(int line) => _glyphs[line];

        /// <summary>A width measured once by the renderer (NaN until then).</summary>
        public float Width(int line) => _width[line];

        public void SetWidth(int line, float width) => _width[line] = width;

        private static int CountGlyphs(ReadOnlySpan<char> s)
        {
            var n = 0;
            foreach (var c in s)
            {
                if (!char.IsLowSurrogate(c) && c != ' ' && c != '\t') n++;
            }
            return n;
        }

        private static int CountCodepoints(ReadOnlySpan<char> s)
        {
            var n = 0;
            foreach (var c in s)
            {
                if (!char.IsLowSurrogate(c)) n++;
            }
            return n;
        }
    }
}
