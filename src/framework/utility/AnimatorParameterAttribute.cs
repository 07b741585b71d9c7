namespace Tarvex.Velisk.Attributes;

/// <summary>The kinds of animation-controller parameters.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>
/// Marks a serialised integer field that holds the identifier of an animation-controller parameter,
/// so the editor can offer the parameters of the controller held by the sibling property
/// <see cref="AnimatorPropertyName"/>. No effect at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AnimatorParameterAttribute(AnimatorParameterType parameterType, string animatorPropertyName) : Attribute
{
    public AnimatorParameterType ParameterType { get; } = parameterType;

    public string AnimatorPropertyName { get; } = animatorPropertyName;
}
