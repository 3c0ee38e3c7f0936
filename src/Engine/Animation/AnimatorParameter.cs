namespace Engine;

/// <summary>Integer ids of animator parameter names, stable for the process.
/// Shared by every world (the table takes a lock). The numbers follow the order names are first seen in the
/// process, so nothing a run computes may depend on their values (they are only compared).</summary>
public static class AnimatorParameter
{
    private static readonly NameIdTable Table = new();

    public static int ToId(string name) => Table.ToId(name);

    public static string NameOf(int id) => Table.NameOf(id);
}
