namespace Engine;

/// <summary>Interns names into small stable integer ids (1, 2, …) for the life of the process.</summary>
internal sealed class NameIdTable
{
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    public int ToId(string name)
    {
        lock (_ids)
        {
            if (_ids.TryGetValue(name, out int id)) return id;
            id = _names.Count + 1;
            _names.Add(name);
            _ids[name] = id;
            return id;
        }
    }

    public string NameOf(int id)
    {
        lock (_ids) return id >= 1 && id <= _names.Count ? _names[id - 1] : "";
    }
}
