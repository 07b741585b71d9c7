namespace Tarvex.Engine;

/// <summary>
/// A field the component cannot work without: a file that places the component must give it a
/// value, and neither null nor an empty list, array or map. Files are refused at load, so a scene
/// missing it stops the start instead of playing wrong. Objects made in code are not checked.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute;

/// <summary>
/// On a field that names templates (a <see cref="Template"/>, or an array or list of them): the root of
/// each template named must hold a component of <see cref="Type"/>. A file naming one without it is
/// refused at load, with the template's own file named, instead of failing when it is cloned.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateRootAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

/// <summary>
/// On a component: a <see cref="UI.Button"/> on its object or below must have a click action that
/// calls <see cref="Method"/> on it, in any file that places it (a panel that is left only by its
/// button). A file without one is refused at load instead of leaving the player stuck.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireClickActionAttribute(string method) : Attribute
{
    public string Method { get; } = method;
}

/// <summary>
/// On a component: the object holding it must also hold a component of <see cref="Type"/> in any file
/// that places it (a button needs the rectangle it is pressed in).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
