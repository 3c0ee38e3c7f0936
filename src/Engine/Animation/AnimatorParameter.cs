namespace Engine;

/// <summary>Integer ids of animator parameter names, stable for the process.</summary>
public static class AnimatorParameter
{
    private static readonly NameIdTable Table = new();

    public static int ToId(string name) => Table.ToId(name);

    public static string NameOf(int id) => Table.NameOf(id);
}
