namespace CouchClash.Engine;

/// <summary>Fills a fresh scene with its objects.</summary>
public delegate void SceneBuilder(World world);

/// <summary>The build list: scenes by index and by name.</summary>
public sealed class SceneList
{
    private readonly List<(string Name, SceneBuilder Build)> _scenes = new();

    public int Count => _scenes.Count;

    public SceneList Add(string name, SceneBuilder build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene {name} is already in the list", nameof(name));
        _scenes.Add((name, build));
        return this;
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < _scenes.Count; i++)
        {
            if (string.Equals(_scenes[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The scene whose name matches in any letter case ("boxing" for Boxing), when only one does; else -1.</summary>
    public int IndexOfAnyCase(string name)
    {
        var found = -1;
        for (var i = 0; i < _scenes.Count; i++)
        {
            if (!string.Equals(_scenes[i].Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (found >= 0) return -1;
            found = i;
        }
        return found;
    }

        public string NameAt(int index) => _scenes[index].Name;

    internal SceneBuilder BuilderAt(int index) => _scenes[index].Build;

    public IEnumerable<string> Names => _scenes.Select(s => s.Name);

    /// <summary>Reads "Boxing" or "3" as a scene of this list; -1 when there is none.</summary>
    public int Resolve(string nameOrIndex)
    {
        ArgumentNullException.ThrowIfNull(nameOrIndex);
        var byName = IndexOf(nameOrIndex);
        if (byName >= 0) return byName;
        return int.TryParse(nameOrIndex, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) && i < Count ? i : -1;
    }
}
