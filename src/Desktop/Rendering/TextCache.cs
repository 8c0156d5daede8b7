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

    private readonly Dictionary<string, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _drop = new();

    public int Count => _entries.Count;

    /// <summary>The cached form of <paramref name="text"/>, made on first use.</summary>
    public Entry Get(string text, long frame)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!_entries.TryGetValue(text, out var e))
        {
            e = new Entry(text);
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
        foreach (var text in _drop) _entries.Remove(text);
    }

    public sealed class Entry
    {
        // Pinned, so native code can read the bytes in place; each line ends with a NUL.
        private readonly byte[] _utf8;
        private readonly int[] _start;
        private readonly int[] _codepoints;
        private readonly float[] _width;

        internal Entry(string text)
        {
            var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
            var total = 0;
            foreach (var l in lines) total += Encoding.UTF8.GetByteCount(l) + 1;
            _utf8 = GC.AllocateArray<byte>(total, pinned: true);
            _start = new int[lines.Length];
            _codepoints = new int[lines.Length];
            _width = new float[lines.Length];
            var at = 0;
            for (var i = 0; i < lines.Length; i++)
            {
                _start[i] = at;
                at += Encoding.UTF8.GetBytes(lines[i], 0, lines[i].Length, _utf8, at);
                _utf8[at++] = 0;
                _codepoints[i] = CountCodepoints(lines[i]);
                _width[i] = float.NaN;
            }
        }

        public long LastUsed { get; internal set; }
        public int LineCount => _start.Length;

        /// <summary>How many characters (code points) the line holds.</summary>
        public int Codepoints(int line) => _codepoints[line];

        /// <summary>The line's bytes without the closing NUL.</summary>
        public ReadOnlySpan<byte> Bytes(int line)
        {
            var end = line + 1 < _start.Length ? _start[line + 1] - 1 : _utf8.Length - 1;
            return _utf8.AsSpan(_start[line], end - _start[line]);
        }

        /// <summary>The NUL-terminated line for native calls; valid while the entry lives.</summary>
        public unsafe sbyte* Line(int line) =>
            (sbyte*)Unsafe.AsPointer(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_utf8), _start[line]));

        /// <summary>A width measured once by the renderer (NaN until then).</summary>
        public float Width(int line) => _width[line];

        public void SetWidth(int line, float width) => _width[line] = width;


        private static int CountCodepoints(string s)
        {
            var n = 0;
            for (var i = 0; i < s.Length; i++)
            {
                if (!char.IsLowSurrogate(s[i])) n++;
            }
            return n;
        }
    }
}
