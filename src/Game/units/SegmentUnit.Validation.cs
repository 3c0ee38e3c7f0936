namespace CaravanClash.Units;

/// <summary>The checks a set of unit templates must pass before the game relies on them.</summary>
public sealed partial class SegmentUnit
{
    /// <summary>
    /// Problems with <paramref name="templates"/>: IDs must run 1..n in array order without gaps, and every template
    /// must carry what the unit code indexes (see <see cref="ValidateRig"/>). Empty when all is well.
    /// </summary>
    public static List<string> ValidateTemplates(SegmentUnit?[] templates)
    {
        var problems = new List<string>();
        if (templates.Length == 0) problems.Add("Unit templates -> there are none; units keep the numbers they were built with!");
        for (int i = 0; i < templates.Length; i++)
        {
            var t = templates[i];
            if (t == null)
            {
                problems.Add($"Unit templates -> entry {i} is empty!");
                continue;
            }
            if (t._ID != i + 1) problems.Add($"Unit templates -> entry {i} has ID {t._ID}, expected {i + 1} (IDs run 1..n in order)!");
            t.ValidateRig($"Unit templates -> '{t.Name}'", problems);
        }
        return problems;
    }

    /// <summary>
    /// Appends what this unit lacks: the character and ragdoll objects, the hand point, bone arrays of equal length
    /// without holes, at least the two renderers that upgrades recolour, ragdoll bodies, and joint data for every body.
    /// </summary>
    public void ValidateRig(string where, List<string> problems)
    {
        if (_charTransform == null || _charAnimatorObject == null || _charAnimator == null) problems.Add($"{where}: the animated character is missing!");
        if (_charRagdollTransform == null || _charRagdollObject == null) problems.Add($"{where}: the ragdoll character is missing!");
        if (_projectileSpawnParent == null) problems.Add($"{where}: the hand point for arrows is missing!");
        if (_charAnimatorBones.Length != _charRagdollBones.Length)
            problems.Add($"{where}: {_charAnimatorBones.Length} animated bones but {_charRagdollBones.Length} ragdoll bones!");
        if (HasHoles(_charAnimatorBones) || HasHoles(_charRagdollBones)) problems.Add($"{where}: a bone entry is empty!");
        if (_renderers.Length < 2 || _renderers[0] == null || _renderers[1] == null) problems.Add($"{where}: renderers 0 and 1 (character and ragdoll) are needed!");
        if (_ragdollRigidbodies.Length == 0 || HasHoles(_ragdollRigidbodies)) problems.Add($"{where}: the ragdoll needs its bodies, the first being the root!");
        int bodies = _ragdollRigidbodies.Length;
        if (_ragdollJointParents.Length != bodies || _ragdollJointAxes.Length != bodies || _ragdollJointHinges.Length != bodies || _ragdollJointLimits.Length != bodies)
            problems.Add($"{where}: joint data for {bodies} ragdoll bodies is incomplete!");
    }

    private static bool HasHoles<T>(T?[] items) where T : class
    {
        foreach (var item in items)
            if (item == null) return true;
        return false;
    }
}
