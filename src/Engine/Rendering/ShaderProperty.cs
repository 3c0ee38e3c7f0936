namespace Engine;

/// <summary>Integer ids of shader property names ("_Color", "_BaseColor", …), stable for the process.</summary>
public static class ShaderProperty
{
    private static readonly NameIdTable Table = new();

    public static int ToId(string name) => Table.ToId(name);

    public static string NameOf(int id) => Table.NameOf(id);
}
