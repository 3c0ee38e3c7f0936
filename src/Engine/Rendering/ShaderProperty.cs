namespace Engine;

/// <summary>Integer ids of shader property names ("_Color", "_BaseColor", …), stable for the process.</summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static int ToId(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = Names.Count + 1;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Ids) return id >= 1 && id <= Names.Count ? Names[id - 1] : "";
    }
}
