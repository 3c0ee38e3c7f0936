/*
 * Gives the rest of the game one place for layer numbers and for the ids that stand in for
 * animator and shader names. The layers are compile-time constants, while the ids are looked up by
 * name once, when the class is initialised, and then reused. Callers pass an id where a name would
 * otherwise be needed, as the colour scheme code does when it tints the world materials.
 */
using Engine;

namespace CaravanClash.Core;

/// <summary>Physics layers and the ids of the animator parameters and shader properties the game sets.</summary>
public static class Constants
{
    /// <summary>
    /// The layer values are distinct but not consecutive: 3, then 6 to 11. Being const, they can
    /// serve as case labels.
    /// </summary>
    public const int LAYER_PLAYER_HEADER = 3;
    public const int LAYER_PLAYER_SEGMENT = 6;
    public const int LAYER_ENEMY = 7;
    public const int LAYER_WALL = 8;
    public const int LAYER_PROJECTILE = 9;
    public const int LAYER_RAGDOLL = 10;
    public const int LAYER_PICKUP_ITEM = 11;

    /// <summary>
    /// The text in quotes decides the id, so renaming the field is harmless, but changing the text
    /// selects another parameter.
    /// </summary>
    public static readonly int HASH_ANIM_GetUpFromBack = AnimatorParameter.ToId("GetUpFromBack");
    public static readonly int HASH_ANIM_GetUpFromBelly = AnimatorParameter.ToId("GetUpFromBelly");
    public static readonly int HASH_ANIM_Greetings = AnimatorParameter.ToId("Greetings");
    public static readonly int HASH_ANIM_Idle = AnimatorParameter.ToId("Idle");
    public static readonly int HASH_ANIM_ShootArrow = AnimatorParameter.ToId("ShootArrow");
    public static readonly int HASH_ANIM_ShootArrowSpeed = AnimatorParameter.ToId("ShootArrowSpeed");
    public static readonly int HASH_ANIM_Speed = AnimatorParameter.ToId("Speed");
    public static readonly int HASH_ANIM_Jump = AnimatorParameter.ToId("Jump");
    public static readonly int HASH_ANIM_Action = AnimatorParameter.ToId("Action");
    public static readonly int HASH_ANIM_Spawn = AnimatorParameter.ToId("Spawn");
    public static readonly int HASH_ANIM_SpawnSpeed = AnimatorParameter.ToId("SpawnSpeed");
    public static readonly int HASH_ANIM_LegsBlendX = AnimatorParameter.ToId("LegsBlendX");
    public static readonly int HASH_ANIM_LegsBlendY = AnimatorParameter.ToId("LegsBlendY");
    public static readonly int HASH_ANIM_LegsBlendSpeed = AnimatorParameter.ToId("LegsBlendSpeed");
    public static readonly int HASH_ANIM_IdleVar = AnimatorParameter.ToId("IdleVar");
    public static readonly int HASH_ANIM_Hit = AnimatorParameter.ToId("Hit");

    /// <summary>
    /// These ids come from the shader lookup, not the animator one, so the two groups are not
    /// interchangeable. The level's world colour is written through this one, which leaves
    /// "_BaseColor" as a separate property.
    /// </summary>
    public static readonly int HASH_MAT_Color = ShaderProperty.ToId("_Color");
    public static readonly int HASH_MAT_BaseColor = ShaderProperty.ToId("_BaseColor");
    public static readonly int HASH_MAT_MainTex = ShaderProperty.ToId("_MainTex");
    public static readonly int HASH_MAT_BaseMap = ShaderProperty.ToId("_BaseMap");
    public static readonly int HASH_MAT_OutlineWidth = ShaderProperty.ToId("_OutlineWidth");
}
